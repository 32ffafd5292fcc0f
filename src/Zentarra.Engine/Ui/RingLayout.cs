namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>Places the active children evenly on a circle around the node's centre, in child order.</summary>
public sealed class RingLayout : Component, ILayoutController
{
    private HashSet<Node> _excluded = new(ReferenceEqualityComparer.Instance);

    /// <summary>Radius of the circle through the children's centres, in canvas units.</summary>
    public float Radius { get; set; } = 200f;
    /// <summary>Size of each child (width and height).</summary>
    public float CellSize { get; set; } = 48f;
    /// <summary>Angle of the first child in degrees; -90 is straight up.</summary>
    public float StartAngle { get; set; } = -90f;
    public bool Clockwise { get; set; } = true;

    /// <summary>Leaves a child where it is (a centre cell, a label).</summary>
    public void Exclude(Node child) => _excluded.Add(child);

    public void Arrange(Node node, Rect rect, float scale)
    {
        var children = node.Children;
        int count = 0;
        for (int i = 0; i < children.Count; i++) if (Counts(children[i])) count++;
        if (count == 0) return;
        float step = 360f / count * (Clockwise ? 1 : -1);
        int k = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!Counts(c)) continue;
            float deg = StartAngle + step * k++;
            float rad = deg * MathF.PI / 180f;
            c.PlaceAnchored(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), MathF.Cos(rad) * Radius, MathF.Sin(rad) * Radius, CellSize, CellSize);
        }
    }

    private bool Counts(Node c) => c.ActiveSelf && !c.DestroyRequested && !_excluded.Contains(c);

    protected internal override void OnCloned(Component original)
    {
        var source = ((RingLayout)original)._excluded;
        _excluded = new HashSet<Node>(ReferenceEqualityComparer.Instance);
        foreach (var n in source)
        {
            var copy = Node.Find(RelativePath(original.Node, n));
            if (copy != null) _excluded.Add(copy);
        }
    }

    private static string RelativePath(Node from, Node to)
    {
        var parts = new List<string>();
        for (var n = to; n != null && !ReferenceEquals(n, from); n = n.Parent) parts.Add(n.Name);
        parts.Reverse();
        return string.Join('/', parts);
    }
}
