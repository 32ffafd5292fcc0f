using Zentarra.Engine.Rendering;

namespace Zentarra.Ui;

/// <summary>
/// The fox mascot, drawn from triangles and circles so that it stays sharp at any size and
/// needs no image file. The fox fills the largest square that fits the bounds, centred.
/// </summary>
public static class FoxArt
{
    /// <param name="alpha">Fades the whole fox, for show and hide transitions.</param>
    /// <param name="happy">Closed, smiling eyes instead of open ones.</param>
    public static void Draw(DrawList list, Rect bounds, float alpha = 1f, bool happy = false)
    {
        ArgumentNullException.ThrowIfNull(list);
        float size = MathF.Min(bounds.W, bounds.H);
        if (size <= 0 || alpha <= 0) return;
        var f = new Frame(bounds.X + (bounds.W - size) / 2, bounds.Y + (bounds.H - size) / 2, size);
        alpha = MathF.Min(alpha, 1f);

        Color orange = Theme.FoxOrange.WithAlpha(alpha);
        Color deep = Theme.FoxOrangeDeep.WithAlpha(alpha);
        Color cream = Theme.FoxCream.WithAlpha(alpha);
        Color ink = Theme.FoxInk.WithAlpha(alpha);
        Color earInner = Theme.FoxEarInner.WithAlpha(alpha);

        // Ears first so the head overlaps their base.
        list.Triangle(f.P(0.18f, 0.46f), f.P(0.20f, 0.06f), f.P(0.50f, 0.30f), deep);
        list.Triangle(f.P(0.82f, 0.46f), f.P(0.50f, 0.30f), f.P(0.80f, 0.06f), deep);
        list.Triangle(f.P(0.21f, 0.42f), f.P(0.235f, 0.15f), f.P(0.42f, 0.31f), earInner);
        list.Triangle(f.P(0.79f, 0.42f), f.P(0.58f, 0.31f), f.P(0.765f, 0.15f), earInner);

        // Head: a round crown with fluffy cheeks pointing out and down.
        list.Circle(f.P(0.5f, 0.50f), f.S(0.30f), orange);
        list.Triangle(f.P(0.07f, 0.64f), f.P(0.26f, 0.36f), f.P(0.42f, 0.66f), orange);
        list.Triangle(f.P(0.93f, 0.64f), f.P(0.58f, 0.66f), f.P(0.74f, 0.36f), orange);

        // A white jaw from cheek tip to cheek tip, meeting in a pointed chin.
        list.Triangle(f.P(0.07f, 0.64f), f.P(0.50f, 0.57f), f.P(0.50f, 0.92f), cream);
        list.Triangle(f.P(0.93f, 0.64f), f.P(0.50f, 0.92f), f.P(0.50f, 0.57f), cream);
        // The orange blaze running down between the eyes to the nose.
        list.Triangle(f.P(0.37f, 0.50f), f.P(0.50f, 0.80f), f.P(0.63f, 0.50f), orange);
        list.Circle(f.P(0.5f, 0.50f), f.S(0.13f), orange);

        if (happy)
        {
            // Closed eyes: small upturned arcs made of two strokes each.
            float t = f.S(0.028f);
            list.Line(f.P(0.32f, 0.55f), f.P(0.37f, 0.51f), t, ink);
            list.Line(f.P(0.37f, 0.51f), f.P(0.42f, 0.55f), t, ink);
            list.Line(f.P(0.58f, 0.55f), f.P(0.63f, 0.51f), t, ink);
            list.Line(f.P(0.63f, 0.51f), f.P(0.68f, 0.55f), t, ink);
        }
        else
        {
            list.Circle(f.P(0.37f, 0.54f), f.S(0.045f), ink);
            list.Circle(f.P(0.63f, 0.54f), f.S(0.045f), ink);
            list.Circle(f.P(0.385f, 0.525f), f.S(0.015f), cream);
            list.Circle(f.P(0.645f, 0.525f), f.S(0.015f), cream);
        }

        // Nose at the tip of the blaze, with a little shine.
        list.Circle(f.P(0.5f, 0.80f), f.S(0.05f), ink);
        list.Circle(f.P(0.485f, 0.787f), f.S(0.014f), cream.WithAlpha(0.7f));
    }

    /// <summary>Maps the fox's unit square onto the canvas.</summary>
    private readonly record struct Frame(float X, float Y, float Size)
    {
        public Vec2 P(float u, float v) => new(X + u * Size, Y + v * Size);
        public float S(float fraction) => fraction * Size;
    }
}
