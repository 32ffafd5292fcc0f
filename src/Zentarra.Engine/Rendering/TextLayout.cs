namespace Zentarra.Engine.Rendering;

/// <summary>One laid-out line: a slice of the text and where it starts, in canvas units.</summary>
public readonly record struct TextLine(int Start, int Length, float X, float Y, float Width);

/// <summary>
/// The one text layout: lines broken at newlines and, when wrapping, between words (a word wider
/// than the box keeps a line of its own); each line aligned in the box; the block centred
/// vertically when it fits and top-aligned when it does not. Labels measure with it, the caret
/// finds its place with it and the window draws with it.
/// </summary>
public static class TextLayout
{
    /// <summary>Line height as a multiple of the font size.</summary>
    public const float LineHeight = 1.2f;

    [ThreadStatic] private static List<TextLine>? _scratch;

    /// <summary>Width and line height of <paramref name="text"/> on one line (its widest line when it holds newlines).</summary>
    public static Vec2 Measure(this ITextMeasurer measurer, ReadOnlySpan<char> text, float fontSize) =>
        fontSize <= 0 ? default : new Vec2(Width(text, fontSize, measurer.Glyphs(fontSize)), fontSize * LineHeight);

    /// <summary>
    /// The size of <paramref name="text"/> laid out <paramref name="width"/> wide: its widest line
    /// and the height of all its lines.
    /// </summary>
    public static Vec2 Size(ITextMeasurer measurer, string text, float fontSize, float width, bool wrap)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return default;
        var lines = _scratch ??= new List<TextLine>();
        Layout(text, fontSize, new Rect(0, 0, width, 0), TextAlign.Left, wrap, measurer.Glyphs(fontSize), lines);
        float widest = 0;
        foreach (var l in lines) widest = MathF.Max(widest, l.Width);
        var size = new Vec2(widest, lines.Count * fontSize * LineHeight);
        lines.Clear();
        return size;
    }

    public static float Width(ReadOnlySpan<char> text, float fontSize, IGlyphMetrics metrics)
    {
        float w = 0, widest = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = Codepoint(text, ref i);
            if (cp == '\n') { widest = MathF.Max(widest, w); w = 0; continue; }
            w += metrics.Advance(cp);
        }
        return MathF.Max(widest, w) * fontSize;
    }

    public static void Layout(string text, float fontSize, Rect bounds, TextAlign align, bool wrap, ITextMeasurer measurer, List<TextLine> lines) =>
        Layout(text, fontSize, bounds, align, wrap, measurer.Glyphs(fontSize), lines);

    public static void Layout(string text, float fontSize, Rect bounds, TextAlign align, bool wrap, IGlyphMetrics metrics, List<TextLine> lines)
    {
        lines.Clear();
        if (string.IsNullOrEmpty(text) || fontSize <= 0) return;
        float maxWidth = wrap ? MathF.Max(bounds.W, 0) : float.PositiveInfinity;
        float lineHeight = fontSize * LineHeight;

        int lineStart = 0;
        while (lineStart <= text.Length)
        {
            int end = text.IndexOf('\n', lineStart);
            if (end < 0) end = text.Length;
            BreakParagraph(text, lineStart, end, fontSize, maxWidth, metrics, lines);
            if (end >= text.Length) break;
            lineStart = end + 1;
        }

        float blockHeight = lines.Count * lineHeight;
        float top = blockHeight <= bounds.H ? bounds.Y + (bounds.H - blockHeight) / 2 : bounds.Y;
        for (int i = 0; i < lines.Count; i++)
        {
            var l = lines[i];
            float x = align switch
            {
                TextAlign.Center => bounds.X + (bounds.W - l.Width) / 2,
                TextAlign.Right => bounds.Right - l.Width,
                _ => bounds.X,
            };
            lines[i] = l with { X = x, Y = top + i * lineHeight };
        }
    }

    // Greedy by words: a word that does not fit after the previous one starts a new line; a word
    // wider than the box stays whole.
    private static void BreakParagraph(string text, int start, int end, float fontSize, float maxWidth, IGlyphMetrics metrics, List<TextLine> lines)
    {
        if (end > start && text[end - 1] == '\r') end--;
        float space = metrics.Advance(' ') * fontSize;
        int lineStart = start, lineEnd = start;
        float lineWidth = 0;
        int pos = start;
        while (pos < end)
        {
            int cut = text.IndexOf(' ', pos, end - pos);
            int wordEnd = cut < 0 ? end : cut;
            float w = Width(text.AsSpan(pos, wordEnd - pos), fontSize, metrics);
            if (lineWidth > 0 && lineWidth + space + w > maxWidth)
            {
                AddLine(text, lineStart, lineEnd, fontSize, metrics, lines);
                lineStart = pos;
                lineWidth = w;
            }
            else lineWidth += (lineWidth > 0 ? space : 0) + w;
            lineEnd = wordEnd;
            pos = cut < 0 ? end : cut + 1;
        }
        AddLine(text, lineStart, lineEnd, fontSize, metrics, lines);
    }

    private static void AddLine(string text, int start, int end, float fontSize, IGlyphMetrics metrics, List<TextLine> lines) =>
        lines.Add(new TextLine(start, end - start, 0, 0, Width(text.AsSpan(start, end - start), fontSize, metrics)));

    /// <summary>The codepoint at <paramref name="i"/>, moving <paramref name="i"/> onto a low surrogate when it reads a pair.</summary>
    public static int Codepoint(ReadOnlySpan<char> text, ref int i)
    {
        char c = text[i];
        if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            return char.ConvertToUtf32(c, text[++i]);
        return c == '\t' ? ' ' : c;
    }
}
