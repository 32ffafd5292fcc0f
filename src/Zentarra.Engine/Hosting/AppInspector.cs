namespace Zentarra.Engine.Hosting;

using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

/// <summary>
/// What is on screen and where a player would tap, shared by the headless host and the window's
/// flow driver. A node is found by its name among the visible nodes of the current screen and
/// the kept nodes (the name must be unique there), by its path, or by the text it shows.
/// </summary>
public static class AppInspector
{
    public static IReadOnlyList<VisibleNode> Visible(App app)
    {
        ArgumentNullException.ThrowIfNull(app);
        app.UpdateLayout();
        var list = new List<VisibleNode>();
        foreach (var n in ShownNodes(app))
        {
            if (n.WidgetList.Count == 0) continue;
            list.Add(new VisibleNode(n.Name, PathOf(app, n), TextOf(n), n.VisibleRect, App.ClickTargetFor(n) != null));
        }
        return list;
    }

    /// <summary>Whether a visible node has this name, path or text.</summary>
    public static bool IsVisible(App app, string textOrId)
    {
        ArgumentNullException.ThrowIfNull(textOrId);
        foreach (var v in Visible(app))
            if (v.Id == textOrId || v.Path == textOrId || v.Text == textOrId) return true;
        return false;
    }

    public static string PathOf(App app, Node n)
    {
        if (ReferenceEquals(n.Root, app.ScreenRoot)) return n.Path;
        return n.Parent == null ? n.Name : n.Root.Name + "/" + n.Path;
    }

    public static string? TextOf(Node n)
    {
        foreach (var w in n.WidgetList)
            if (w.IsActiveAndEnabled && w.DisplayText is { } t) return t;
        return null;
    }

    internal static IEnumerable<Node> ShownNodes(App app)
    {
        var all = new List<Node>();
        // The screen's root carries the screen's name, which a button may share (the cash-out screen's
        // CashOut button); the root itself is never something a player sees or taps.
        if (app.ScreenRoot is { } root && root.ActiveSelf && root.ShownStamp == root.App?.LayoutStamp)
            foreach (var c in root.Children) Collect(c, all);
        foreach (var k in app.KeptNodes) Collect(k, all);
        return all;

        static void Collect(Node n, List<Node> into)
        {
            if (!n.ActiveSelf || n.ShownStamp != n.App?.LayoutStamp) return;
            if (n.IsShown) into.Add(n);
            foreach (var c in n.Children) Collect(c, into);
        }
    }

    /// <summary>The node with this name among visible nodes (unique), or at this path.</summary>
    public static Node FindById(App app, string id)
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        app.UpdateLayout();
        if (id.Contains('/'))
        {
            var byPath = app.FindByPath(id) ?? throw new InteractionException($"No node at path '{id}' on screen '{app.CurrentScreen}'.");
            return byPath;
        }
        var matches = ShownNodes(app).Where(n => n.Name == id).ToList();
        if (matches.Count == 1) return matches[0];
        if (matches.Count > 1)
            throw new InteractionException($"{matches.Count} visible nodes are named '{id}' ({string.Join(", ", matches.Select(m => PathOf(app, m)))}); use a path.");
        var hidden = app.FindByName(id) ?? FindAnywhere(app, id);
        throw new InteractionException(hidden != null
            ? $"'{id}' is not visible (it exists at '{PathOf(app, hidden)}' but is hidden, faded out, covered by its clip or inactive)."
            : $"No node named '{id}' on screen '{app.CurrentScreen}' or among the kept nodes.");
    }

    /// <summary>The visible node showing exactly this text; among several, the one that can be tapped.</summary>
    public static Node FindByText(App app, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        app.UpdateLayout();
        var matches = ShownNodes(app).Where(n => TextOf(n) == text).ToList();
        if (matches.Count == 1) return matches[0];
        if (matches.Count == 0) throw new InteractionException($"No visible text \"{text}\" on screen '{app.CurrentScreen}'.");
        var tappable = matches.Where(n => App.ClickTargetFor(n, includeNonInteractable: true) != null).ToList();
        if (tappable.Count == 1) return tappable[0];
        throw new InteractionException(
            $"{matches.Count} visible nodes show \"{text}\" ({string.Join(", ", matches.Select(m => PathOf(app, m)))}); tap one by id.");
    }

    /// <summary>By name (or path) first, then by text.</summary>
    public static Node FindByIdOrText(App app, string idOrText)
    {
        ArgumentException.ThrowIfNullOrEmpty(idOrText);
        app.UpdateLayout();
        if (idOrText.Contains('/') && app.FindByPath(idOrText) is { } byPath) return byPath;
        var byName = ShownNodes(app).Where(n => n.Name == idOrText).ToList();
        if (byName.Count == 1) return byName[0];
        if (byName.Count > 1) return FindById(app, idOrText);
        if (ShownNodes(app).Any(n => TextOf(n) == idOrText)) return FindByText(app, idOrText);
        if (app.FindByName(idOrText) != null || FindAnywhere(app, idOrText) != null) return FindById(app, idOrText);
        throw new InteractionException($"Nothing visible is named or shows \"{idOrText}\" on screen '{app.CurrentScreen}'.");
    }

    internal static Node? FindAnywhere(App app, string name)
    {
        Node? Search(Node n)
        {
            if (n.Name == name) return n;
            foreach (var c in n.Children) { var f = Search(c); if (f != null) return f; }
            return null;
        }
        if (app.ScreenRoot != null && Search(app.ScreenRoot) is { } s) return s;
        foreach (var k in app.KeptNodes) if (Search(k) is { } f) return f;
        return null;
    }

    /// <summary>
    /// Where a player would tap <paramref name="node"/>: the centre of its visible part, checked
    /// to reach the control that owns it. Throws when the node is hidden, has nothing to tap,
    /// is not interactable or is covered by something else.
    /// </summary>
    public static Vec2 TapPoint(App app, Node node, string? description = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var name = description ?? node.Name;
        app.UpdateLayout();
        if (node.IsDestroyed || !node.IsShown) throw new InteractionException($"'{name}' is not visible.");
        var target = App.ClickTargetFor(node, includeNonInteractable: true)
            ?? throw new InteractionException($"'{name}' has nothing to tap: no button, toggle, slider or text input on it or above it.");
        if (!target.Interactable) throw new InteractionException($"'{name}' is not interactable.");
        var p = node.VisibleRect.Center;
        var hit = app.HitTest(p);
        var reached = App.ClickTargetFor(hit?.Node);
        if (!ReferenceEquals(reached, target))
            throw new InteractionException($"'{name}' is covered by '{(hit == null ? "nothing that takes taps" : PathOf(app, hit.Node))}'.");
        return p;
    }
}
