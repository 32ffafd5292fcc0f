/*
 * Draws a full-screen scrim, glow, coins and fox as a function of the time since Restart, with no
 * per-coin state. Restart only records the clock; each Draw recomputes positions from it, and the
 * node's alpha scales every layer. Later shapes cover earlier ones, so the coins emerge from
 * behind the fox.
 */
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;
using Palette = Zentarra.Ui.Theme;

namespace Zentarra.Rewards;

/// <summary>Gold coins bursting out from the centre and a glow behind the fox, timed from the effect's start.</summary>
public sealed class ClaimBurst : Widget
{
    private const int Coins = 18;
    private const float Seconds = 1.4f;
    private double _start;

    public ClaimBurst() => BlocksInput = true;

    public void Restart() => _start = App.Clock.Time;

    /// <summary>
    /// The picture depends on the clock, so it must be redrawn for as long as it is shown.
    /// </summary>
    protected override bool NeedsRedraw => Node.IsShown;

    protected override void Draw(DrawList list)
    {
        var r = Rect;
        var a = Alpha;
        if (a <= 0) return;
        list.Rect(r, Palette.Scrim.WithAlpha(0.85f * a), 0);
        // Clamped, so after 1.4 seconds the coins rest at full reach instead of flying on.
        var t = Math.Clamp((float)(App.Clock.Time - _start) / Seconds, 0f, 1f);
        var c = new Vec2(r.Center.X, r.Y + r.H * 0.42f);
        float glow = 150 + 40 * MathF.Sin(t * MathF.PI);
        list.Circle(c, glow, Palette.Gold.WithAlpha(0.16f * a));
        list.Circle(c, glow * 0.66f, Palette.Gold.WithAlpha(0.22f * a));
        // Fast start, slow end: at t = 0.5 the coins have covered 0.75 of their reach.
        float ease = 1 - (1 - t) * (1 - t);
        for (int i = 0; i < Coins; i++)
        {
            float angle = i / (float)Coins * MathF.Tau + (i % 2) * 0.17f;
            float reach = (120 + (i % 3) * 60) * ease;
            var p = new Vec2(c.X + MathF.Cos(angle) * reach, c.Y + MathF.Sin(angle) * reach);
            float fade = a * (1 - t * 0.6f);
            float size = 14 + (i % 3) * 3;
            list.Circle(p, size, Palette.GoldDeep.WithAlpha(fade));
            list.Circle(p, size * 0.72f, Palette.Gold.WithAlpha(fade));
            list.Circle(new Vec2(p.X - size * 0.25f, p.Y - size * 0.25f), size * 0.22f, Palette.GoldSoft.WithAlpha(fade));
        }
        const float fox = 170;
        FoxArt.Draw(list, new Rect(c.X - fox / 2, c.Y - fox / 2, fox, fox), a, true);
    }
}
