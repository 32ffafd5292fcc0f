namespace Zentarra.Engine;

using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>
/// Fills a draw list with the nodes shown in the latest layout pass, each widget before its children
/// and, for overlays, after them; and tells whether anything on screen still needs repainting.
/// </summary>
internal sealed class DrawPass
{
    private readonly App _app;

    public DrawPass(App app) => _app = app;

    public void Run(Node? screenRoot, IReadOnlyList<Node> kept, long layoutStamp, DrawList list)
    {
        if (screenRoot != null) DrawNode(screenRoot, list, layoutStamp);
        for (int i = 0; i < kept.Count; i++) DrawNode(kept[i], list, layoutStamp);
    }

    private void DrawNode(Node n, DrawList list, long layoutStamp)
    {
        if (n.ShownStamp != layoutStamp) return;
        var widgets = n.WidgetList;
        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i].IsActiveAndEnabled) DrawSafe(widgets[i], list, false);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], list, layoutStamp);
        for (int i = widgets.Count - 1; i >= 0; i--)
            if (widgets[i].IsActiveAndEnabled) DrawSafe(widgets[i], list, true);
    }

    private void DrawSafe(Widget w, DrawList list, bool after)
    {
        try
        {
            if (after) w.DrawAfterChildren(list);
            else w.Draw(list);
        }
        catch (Exception ex) { _app.Log.Error($"Drawing {w} failed", ex); }
    }

    /// <summary>Some widget under <paramref name="n"/> (a blinking caret, say) changes without input.</summary>
    public static bool AnyNeedsRedraw(Node n)
    {
        if (!n.ActiveSelf) return false;
        foreach (var w in n.WidgetList) if (w.IsActiveAndEnabled && w.NeedsRedraw) return true;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (AnyNeedsRedraw(children[i])) return true;
        return false;
    }
}
