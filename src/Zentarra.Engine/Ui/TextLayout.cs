/*
 * Counts the lines a text fills at a given width, measuring word by word within each paragraph.
 */
namespace Zentarra.Engine.Ui;

using Zentarra.Engine.Rendering;

/// <summary>Greedy word wrapping, the same rule the hosts use to draw wrapped text.</summary>
public static class TextLayout
{
    public static int CountLines(ITextMeasurer measurer, string text, float fontSize, float width)
    {
        if (string.IsNullOrEmpty(text)) return 0;
        int lines = 0;
        foreach (var paragraph in text.AsSpan().EnumerateLines())
        {
            // Counted before any word is read, so an empty paragraph still takes one line.
            lines++;
            var rest = paragraph;
            float lineWidth = 0;
            float space = measurer.Measure(" ", fontSize).X;
            while (!rest.IsEmpty)
            {
                int cut = rest.IndexOf(' ');
                var word = cut < 0 ? rest : rest[..cut];
                rest = cut < 0 ? ReadOnlySpan<char>.Empty : rest[(cut + 1)..];
                float w = measurer.Measure(word, fontSize).X;
                // At width 80, words of 40 and a space of 5 need 85, so the second word wraps. The
                // first word on a line stays there even when wider than the width.
                if (lineWidth > 0 && lineWidth + space + w > width)
                {
                    lines++;
                    lineWidth = w;
                }
                else lineWidth += (lineWidth > 0 ? space : 0) + w;
            }
        }
        return lines;
    }
}
