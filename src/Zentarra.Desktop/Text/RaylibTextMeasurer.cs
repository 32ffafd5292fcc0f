using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Text;

/// <summary>Text metrics of the window's font in canvas units, from the same layout the renderer draws with.</summary>
public sealed class RaylibTextMeasurer(FontSet fonts) : ITextMeasurer
{
    public Vec2 Measure(ReadOnlySpan<char> text, float fontSize)
    {
        if (fontSize <= 0) return default;
        return new Vec2(TextLayout.Width(text, fontSize, fonts.MetricsFor(fontSize)), fontSize * TextLayout.LineHeight);
    }
}
