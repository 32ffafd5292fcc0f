namespace Zentarra.Engine.Rendering;

/// <summary>
/// Measures text the way the host will draw it, so that layout, wrapping and the caret agree
/// with the pixels. The headless host uses <see cref="ApproximateTextMeasurer"/>.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>Width and height of one line of <paramref name="text"/> at <paramref name="fontSize"/>.</summary>
    Vec2 Measure(ReadOnlySpan<char> text, float fontSize);
}

/// <summary>Fixed-ratio metrics: deterministic and close enough for a proportional sans-serif.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer
{
    public static readonly ApproximateTextMeasurer Instance = new();
    public Vec2 Measure(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.55f, fontSize * 1.2f);
}
