namespace Zentarra.Engine;

using Zentarra.Engine.Rendering;

/// <summary>
/// Sets a node's anchors (fractions of the parent's rect) and offsets (canvas units) for the usual
/// placements; each returns the node, so placement chains onto <c>AddChild</c>.
/// </summary>
public static class NodePlacement
{
    /// <summary>Fixed placement from the parent's top-left corner.</summary>
    public static Node Place(this Node node, float x, float y, float width, float height)
    {
        node.AnchorMin = node.AnchorMax = new Vec2(0, 0);
        node.OffsetMin = new Vec2(x, y);
        node.OffsetMax = new Vec2(x + width, y + height);
        return node;
    }

    /// <summary>
    /// Fixed size attached to a point of the parent (<paramref name="anchor"/>, fractions) at the
    /// node's own <paramref name="pivot"/> (fractions), moved by (<paramref name="x"/>, <paramref name="y"/>).
    /// </summary>
    public static Node PlaceAnchored(this Node node, Vec2 anchor, Vec2 pivot, float x, float y, float width, float height)
    {
        node.AnchorMin = node.AnchorMax = anchor;
        float left = x - pivot.X * width, top = y - pivot.Y * height;
        node.OffsetMin = new Vec2(left, top);
        node.OffsetMax = new Vec2(left + width, top + height);
        return node;
    }

    /// <summary>Centred in the parent, moved by (<paramref name="dx"/>, <paramref name="dy"/>).</summary>
    public static Node PlaceCentered(this Node node, float width, float height, float dx = 0, float dy = 0) =>
        node.PlaceAnchored(new Vec2(0.5f, 0.5f), new Vec2(0.5f, 0.5f), dx, dy, width, height);

    /// <summary>Fills the parent less the given insets.</summary>
    public static Node Stretch(this Node node, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        node.AnchorMin = new Vec2(0, 0);
        node.AnchorMax = new Vec2(1, 1);
        node.OffsetMin = new Vec2(left, top);
        node.OffsetMax = new Vec2(-right, -bottom);
        return node;
    }

    /// <summary>Full width (less insets), fixed height, from the parent's top.</summary>
    public static Node StretchTop(this Node node, float top, float height, float left = 0, float right = 0)
    {
        node.AnchorMin = new Vec2(0, 0);
        node.AnchorMax = new Vec2(1, 0);
        node.OffsetMin = new Vec2(left, top);
        node.OffsetMax = new Vec2(-right, top + height);
        return node;
    }

    /// <summary>Full width (less insets), fixed height, from the parent's bottom.</summary>
    public static Node StretchBottom(this Node node, float bottom, float height, float left = 0, float right = 0)
    {
        node.AnchorMin = new Vec2(0, 1);
        node.AnchorMax = new Vec2(1, 1);
        node.OffsetMin = new Vec2(left, -bottom - height);
        node.OffsetMax = new Vec2(-right, -bottom);
        return node;
    }
}
