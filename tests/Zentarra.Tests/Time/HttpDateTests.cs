/*
 * Checks HttpDate on its own, without a game or server: which texts parse as an HTTP date, and how
 * a UTC instant becomes a local time in whole seconds.
 */
using Zentarra.Rewards;

namespace Zentarra.Tests.Time;

public class HttpDateTests
{
    /// <summary>
    /// The rows include a two-digit year, 94, read as 1994, a day padded with a space, and blanks
    /// around the text.
    /// </summary>
    [Theory]
    [InlineData("Sun, 06 Nov 1994 08:49:37 GMT")]
    [InlineData("Sunday, 06-Nov-94 08:49:37 GMT")]
    [InlineData("Sun Nov  6 08:49:37 1994")]
    [InlineData("  Sun, 06 Nov 1994 08:49:37 GMT ")]
    public void The_three_http_date_forms_read_as_the_same_instant(string text)
    {
        Assert.True(HttpDate.TryParse(text, out var utc));
        Assert.Equal(new DateTimeOffset(1994, 11, 6, 8, 49, 37, TimeSpan.Zero), utc);
    }

    /// <summary>
    /// The hour 25 and the numeric offset +0200 are rejected although the rest of each text is well
    /// formed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("06.11.1994 08:49:37")]
    [InlineData("Sun, 06 Nov 1994 25:49:37 GMT")]
    [InlineData("Sun, 06 Nov 1994 08:49:37 +0200")]
    [InlineData(null)]
    public void Anything_else_is_not_an_http_date(string? text) => Assert.False(HttpDate.TryParse(text, out _));

    [Theory]
    [InlineData(2, 2026, 1, 6, 1, 30, 15)]
    [InlineData(-5, 2026, 1, 5, 18, 30, 15)]
    [InlineData(0, 2026, 1, 5, 23, 30, 15)]
    public void The_local_time_drops_the_zone_and_sub_seconds(int hoursEast, int y, int mo, int d, int h, int mi, int s)
    {
        // The 789 milliseconds must be cut, not rounded: the expected second stays 15.
        var utc = new DateTimeOffset(2026, 1, 5, 23, 30, 15, 789, TimeSpan.Zero);
        var local = HttpDate.ToLocalWholeSeconds(utc, ServiceSwap.HoursEast(hoursEast));
        Assert.Equal(new DateTime(y, mo, d, h, mi, s), local);
        Assert.Equal(0, local.Millisecond);
        Assert.Equal(DateTimeKind.Unspecified, local.Kind);
    }
}
