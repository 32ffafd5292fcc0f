/*
 * Checks text measuring, line breaking and placement with made-up glyph widths, so that expected
 * numbers can be worked out by hand. Lay runs the layout into a fresh list, and Texts cuts each
 * line back out of the source string. Measurer hands the same widths to the engine's own layout,
 * so the line counts of the two can be compared.
 */
using Zentarra.Desktop.Text;
using Zentarra.Engine.Rendering;
using EngineLayout = Zentarra.Engine.Ui.TextLayout;

namespace Zentarra.Tests.Desktop;

public class TextLayoutTests
{
    /// <summary>Every glyph half an em wide, except narrow 'i' and wide 'W', so sums are easy to check.</summary>
    private sealed class FixedMetrics : IGlyphMetrics
    {
        /// <summary>
        /// Widths are fractions of the font size: an ordinary letter at size 10 is 5 wide.
        /// </summary>
        public float Advance(int codepoint) => codepoint switch { 'i' => 0.25f, 'W' => 1f, _ => 0.5f };
    }

    private sealed class Measurer(IGlyphMetrics m) : ITextMeasurer
    {
        public Vec2 Measure(ReadOnlySpan<char> text, float fontSize) => new(TextLayout.Width(text, fontSize, m), fontSize * TextLayout.LineHeight);
    }

    private static readonly FixedMetrics Metrics = new();

    private static List<TextLine> Lay(string text, float size, Rect box, TextAlign align = TextAlign.Left, bool wrap = true)
    {
        var lines = new List<TextLine>();
        TextLayout.Layout(text, size, box, align, wrap, Metrics, lines);
        return lines;
    }

    /// <summary>
    /// Lines hold offsets, not strings, so this needs the very text that was laid out.
    /// </summary>
    private static string[] Texts(string text, List<TextLine> lines) => lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();

    [Fact]
    public void Width_adds_up_the_advances_and_takes_the_widest_line()
    {
        Assert.Equal(20 * (0.5f + 0.25f + 1f), TextLayout.Width("aiW", 20, Metrics), 3);
        // The widest line is "abc", 3 * 0.5 = 1.5; the line breaks add no width.
        Assert.Equal(20 * 1.5f, TextLayout.Width("ab\nabc\na", 20, Metrics), 3);
        Assert.Equal(0, TextLayout.Width("", 20, Metrics));
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_a_long_word_whole()
    {
        // At size 10 each ordinary letter and the space are 5 wide; the box is 40 wide.
        const string text = "aaaa bbbb cc dddddddddddddddd e";
        var lines = Lay(text, 10, new Rect(0, 0, 40, 200));
        // "aaaa bbbb" would be 45 wide and breaks; "bbbb cc" is 35 and fits. The run of d's is
        // wider than the box but is not split.
        Assert.Equal(new[] { "aaaa", "bbbb cc", "dddddddddddddddd", "e" }, Texts(text, lines));
        // Seven characters of 5, inner space included; the space at the break is not counted.
        Assert.Equal(35, lines[1].Width, 3);
    }

    [Theory]
    [InlineData("one two three four five six seven", 100)]
    [InlineData("Tap the wheel to spin and win points every hour", 140)]
    [InlineData("a\nb c d e f g h\n\nlast line here", 30)]
    [InlineData("Wide Words Wrap Well", 45)]
    [InlineData("double  spaces  inside", 60)]
    public void Lines_drawn_agree_with_the_lines_the_engine_lays_out(string text, float width)
    {
        var lines = Lay(text, 10, new Rect(0, 0, width, 500));
        // Both sides use the same widths, so a different count can only come from different
        // breaking rules.
        Assert.Equal(EngineLayout.CountLines(new Measurer(Metrics), text, 10, width), lines.Count);
    }

    [Fact]
    public void Newlines_always_break_and_an_empty_line_keeps_its_place()
    {
        const string text = "top\n\nbottom";
        var lines = Lay(text, 10, new Rect(0, 0, 500, 500), wrap: false);
        Assert.Equal(new[] { "top", "", "bottom" }, Texts(text, lines));
        // A line at size 10 is 12 high, and the empty one takes its full height, which puts the
        // third 24 below the first.
        Assert.Equal(lines[0].Y + 2 * 12, lines[2].Y, 3);
    }

    [Theory]
    [InlineData(TextAlign.Left, 10)]
    [InlineData(TextAlign.Center, 10 + (100 - 15) / 2f)]
    [InlineData(TextAlign.Right, 110 - 15)]
    public void Each_line_is_aligned_in_the_box(TextAlign align, float x)
    {
        var lines = Lay("abc", 10, new Rect(10, 0, 100, 12), align);
        // "abc" is 15 wide in a box from 10 to 110, so x is 10, 52.5 or 95.
        Assert.Equal(x, lines[0].X, 3);
    }

    [Fact]
    public void A_block_that_fits_is_centred_vertically_and_one_that_does_not_starts_at_the_top()
    {
        var fits = Lay("one line", 10, new Rect(0, 100, 500, 40));
        // The line leaves 28 of the 40 free, half of it above: y is 114.
        Assert.Equal(100 + (40 - 12) / 2f, fits[0].Y, 3);
        var tall = Lay("a b c d e f", 10, new Rect(0, 100, 5, 20));
        Assert.Equal(6, tall.Count);
        // Six lines take 72 in a box of 20; centring would start them at 74, above the box.
        Assert.Equal(100, tall[0].Y, 3);
    }

    [Fact]
    public void Unwrapped_text_stays_on_one_line_however_narrow_the_box()
    {
        const string text = "a long single line";
        Assert.Equal(new[] { text }, Texts(text, Lay(text, 10, new Rect(0, 0, 10, 12), wrap: false)));
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_read_as_one_codepoint()
    {
        const string text = "a\U0001F98A";
        int i = 1;
        Assert.Equal(0x1F98A, TextLayout.Codepoint(text, ref i));
        // The character fills indexes 1 and 2, and i is left on its second half, not past it, so a
        // loop's own increment moves on to the next character.
        Assert.Equal(2, i);
        // Counting the two halves separately would give 15 instead of 10.
        Assert.Equal(10 * (0.5f + 0.5f), TextLayout.Width(text, 10, Metrics), 3);
    }

    [Fact]
    public void Empty_text_and_zero_sizes_lay_out_nothing()
    {
        // Empty text gives no line at all, unlike an empty line between two breaks.
        Assert.Empty(Lay("", 10, new Rect(0, 0, 100, 100)));
        Assert.Empty(Lay("abc", 0, new Rect(0, 0, 100, 100)));
    }
}
