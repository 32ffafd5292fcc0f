/*
 * Looks up nodes and components depth-first, taking the roots in the order given, so an earlier
 * root wins. Searches by predicate go through FindIn or CollectActive, which prune whole branches,
 * while path and component searches rely on the lookups of Node itself. A search without a result
 * gives null or an empty list.
 */
namespace Zentarra.Engine;

/// <summary>Searches over the app's roots (the screen first, then the kept nodes), for the finders on <see cref="App"/>.</summary>
internal static class NodeFinder
{
    public static Node? FindFirst(IEnumerable<Node> roots, Func<Node, bool> match)
    {
        foreach (var r in roots)
        {
            var n = FindIn(r, match);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>
    /// Results come parent before child, and a match does not end the descent: matching nodes below
    /// it are listed too.
    /// </summary>
    public static IReadOnlyList<Node> FindAll(IEnumerable<Node> roots, Func<Node, bool> match)
    {
        var list = new List<Node>();
        foreach (var r in roots) CollectActive(r, match, list);
        return list;
    }

    /// <summary>A path from the screen root ("panel/Login"), or from a kept node's name.</summary>
    public static Node? FindByPath(Node? screenRoot, IReadOnlyList<Node> kept, string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var n = screenRoot?.Find(path);
        if (n != null) return n;
        // Splits off only the first name: "hud/panel/Login" looks for a kept node "hud" and then
        // for "panel/Login" below it. A path with no names, such as "/", gives the screen root.
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return screenRoot;
        // The first kept node with that name decides; when its own search fails, the result is
        // null and later ones are not tried.
        foreach (var k in kept)
            if (k.Name == parts[0]) return parts.Length == 1 ? k : k.Find(parts[1]);
        return null;
    }

    /// <summary>
    /// T may be an interface, so a hit that is not a Component is accepted as it is. One that is
    /// inactive or disabled sends the search on to the next root.
    /// </summary>
    public static T? FindComponent<T>(IEnumerable<Node> roots) where T : class
    {
        foreach (var r in roots)
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null && (c is not Component comp || comp.IsActiveAndEnabled)) return c;
        }
        return null;
    }

    public static IReadOnlyList<T> FindComponents<T>(IEnumerable<Node> roots) where T : class
    {
        var list = new List<T>();
        foreach (var r in roots) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    /// <summary>
    /// An inactive node hides its whole subtree, even children that are active themselves.
    /// </summary>
    private static Node? FindIn(Node n, Func<Node, bool> match)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return null;
        if (match(n)) return n;
        foreach (var c in n.Children)
        {
            var f = FindIn(c, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectActive(Node n, Func<Node, bool> match, List<Node> into)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return;
        if (match(n)) into.Add(n);
        foreach (var c in n.Children) CollectActive(c, match, into);
    }
}
