/*
 * Copies a node tree in three passes that share two maps from original to copy. CopyTree creates
 * the nodes and components and fills the maps, Remap then uses reflection to point the copied
 * components' fields into the new tree, and OnCloned runs last. The maps live for one call, while
 * the field lists are cached per component type.
 */
namespace Zentarra.Engine;

using System.Collections.Concurrent;
using System.Reflection;
using Zentarra.Engine.Ui;

/// <summary>Deep copy of a node subtree for template rows.</summary>
internal static class NodeCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static Node Clone(Node template)
    {
        var nodes = new Dictionary<Node, Node>(ReferenceEqualityComparer.Instance);
        var comps = new Dictionary<Component, Component>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(template, nodes, comps);
        // Waits until the whole tree is copied, since a field may point to a node or component
        // later in the walk that the maps would not hold yet.
        foreach (var (original, clone) in comps) Remap(clone, nodes, comps);
        // A separate loop, so that each hook runs once the fields of all the clones are remapped,
        // not just its own.
        foreach (var (original, clone) in comps) clone.OnCloned(original);
        return copy;
    }

    private static Node CopyTree(Node t, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps)
    {
        var n = new Node(t.Name);
        n.CopyLookFrom(t);
        nodes[t] = n;
        foreach (var c in t.ComponentList)
        {
            // A skipped component gets no map entry, so a field that refers to it keeps the old
            // reference.
            if (c.IsDestroyed) continue;
            var cc = c.CloneShallow();
            comps[c] = cc;
            n.AddComponent(cc);
        }
        foreach (var ch in t.Children)
        {
            if (ch.DestroyRequested || ch.IsDestroyed) continue;
            n.AddChildRaw(CopyTree(ch, nodes, comps));
        }
        return n;
    }

    /// <summary>
    /// A node or component from outside the copied tree is in neither map, matches no case and
    /// stays shared with the template.
    /// </summary>
    private static void Remap(Component clone, Dictionary<Node, Node> nodes, Dictionary<Component, Component> comps)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var v = f.GetValue(clone);
            switch (v)
            {
                case null: break;
                case Node n when nodes.TryGetValue(n, out var nn): f.SetValue(clone, nn); break;
                case Component c when comps.TryGetValue(c, out var cc): f.SetValue(clone, cc); break;
                // The copied delegate still has the template's targets, so the clone starts
                // without it.
                case Delegate: f.SetValue(clone, null); break;
                case UiEvent e: f.SetValue(clone, e.CreateEmpty()); break;
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // GetFields on a derived type leaves out private fields of its bases, hence the walk up
        // level by level. It stops before Component, whose own fields are not remapped. A readonly
        // field counts only if its declared type is a class: a readonly Action is listed, a
        // readonly int is not.
        for (var ty = t; ty != null && ty != typeof(Component); ty = ty.BaseType)
            foreach (var f in ty.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly || f.FieldType.IsClass) list.Add(f);
        return list.ToArray();
    });
}
