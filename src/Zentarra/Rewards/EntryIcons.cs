/*
 * Draws icons from plain circles, rectangles, triangles and lines, with no stored state. Sizes
 * come from the shorter side of the given box, and shapes are painted back to front, so the order
 * of calls decides what stays visible.
 */
using Zentarra.Engine.Rendering;
using Theme = Zentarra.Ui.Theme;

namespace Zentarra.Rewards;

/// <summary>Vector icons of the timed entries: the wheels, the bonus star, the gift and the waiting clock.</summary>
public static class EntryIcons
{
    /// <summary>
    /// The pointer hangs from the top of the box, not from the circle, so it meets the rim only
    /// when the box is at least as wide as it is high. Its base sticks out slightly above the box.
    /// With zero cells no dots are drawn.
    /// </summary>
    public static void Wheel(DrawList list, Rect b, float alpha, int cells, Color rim)
    {
        var c = b.Center;
        float r = MathF.Min(b.W, b.H) / 2;
        list.Circle(c, r, rim.WithAlpha(alpha));
        list.Circle(c, r * 0.86f, Theme.Card.WithAlpha(alpha));
        for (int i = 0; i < cells; i++)
        {
            // The quarter turn back puts cell 0, the gold one, at the top under the pointer; y
            // grows downwards.
            float angle = i / (float)cells * MathF.Tau - MathF.PI / 2;
            var p = new Vec2(c.X + MathF.Cos(angle) * r * 0.66f, c.Y + MathF.Sin(angle) * r * 0.66f);
            list.Circle(p, r * (cells > 10 ? 0.1f : 0.14f), (i == 0 ? Theme.Gold : Theme.GoldSoft.WithAlpha(0.55f)).WithAlpha(alpha));
        }
        list.Circle(c, r * 0.28f, Theme.Gold.WithAlpha(alpha));
        list.Circle(c, r * 0.16f, Theme.GoldDeep.WithAlpha(alpha));
        // The pointer at the top.
        list.Triangle(new Vec2(c.X - r * 0.16f, b.Y - r * 0.06f), new Vec2(c.X + r * 0.16f, b.Y - r * 0.06f),
            new Vec2(c.X, b.Y + r * 0.22f), Theme.Negative.WithAlpha(alpha));
    }

    public static void Star(DrawList list, Rect b, float alpha)
    {
        var c = b.Center;
        float outer = MathF.Min(b.W, b.H) / 2, inner = outer * 0.45f;
        list.Circle(c, outer, Theme.Gold.WithAlpha(0.16f * alpha));
        for (int i = 0; i < 5; i++)
        {
            float a0 = i / 5f * MathF.Tau - MathF.PI / 2;
            // The inner corners lie 36 degrees either side of the tip, halfway to the neighbouring
            // tips, so adjacent points share a corner.
            float a1 = a0 + MathF.Tau / 10, am = a0 - MathF.Tau / 10;
            var tip = new Vec2(c.X + MathF.Cos(a0) * outer * 0.92f, c.Y + MathF.Sin(a0) * outer * 0.92f);
            var right = new Vec2(c.X + MathF.Cos(a1) * inner, c.Y + MathF.Sin(a1) * inner);
            var left = new Vec2(c.X + MathF.Cos(am) * inner, c.Y + MathF.Sin(am) * inner);
            list.Triangle(left, tip, right, Theme.Gold.WithAlpha(alpha));
            // Fills the wedge between the point and the centre; five of these close the star's
            // middle.
            list.Triangle(left, right, c, Theme.Gold.WithAlpha(alpha));
        }
        list.Circle(c, inner * 0.5f, Theme.GoldSoft.WithAlpha(alpha));
    }

    public static void Gift(DrawList list, Rect b, float alpha)
    {
        float s = MathF.Min(b.W, b.H);
        // For a side of 100 the box spans 38 to 96 from the top and the lid 24 to 44, so the lid,
        // drawn later, hides the box's upper edge.
        var box = new Rect(b.Center.X - s * 0.42f, b.Y + s * 0.38f, s * 0.84f, s * 0.58f);
        var lid = new Rect(b.Center.X - s * 0.48f, b.Y + s * 0.24f, s * 0.96f, s * 0.2f);
        list.Rect(box, Theme.Negative.WithAlpha(alpha), new Color(190, 60, 82).WithAlpha(alpha), 6);
        list.Rect(lid, new Color(255, 122, 136).WithAlpha(alpha), Theme.Negative.WithAlpha(alpha), 6);
        list.Rect(new Rect(b.Center.X - s * 0.08f, lid.Y, s * 0.16f, box.Bottom - lid.Y), Theme.Gold.WithAlpha(alpha), 2);
        // The bow.
        list.Circle(new Vec2(b.Center.X - s * 0.14f, lid.Y - s * 0.06f), s * 0.11f, Theme.Gold.WithAlpha(alpha));
        list.Circle(new Vec2(b.Center.X + s * 0.14f, lid.Y - s * 0.06f), s * 0.11f, Theme.Gold.WithAlpha(alpha));
        list.Circle(new Vec2(b.Center.X, lid.Y - s * 0.02f), s * 0.07f, Theme.GoldDeep.WithAlpha(alpha));
    }

    /// <summary>
    /// A still picture, not a running clock: the long hand points straight up and the short one
    /// just below the horizontal on the right. The hands' thickness is fixed at 2.5 and does not
    /// scale with the box.
    /// </summary>
    public static void Clock(DrawList list, Rect b, float alpha)
    {
        var c = b.Center;
        float r = MathF.Min(b.W, b.H) / 2;
        list.Circle(c, r, Theme.TextDim.WithAlpha(alpha));
        list.Circle(c, r * 0.78f, Theme.Card.WithAlpha(alpha));
        list.Line(c, new Vec2(c.X, c.Y - r * 0.55f), 2.5f, Theme.Text.WithAlpha(alpha));
        list.Line(c, new Vec2(c.X + r * 0.42f, c.Y + r * 0.1f), 2.5f, Theme.Text.WithAlpha(alpha));
    }
}
