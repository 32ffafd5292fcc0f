/*
 * Pins down how DesktopOptions.Parse turns an argument array into settings and which mistakes it
 * refuses. The tests call the static parser directly, so no window or process starts. Command
 * lines are written as one string and split at single spaces, which means a test value cannot
 * itself contain a space. Accepted lines are checked property by property, and refused ones
 * through the text of DesktopOptionsException.
 */
using Zentarra.Desktop.Hosting;

namespace Zentarra.Tests.Desktop;

public class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_opens_the_game_in_the_window()
    {
        var o = DesktopOptions.Parse(Array.Empty<string>());
        Assert.False(o.Headless);
        Assert.Null(o.FlowFile);
        Assert.Null(o.ScreenshotFile);
        Assert.Null(o.DataDir);
        Assert.False(o.ShowHelp);
    }

    /// <summary>
    /// The third value is the screenshot delay, which is 1.0 whenever --after is absent, even if no
    /// screenshot is asked for. An explicit 0 is kept and not replaced by that default, and options
    /// may come in either order.
    /// </summary>
    [Theory]
    [InlineData("--screenshot out.png --after 2.5", "out.png", 2.5, null, false, null)]
    [InlineData("--screenshot out.png", "out.png", 1.0, null, false, null)]
    [InlineData("--after 0 --screenshot a/b.png --data-dir /tmp/z", "a/b.png", 0.0, null, false, "/tmp/z")]
    [InlineData("--headless --flow f.yaml", null, 1.0, "f.yaml", true, null)]
    [InlineData("--flow f.yaml --data-dir d", null, 1.0, "f.yaml", false, "d")]
    public void Valid_command_lines_are_read(string line, string? shot, double after, string? flow, bool headless, string? dataDir)
    {
        var o = DesktopOptions.Parse(line.Split(' '));
        Assert.Equal(shot, o.ScreenshotFile);
        Assert.Equal(after, o.ScreenshotAfter);
        Assert.Equal(flow, o.FlowFile);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(dataDir, o.DataDir);
    }

    [Fact]
    public void Seconds_are_read_the_same_whatever_the_culture()
    {
        var previous = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // Turkish writes the decimal mark as a comma and groups digits with a point, so a
            // culture-sensitive parse would not read "1.5" as one and a half. The old culture is
            // put back in the finally block so later code on this thread is unaffected.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("tr-TR");
            Assert.Equal(1.5, DesktopOptions.Parse(new[] { "--screenshot", "x.png", "--after", "1.5" }).ScreenshotAfter);
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = previous; }
    }

    /// <summary>
    /// A following option is not swallowed as a value, so "--flow --headless" reports the missing
    /// file. NaN is a valid double to .NET and compares false with any bound, so a plain "less than
    /// zero" check would let it through.
    /// </summary>
    [Theory]
    [InlineData("--frobnicate", "Unknown option '--frobnicate'")]
    [InlineData("stray", "Unexpected argument 'stray'")]
    [InlineData("--screenshot", "--screenshot needs a value")]
    [InlineData("--flow --headless", "--flow needs a value")]
    [InlineData("--screenshot x.png --after soon", "not 'soon'")]
    [InlineData("--screenshot x.png --after -1", "not '-1'")]
    [InlineData("--screenshot x.png --after NaN", "not 'NaN'")]
    [InlineData("--after 2", "--after needs --screenshot")]
    [InlineData("--headless", "--headless needs --flow")]
    [InlineData("--screenshot x.png --flow f.yaml", "cannot be combined")]
    [InlineData("--headless --flow f.yaml --report-first-frame", "needs the window")]
    public void Bad_command_lines_say_what_is_wrong(string line, string message)
    {
        var ex = Assert.Throws<DesktopOptionsException>(() => DesktopOptions.Parse(line.Split(' ')));
        Assert.Contains(message, ex.Message);
    }

    [Fact]
    public void Help_is_recognised()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--help" }).ShowHelp);
        Assert.Contains("--headless", DesktopOptions.Usage);
        Assert.Contains("--flow <FILE.yaml>", DesktopOptions.Usage);
        Assert.Contains("tapOn: SELECTOR", DesktopOptions.Usage);
    }
}
