using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Text;

/// <summary>The window font's real glyph advances; the renderer draws with the same ones.</summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public IGlyphMetrics Glyphs(float fontSize) => fonts.MetricsFor(fontSize);
}
