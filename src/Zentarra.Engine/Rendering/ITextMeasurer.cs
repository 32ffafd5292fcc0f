namespace Zentarra.Engine.Rendering;

/// <summary>Glyph widths of one font at one size, as a fraction of the font size.</summary>
public interface IGlyphMetrics
{
    float Advance(int codepoint);
}

/// <summary>
/// The font's metrics as the host draws it: the window gives its real glyph advances, the
/// headless host <see cref="ApproximateTextMeasurer"/>. Everything about text (a label's size,
/// wrapping, the caret, the drawn glyphs) goes through <see cref="TextLayout"/> with these
/// metrics, so measuring and drawing cannot disagree.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>The glyph advances of the font used at <paramref name="fontSize"/>.</summary>
    IGlyphMetrics Glyphs(float fontSize);
}

/// <summary>Fixed-ratio metrics: deterministic and close enough for a proportional sans-serif.</summary>
public sealed class ApproximateTextMeasurer : ITextMeasurer, IGlyphMetrics
{
    public const float AdvanceRatio = 0.55f;

    public static readonly ApproximateTextMeasurer Instance = new();

    public IGlyphMetrics Glyphs(float fontSize) => this;

    public float Advance(int codepoint) => AdvanceRatio;
}
