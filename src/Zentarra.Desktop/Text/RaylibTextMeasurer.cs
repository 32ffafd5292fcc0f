using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Text;

/// <summary>
/// The window font's real glyph advances; the renderer draws with the same ones. It can be
/// handed out before the font is read: the first measurement waits for it.
/// </summary>
public sealed class RaylibTextMeasurer : ITextMeasurer
{
    private readonly Task<FontSet> _fonts;

    public RaylibTextMeasurer(Task<FontSet> fonts) => _fonts = fonts ?? throw new ArgumentNullException(nameof(fonts));

    public IGlyphMetrics Glyphs(float fontSize) => _fonts.GetAwaiter().GetResult().MetricsFor(fontSize);
}
