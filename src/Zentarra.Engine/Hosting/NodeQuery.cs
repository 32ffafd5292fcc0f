namespace Zentarra.Engine.Hosting;

using Zentarra.Engine.Flows;

/// <summary>
/// Finds the nodes a <see cref="FlowSelector"/> means among what is shown: the current screen and
/// the kept nodes. One node or a clear reason: hidden, missing, or several candidates with their paths.
/// </summary>
public static class NodeQuery
{
    /// <summary>Whether <paramref name="n"/> is what the selector names, its ancestor rule included.</summary>
    public static bool Matches(App app, Node n, FlowSelector s)
    {
        if (!MatchesOwn(app, n, s)) return false;
        if (s.ChildOf is not { } parent) return true;
        for (var a = n.Parent; a != null; a = a.Parent)
            if (Matches(app, a, parent)) return true;
        return false;
    }

    private static bool MatchesOwn(App app, Node n, FlowSelector s) => s.Kind switch
    {
        SelectorKind.Id => n.Name == s.Value || (s.Value.Contains('/') && AppInspector.PathOf(app, n) == s.Value),
        SelectorKind.Path => AppInspector.PathOf(app, n) == s.Value,
        SelectorKind.Text => AppInspector.TextOf(n) == s.Value,
        _ => n.Name == s.Value || AppInspector.TextOf(n) == s.Value
             || (s.Value.Contains('/') && AppInspector.PathOf(app, n) == s.Value),
    };

    /// <summary>Shown nodes the selector names, in tree order.</summary>
    public static List<Node> All(App app, FlowSelector s)
    {
        ArgumentNullException.ThrowIfNull(s);
        app.UpdateLayout();
        return AppInspector.ShownNodes(app).Where(n => Matches(app, n, s)).ToList();
    }

    /// <summary>Whether something the player can see (a node drawing a widget) matches.</summary>
    public static bool AnyVisible(App app, FlowSelector s) => All(app, s).Any(n => n.WidgetList.Count > 0);

    /// <summary>The one shown node the selector names; an <see cref="InteractionException"/> saying why not otherwise.</summary>
    public static Node One(App app, FlowSelector s)
    {
        var all = All(app, s);
        if (s.Kind == SelectorKind.IdOrText)
        {
            // A name wins over a text that happens to be the same word.
            var byName = all.Where(n => MatchesOwn(app, n, s with { Kind = SelectorKind.Id })).ToList();
            if (byName.Count > 0) all = byName;
        }
        if (all.Count == 1) return all[0];
        if (all.Count > 1 && s.Kind is SelectorKind.Text or SelectorKind.IdOrText)
        {
            // Several show this text; the one that can be tapped is meant.
            var tappable = all.Where(n => App.ClickTargetFor(n, includeNonInteractable: true) != null).ToList();
            if (tappable.Count == 1) return tappable[0];
        }
        if (all.Count > 1)
            throw new InteractionException(
                $"{all.Count} visible nodes match {s.Describe()}: {string.Join(", ", all.Select(n => AppInspector.PathOf(app, n)))}; " +
                "pick one with childOf or a path from the screen root.");
        throw new InteractionException(WhyMissing(app, s));
    }

    private static string WhyMissing(App app, FlowSelector s)
    {
        if (s.Kind == SelectorKind.Text)
            return $"No visible text \"{s.Value}\" on screen '{app.CurrentScreen}'" + (s.ChildOf is null ? "." : $" under {s.ChildOf.Describe()}.");
        var hidden = s.Value.Contains('/') ? app.FindByPath(s.Value) : app.FindByName(s.Value) ?? AppInspector.FindAnywhere(app, s.Value);
        if (hidden != null && !hidden.IsShown)
            return $"'{s.Value}' is not visible (it exists at '{AppInspector.PathOf(app, hidden)}' but is hidden, faded out, covered by its clip or inactive).";
        if (hidden != null && s.ChildOf is not null)
            return $"'{s.Value}' is visible, but not under {s.ChildOf.Describe()}.";
        return s.Kind == SelectorKind.IdOrText
            ? $"Nothing visible is named or shows \"{s.Value}\" on screen '{app.CurrentScreen}'."
            : $"No node named '{s.Value}' on screen '{app.CurrentScreen}' or among the kept nodes.";
    }
}
