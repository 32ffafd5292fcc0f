namespace Zentarra.Engine;

using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>
/// Computes every rect from anchors and offsets and collects, in drawing order, the widgets that can
/// catch the pointer; hit-testing reads that list as of the last pass.
/// </summary>
internal sealed class LayoutPass
{
    private readonly App _app;
    private readonly List<Widget> _hitList = new();

    public LayoutPass(App app) => _app = app;

    /// <summary>Raised by one each pass; a node laid out (and shown) in the latest pass carries the current value.</summary>
    public long Stamp { get; private set; }

    public void Run(Node? screenRoot, IReadOnlyList<Node> kept)
    {
        Stamp++;
        _hitList.Clear();
        if (screenRoot != null) LayoutNode(screenRoot, App.Canvas, 1f, 1f, App.Canvas);
        for (int i = 0; i < kept.Count; i++) LayoutNode(kept[i], App.Canvas, 1f, 1f, App.Canvas);
    }

    private void LayoutNode(Node n, Rect parent, float parentScale, float parentAlpha, Rect clip)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return;
        var r = n.ComputeRect(parent, parentScale);
        float s = parentScale * n.Scale, a = parentAlpha * n.Alpha;
        n.Rect = r;
        n.WorldScale = s;
        n.WorldAlpha = a;
        n.Clip = clip;
        if (!n.Visible || a <= 0.004f) return;
        n.ShownStamp = Stamp;
        var childClip = clip;
        var widgets = n.WidgetList;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsActiveAndEnabled) continue;
            _hitList.Add(w);
            if (w.ClipsChildren) childClip = childClip.Intersect(r);
        }
        var lcs = n.LayoutControllers;
        for (int i = 0; i < lcs.Count; i++)
        {
            if (lcs[i] is Component { IsActiveAndEnabled: true })
            {
                try { lcs[i].Arrange(n, r, s); }
                catch (Exception ex) { _app.Log.Error($"Layout of '{n.FullPath}' failed", ex); }
            }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], r, s, a, childClip);
    }

    /// <summary>The top-most widget under <paramref name="p"/> that catches the pointer, as of the last pass.</summary>
    public Widget? HitTest(Vec2 p)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var w = _hitList[i];
            if (!w.BlocksInput || !w.IsActiveAndEnabled) continue;
            if (w.IsClickTarget && !w.Interactable) continue;
            var n = w.Node;
            if (!n.Rect.Contains(p) || !n.Clip.Contains(p)) continue;
            if (!w.ContainsPoint(p)) continue;
            return w;
        }
        return null;
    }

    /// <summary>The nearest control at or above <paramref name="node"/> that takes taps.</summary>
    public static Widget? ClickTargetFor(Node? node, bool includeNonInteractable)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var widgets = n.WidgetList;
            for (int i = 0; i < widgets.Count; i++)
            {
                var w = widgets[i];
                if (w.IsClickTarget && w.IsActiveAndEnabled && (includeNonInteractable || w.Interactable)) return w;
            }
        }
        return null;
    }
}
