using Zentarra.Engine.Rendering;

namespace Zentarra.Ui;

/// <summary>The background every screen shares: the sky gradient and a fixed field of stars.</summary>
public static class NightSky
{
    private const int StarCount = 46;

    public static void Draw(DrawList list, Rect bounds)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Rect(bounds, Theme.SkyTop, Theme.SkyBottom, 0);
        // A fixed pseudo-random field keeps the stars still between frames and runs.
        uint state = 0x9E3779B9u;
        for (int i = 0; i < StarCount; i++)
        {
            float x = Next(ref state), y = Next(ref state), s = Next(ref state);
            // Fewer stars near the horizon, where the sky is lighter.
            y *= y;
            float radius = 0.8f + s * 1.6f;
            float alpha = 0.25f + s * 0.6f * (1 - y * 0.7f);
            list.Circle(new Vec2(bounds.X + x * bounds.W, bounds.Y + y * bounds.H * 0.85f), radius, Theme.Star.WithAlpha(alpha));
        }
    }

    private static float Next(ref uint state)
    {
        state ^= state << 13;
        state ^= state >> 17;
        state ^= state << 5;
        return (state & 0xFFFFFF) / (float)0x1000000;
    }
}
