/*
 * Checks how text is measured, wrapped and aligned, using made-up glyph widths so that expected
 * sums can be done by hand. Most tests go through Lay, which fills a fresh list of lines, and
 * Texts, which cuts the source string by each line's start and length. One theory instead runs a
 * whole app for a frame and compares a label's measured size with the text command it draws. Sizes
 * are floats, so most comparisons round to three decimals.
 */
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;

namespace Zentarra.Engine.Tests;

public class TextLayoutTests
{
    /// <summary>Every glyph half an em wide, except narrow 'i' and wide 'W', so sums are easy to check.</summary>
    private sealed class FixedMetrics : IGlyphMetrics, ITextMeasurer
    {
        /// <summary>
        /// Advances are in ems, so callers multiply by the font size: at size 10, 'i' is 2.5 wide,
        /// 'W' 10 and other codepoints 5.
        /// </summary>
        public float Advance(int codepoint) => codepoint switch { 'i' => 0.25f, 'W' => 1f, _ => 0.5f };
        /// <summary>
        /// The same advances serve every font size because they are already relative to it.
        /// </summary>
        public IGlyphMetrics Glyphs(float fontSize) => this;
    }

    private static readonly FixedMetrics Metrics = new();

    private static List<TextLine> Lay(string text, float size, Rect box, TextAlign align = TextAlign.Left, bool wrap = true)
    {
        var lines = new List<TextLine>();
        // Metrics implements both interfaces, so the cast states which one Layout gets; the label
        // test passes the app's measurer instead.
        TextLayout.Layout(text, size, box, align, wrap, (IGlyphMetrics)Metrics, lines);
        return lines;
    }

    /// <summary>
    /// Start and Length index into the text that was laid out, so pass the same string here as to
    /// Lay.
    /// </summary>
    private static string[] Texts(string text, List<TextLine> lines) => lines.Select(l => text.Substring(l.Start, l.Length)).ToArray();

    [Fact]
    public void Width_adds_up_the_advances_and_takes_the_widest_line()
    {
        Assert.Equal(20 * (0.5f + 0.25f + 1f), TextLayout.Width("aiW", 20, Metrics), 3);
        // The lines are 1, 1.5 and 0.5 ems wide; only the widest counts, giving 30 at size 20.
        Assert.Equal(20 * 1.5f, TextLayout.Width("ab\nabc\na", 20, Metrics), 3);
        Assert.Equal(0, TextLayout.Width("", 20, Metrics));
    }

    [Fact]
    public void Wrapping_breaks_between_words_and_keeps_a_long_word_whole()
    {
        // At size 10 each ordinary letter and the space are 5 wide; the box is 40 wide.
        const string text = "aaaa bbbb cc dddddddddddddddd e";
        var lines = Lay(text, 10, new Rect(0, 0, 40, 200));
        Assert.Equal(new[] { "aaaa", "bbbb cc", "dddddddddddddddd", "e" }, Texts(text, lines));
        // "bbbb cc" is seven characters of 5. The space at the break is not counted, or the width
        // would be 40.
        Assert.Equal(35, lines[1].Width, 3);
    }

    // A label measures itself and the host draws its text command with the same layout and the
    // same metrics: the lines drawn are the lines measured, and they fill exactly the box drawn into.
    [Theory]
    [InlineData("one two three four five six seven", 100, true)]
    [InlineData("Tap the wheel to spin and win points every hour", 140, true)]
    [InlineData("a\nb c d e f g h\n\nlast line here", 30, true)]
    [InlineData("Wide Words Wrap Well iiii WWWW", 45, true)]
    [InlineData("double  spaces  inside", 60, true)]
    [InlineData("two lines\nwithout wrapping", 30, false)]
    [InlineData("one unwrapped line far wider than its box", 30, false)]
    public void The_lines_drawn_are_the_lines_a_label_measured(string text, float width, bool wrap)
    {
        // The app gets the same metrics the test uses, so label and redrawn layout can be compared
        // exactly.
        var app = new App(new AppServices { TextMeasurer = Metrics });
        Label label = null!;
        app.Screens.Register("Text", (root, _) =>
        {
            label = root.AddLabel("text", text);
            label.FontSize = 10;
            label.Wrap = wrap;
            label.Align = TextAlign.Left;
            // The node is 400 high, yet the command's bounds are expected to be only as high as
            // the measured text.
            label.Node.Place(20, 40, width, 400);
        });
        app.LoadScreen("Text");
        app.Frame(1 / 60.0, new InputFrame());
        var list = new DrawList();
        app.Render(list);

        // Single also proves that the label's text is drawn by one command and not once per line.
        var command = Assert.Single(list.Commands.ToArray(), c => c.Kind == DrawKind.Text && c.Text == text);
        var drawn = new List<TextLine>();
        TextLayout.Layout(command.Text!, command.FontSize, command.Bounds, command.Align, command.Wrap, app.TextMeasurer, drawn);
        var measured = label.MeasuredSize;

        Assert.Equal(measured.Y, drawn.Count * 10 * TextLayout.LineHeight, 3);
        Assert.Equal(measured.Y, command.Bounds.H, 3);
        Assert.Equal(measured.X, drawn.Max(l => l.Width), 3);
        Assert.Equal(command.Bounds.Y, drawn[0].Y, 3);
        Assert.Equal(command.Bounds.Bottom, drawn[^1].Y + 10 * TextLayout.LineHeight, 3);
        // Measuring again at the node's width must give the size found during the frame.
        Assert.Equal(label.Measure(width), measured);
    }

    [Fact]
    public void Newlines_always_break_and_an_empty_line_keeps_its_place()
    {
        const string text = "top\n\nbottom";
        var lines = Lay(text, 10, new Rect(0, 0, 500, 500), wrap: false);
        Assert.Equal(new[] { "top", "", "bottom" }, Texts(text, lines));
        // A line at size 10 is 12 high. The gap is compared rather than absolute positions,
        // because a block that fits is centred in its box.
        Assert.Equal(lines[0].Y + 2 * 12, lines[2].Y, 3);
    }

    /// <summary>
    /// "abc" is 15 wide in a box from 10 to 110, so x is 10, 52.5 or 95.
    /// </summary>
    [Theory]
    [InlineData(TextAlign.Left, 10)]
    [InlineData(TextAlign.Center, 10 + (100 - 15) / 2f)]
    [InlineData(TextAlign.Right, 110 - 15)]
    public void Each_line_is_aligned_in_the_box(TextAlign align, float x)
    {
        var lines = Lay("abc", 10, new Rect(10, 0, 100, 12), align);
        Assert.Equal(x, lines[0].X, 3);
    }

    [Fact]
    public void A_block_that_fits_is_centred_vertically_and_one_that_does_not_starts_at_the_top()
    {
        var fits = Lay("one line", 10, new Rect(0, 100, 500, 40));
        Assert.Equal(100 + (40 - 12) / 2f, fits[0].Y, 3);
        // A box 5 wide holds one letter per line; six lines need 72 units against a height of 20.
        var tall = Lay("a b c d e f", 10, new Rect(0, 100, 5, 20));
        Assert.Equal(6, tall.Count);
        Assert.Equal(100, tall[0].Y, 3);
    }

    [Fact]
    public void Unwrapped_text_stays_on_one_line_however_narrow_the_box()
    {
        const string text = "a long single line";
        // The text is 90 wide in a box of 10, and still comes back as one line.
        Assert.Equal(new[] { text }, Texts(text, Lay(text, 10, new Rect(0, 0, 10, 12), wrap: false)));
    }

    [Fact]
    public void A_character_outside_the_basic_plane_is_read_as_one_codepoint()
    {
        const string text = "a\U0001F98A";
        int i = 1;
        Assert.Equal(0x1F98A, TextLayout.Codepoint(text, ref i));
        // The pair takes up indexes 1 and 2; the index is left on its second half, not past it.
        Assert.Equal(2, i);
        Assert.Equal(10 * (0.5f + 0.5f), TextLayout.Width(text, 10, Metrics), 3);
    }

    [Fact]
    public void Empty_text_and_zero_sizes_lay_out_nothing()
    {
        Assert.Empty(Lay("", 10, new Rect(0, 0, 100, 100)));
        Assert.Empty(Lay("abc", 0, new Rect(0, 0, 100, 100)));
    }
}
