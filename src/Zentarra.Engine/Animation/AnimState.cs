namespace Zentarra.Engine.Animation;

using Zentarra.Engine.Rendering;

public enum Easing { Linear, EaseIn, EaseOut, EaseInOut, Back }

/// <summary>
/// How the animated node looks in one state, and how it gets there: entering the state moves
/// alpha, scale and offset from the From values (or from wherever they are) to the state's
/// values over <see cref="Duration"/>. A state that is not <see cref="Shown"/> hides the node
/// when its motion ends.
/// </summary>
public sealed record AnimState(string Name)
{
    public bool Shown { get; init; } = true;
    public float Alpha { get; init; } = 1f;
    public float Scale { get; init; } = 1f;
    public Vec2 Offset { get; init; }
    public float Duration { get; init; }
    public float? FromAlpha { get; init; }
    public float? FromScale { get; init; }
    public Vec2? FromOffset { get; init; }
    public Easing Easing { get; init; } = Easing.EaseOut;
    /// <summary>Scale swing around <see cref="Scale"/> while in the state (a pulse), as a fraction.</summary>
    public float PulseAmplitude { get; init; }
    public float PulsePeriod { get; init; } = 1f;
    /// <summary>The state to move to by itself when the motion ends.</summary>
    public string? Next { get; init; }
}

/// <summary>Ready-made states: show, hide, fade, scale, slide, pulse, pop.</summary>
public static class Motion
{
    /// <summary>Appears: fades in (optionally) from <paramref name="scaleFrom"/> and <paramref name="slideFrom"/>.</summary>
    public static AnimState Show(string name = "Shown", float duration = 0.25f, bool fade = true, float scaleFrom = 1f, Vec2? slideFrom = null) =>
        new(name)
        {
            Duration = duration,
            FromAlpha = fade ? 0f : 1f,
            FromScale = scaleFrom,
            FromOffset = slideFrom ?? new Vec2(0, 0),
            Easing = scaleFrom > 1f || scaleFrom < 1f ? Easing.Back : Easing.EaseOut,
        };

    /// <summary>Disappears: fades out (optionally), scaling to <paramref name="scaleTo"/> and sliding to <paramref name="slideTo"/>.</summary>
    public static AnimState Hide(string name = "Hidden", float duration = 0.2f, bool fade = true, float scaleTo = 1f, Vec2? slideTo = null) =>
        new(name)
        {
            Shown = false,
            Duration = duration,
            Alpha = fade ? 0f : 1f,
            Scale = scaleTo,
            Offset = slideTo ?? new Vec2(0, 0),
            Easing = Easing.EaseIn,
        };

    /// <summary>Stays shown and breathes in scale.</summary>
    public static AnimState Pulse(string name = "Pulse", float amplitude = 0.08f, float period = 0.9f, float duration = 0.15f) =>
        new(name) { Duration = duration, PulseAmplitude = amplitude, PulsePeriod = period };

    /// <summary>Jumps to <paramref name="peak"/> scale and settles back, then moves on to <paramref name="next"/>.</summary>
    public static AnimState Pop(string name = "Pop", float peak = 1.3f, float duration = 0.35f, string? next = null) =>
        new(name) { Duration = duration, FromScale = peak, FromAlpha = 1f, Easing = Easing.EaseOut, Next = next };

    /// <summary>Fades to <paramref name="alpha"/> and stays shown.</summary>
    public static AnimState Fade(string name, float alpha, float duration = 0.25f) =>
        new(name) { Duration = duration, Alpha = alpha, Easing = Easing.EaseInOut };

    internal static float Ease(Easing e, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (e)
        {
            case Easing.EaseIn: return t * t * t;
            case Easing.EaseOut: { float u = 1 - t; return 1 - u * u * u; }
            case Easing.EaseInOut: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Easing.Back:
            {
                const float c1 = 1.70158f, c3 = c1 + 1;
                float u = t - 1;
                return 1 + c3 * u * u * u + c1 * u * u;
            }
            default: return t;
        }
    }
}
