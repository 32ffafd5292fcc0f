namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>
/// Rows of a <see cref="ScrollList"/> (on the same node) for lists of any length: only the rows in
/// view, and a few around them, exist as nodes. They are copies of <see cref="Template"/>, reused as
/// the list scrolls, named after the item they show (<c>template[index]</c>) and filled by
/// <see cref="Bind"/> whenever they take on an item.
/// </summary>
public sealed class VirtualList : Component, ILayoutController
{
    private readonly Dictionary<int, Node> _shown = new();
    private readonly Stack<Node> _free = new();
    private readonly List<int> _leaving = new();
    private float[]? _tops;
    private int _count;
    private ScrollList? _scroll;

    /// <summary>The row every shown row is copied from; kept inactive outside the list.</summary>
    public Node Template { get; set; } = null!;

    /// <summary>Fills a row for the item at an index; called each time a row takes on an item.</summary>
    public Action<Node, int>? Bind { get; set; }

    /// <summary>Height of every row, unless <see cref="HeightOf"/> gives each its own.</summary>
    public float RowHeight { get; set; } = 96;

    /// <summary>Each item's own row height; read for every item when the count is set.</summary>
    public Func<int, float>? HeightOf { get; set; }

    public float Spacing { get; set; } = 12;
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }

    /// <summary>Rows kept built beyond each edge of the view, so a quick scroll shows no gap.</summary>
    public int Overscan { get; set; } = 2;

    public int Count => _count;

    /// <summary>How many rows exist as nodes right now (shown and spare).</summary>
    public int BuiltRows => _shown.Count + _free.Count;

    private ScrollList Scroll => _scroll ??= Require<ScrollList>();

    /// <summary>Sets how many items the list has; every shown row is filled again.</summary>
    public void SetCount(int count)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        _count = count;
        if (HeightOf is { } height)
        {
            _tops = new float[count + 1];
            float y = PaddingTop;
            for (int i = 0; i < count; i++)
            {
                _tops[i] = y;
                y += height(i) + Spacing;
            }
            _tops[count] = y;
        }
        else _tops = null;
        Scroll.ContentHeight = count == 0 ? PaddingTop + PaddingBottom : Bottom(count - 1) + PaddingBottom;
        foreach (var (index, row) in _shown.ToArray())
        {
            _shown.Remove(index);
            Release(row);
        }
    }

    /// <summary>Fills the row of an item again if it is built (its data changed).</summary>
    public void Refresh(int index)
    {
        if (_shown.TryGetValue(index, out var row)) Bind?.Invoke(row, index);
    }

    /// <summary>The built row of an item, or null when it is out of view.</summary>
    public Node? RowOf(int index) => _shown.GetValueOrDefault(index);

    /// <summary>The indices of the built rows, in no particular order.</summary>
    public IEnumerable<int> BuiltIndices => _shown.Keys;

    /// <summary>Scrolls the least needed for an item's row to show whole.</summary>
    public void ScrollTo(int index)
    {
        if (index < 0 || index >= _count) return;
        float top = Top(index), bottom = Bottom(index), view = Scroll.ViewHeight;
        if (top < Scroll.ScrollY) Scroll.ScrollY = top;
        else if (bottom > Scroll.ScrollY + view) Scroll.ScrollY = bottom - view;
    }

    private float Top(int index) => _tops != null ? _tops[index] : PaddingTop + index * (RowHeight + Spacing);

    private float Bottom(int index) => _tops != null ? _tops[index + 1] - Spacing : Top(index) + RowHeight;

    // The first item whose row ends below y.
    private int FirstEndingBelow(float y)
    {
        if (_tops == null) return (int)Math.Clamp(MathF.Floor((y - PaddingTop + Spacing) / (RowHeight + Spacing)), 0, _count);
        int lo = 0, hi = _count;
        while (lo < hi)
        {
            int mid = (lo + hi) >>> 1;
            if (Bottom(mid) <= y) lo = mid + 1;
            else hi = mid;
        }
        return lo;
    }

    public void Arrange(Node node, Rect rect, float scale)
    {
        if (Template == null) return;
        var content = Scroll.Content;
        float top = Scroll.ScrollY, view = scale > 0 ? rect.H / scale : rect.H;
        int first = Math.Max(0, FirstEndingBelow(top) - Overscan);
        int last = Math.Min(_count - 1, FirstEndingBelow(top + view) + Overscan);

        _leaving.Clear();
        foreach (var index in _shown.Keys)
            if (index < first || index > last) _leaving.Add(index);
        foreach (var index in _leaving)
        {
            Release(_shown[index]);
            _shown.Remove(index);
        }

        for (int i = first; i <= last; i++)
        {
            if (!_shown.TryGetValue(i, out var row))
            {
                row = _free.Count > 0 ? _free.Pop() : Node.Instantiate(Template, content, Template.Name + "[" + i + "]");
                row.Name = Template.Name + "[" + i + "]";
                _shown[i] = row;
                Place(row, i);
                row.SetActive(true);
                Bind?.Invoke(row, i);
            }
            else Place(row, i);
        }
    }

    private void Place(Node row, int index)
    {
        row.AnchorMin = new Vec2(0, 0);
        row.AnchorMax = new Vec2(1, 0);
        row.OffsetMin = new Vec2(PaddingLeft, Top(index));
        row.OffsetMax = new Vec2(-PaddingRight, Bottom(index));
    }

    private void Release(Node row)
    {
        row.SetActive(false);
        row.Name = Template.Name + "(spare)";
        _free.Push(row);
    }
}
