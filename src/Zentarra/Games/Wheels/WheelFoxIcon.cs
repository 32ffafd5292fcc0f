using Zentarra.Engine;
using Zentarra.Engine.Animation;
using Zentarra.Engine.Rendering;
using Zentarra.Ui;

namespace Zentarra.Games.Wheels;

/// <summary>
/// The fox drawn on a fox circle: the mascot over a faint disc (a gold one for the yellow fox), with
/// an animator whose "ResultIsFox" trigger makes it jump when the light lands on it.
/// </summary>
public static class WheelFoxIcon
{
    public const string ResultIsFoxTrigger = "ResultIsFox";

    public static Node Create(Node circle, string name, bool yellow)
    {
        ArgumentNullException.ThrowIfNull(circle);
        var icon = circle.AddChild(name);
        icon.Stretch(4, 4, 4, 4);
        var halo = yellow ? Theme.Gold.WithAlpha(0.85f) : Theme.CardEdge.WithAlpha(0.55f);
        icon.AddComponent<ArtView>(v => v.Paint = (list, r, a) =>
        {
            var size = MathF.Min(r.W, r.H);
            list.Circle(new Vec2(r.X + r.W / 2, r.Y + r.H / 2), size * 0.46f, halo.WithAlpha(a));
            FoxArt.Draw(list, new Rect(r.X + r.W * 0.1f, r.Y + r.H * 0.08f, r.W * 0.8f, r.H * 0.8f), a);
        });
        icon.AddComponent<Animator>(anim =>
        {
            anim.AddState(new AnimState("Idle"));
            anim.AddState(Motion.Pop("Found", peak: 1.45f, duration: 0.45f, next: "Proud"));
            anim.AddState(Motion.Pulse("Proud", amplitude: 0.1f, period: 0.8f));
            anim.DefaultState = "Idle";
            anim.OnTrigger(ResultIsFoxTrigger, "Found", restart: true);
        });
        return icon;
    }
}
