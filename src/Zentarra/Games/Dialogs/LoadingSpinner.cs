using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Ui;

namespace Zentarra.Games.Dialogs;

/// <summary>A ring of gold dots chasing each other around a small fox, turning with the frame clock.</summary>
public sealed class LoadingSpinner : Widget
{
    private const int Dots = 10;

    public bool ShowFox { get; set; } = true;

    protected override bool NeedsRedraw => Node.IsShown;

    protected override void Draw(DrawList list)
    {
        var r = Rect;
        float size = MathF.Min(r.W, r.H);
        if (size <= 0 || Alpha <= 0) return;
        var c = r.Center;
        float radius = size * 0.42f;
        float dot = size * 0.055f;
        // One turn every 1.2 seconds; the leading dot is the brightest.
        float phase = (float)(App.Clock.Time / 1.2 % 1.0);
        int lead = (int)(phase * Dots);
        for (int i = 0; i < Dots; i++)
        {
            float angle = (i / (float)Dots) * MathF.Tau - MathF.PI / 2;
            int age = (lead - i + Dots) % Dots;
            float fade = 1f - age / (float)Dots;
            var p = new Vec2(c.X + MathF.Cos(angle) * radius, c.Y + MathF.Sin(angle) * radius);
            list.Circle(p, dot * (0.6f + 0.4f * fade), Theme.Gold.WithAlpha(Alpha * (0.2f + 0.8f * fade)));
        }
        if (ShowFox)
        {
            float fox = size * 0.52f;
            FoxArt.Draw(list, new Rect(c.X - fox / 2, c.Y - fox / 2, fox, fox), Alpha);
        }
    }
}
