namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>
/// A vertical scroll view: its <see cref="Content"/> child holds the rows (with a
/// <see cref="VerticalLayout"/>), is clipped to the view, and moves with the wheel or a drag.
/// </summary>
public sealed class ScrollList : Widget, ILayoutController
{
    private Node? _content;
    private float _scroll;

    public ScrollList() => BlocksInput = true;

    /// <summary>Background colour of the view; none when null.</summary>
    public Color? Background { get; set; }
    public float CornerRadius { get; set; }

    /// <summary>Content height when the content has no vertical layout.</summary>
    public float ContentHeight { get; set; }

    /// <summary>The child that holds the rows; made on first use (named "Content").</summary>
    public Node Content
    {
        get
        {
            if (_content == null || _content.IsDestroyed)
            {
                _content = Node.FindChild("Content") ?? Node.AddChild("Content");
                // A virtual list places its own rows and says how tall they are.
                if (_content.GetComponent<VerticalLayout>() == null && GetComponent<VirtualList>() == null)
                    _content.AddComponent<VerticalLayout>();
            }
            return _content;
        }
    }

    public float ScrollY
    {
        get => _scroll;
        set => _scroll = Math.Clamp(value, 0, MaxScroll);
    }

    public float MaxScroll => MathF.Max(0, ResolvedContentHeight - ViewHeight);

    /// <summary>Height of the view in unscaled canvas units, as of the last layout.</summary>
    public float ViewHeight => Node.WorldScale > 0 ? Rect.H / Node.WorldScale : Rect.H;

    private float ResolvedContentHeight
    {
        get
        {
            var layout = _content?.GetComponent<VerticalLayout>();
            return layout is { Enabled: true } ? layout.PreferredHeight : ContentHeight;
        }
    }

    public void ScrollBy(float delta) => ScrollY = _scroll + delta;

    /// <summary>Scrolls the least needed for <paramref name="row"/> (a descendant of the content) to show whole.</summary>
    public void ScrollIntoView(Node row)
    {
        if (_content == null) return;
        for (var n = row; n != null; n = n.Parent)
        {
            if (!ReferenceEquals(n.Parent, _content)) continue;
            float top = n.OffsetMin.Y, bottom = n.OffsetMax.Y;
            if (top < _scroll) ScrollY = top;
            else if (bottom > _scroll + ViewHeight) ScrollY = bottom - ViewHeight;
            return;
        }
    }

    protected internal override bool ClipsChildren => true;

    public void Arrange(Node node, Rect rect, float scale)
    {
        var content = Content;
        _scroll = Math.Clamp(_scroll, 0, MaxScroll);
        float h = MathF.Max(ResolvedContentHeight, ViewHeight);
        content.AnchorMin = new Vec2(0, 0);
        content.AnchorMax = new Vec2(1, 0);
        content.OffsetMin = new Vec2(0, -_scroll);
        content.OffsetMax = new Vec2(0, -_scroll + h);
    }

    protected internal override void Draw(DrawList list)
    {
        if (Background is Color c) list.Rect(Rect, c.WithAlpha(Alpha), CornerRadius * Scale);
        list.PushClip(Rect);
    }

    protected internal override void DrawAfterChildren(DrawList list)
    {
        list.PopClip();
        float max = MaxScroll;
        if (max <= 0) return;
        // A thin bar that shows where the view is in the list.
        var r = Rect;
        float total = ResolvedContentHeight;
        float barH = MathF.Max(24 * Scale, r.H * (ViewHeight / total));
        float y = r.Y + (r.H - barH) * (_scroll / max);
        list.Rect(new Rect(r.Right - 6 * Scale, y, 4 * Scale, barH), Skin.TextMuted.WithAlpha(0.5f * Alpha), 2 * Scale);
    }
}
