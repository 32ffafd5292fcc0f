/*
 * Checks that TimeText writes and reads stored times in one fixed pattern, dd.MM.yyyy HH:mm:ss,
 * under differing cultures, and rejects other text without throwing.
 */
using System.Globalization;
using Zentarra.Rewards;

namespace Zentarra.Tests.Timers;

public class TimeTextTests
{
    [Theory]
    [InlineData("th-TH")] // a Buddhist-era calendar
    [InlineData("ar-SA")] // an Islamic calendar, Arabic digits
    [InlineData("tr-TR")]
    [InlineData("en-US")]
    public void Stored_times_read_and_write_the_same_whatever_the_culture(string culture)
    {
        // Put back in the finally block, so a failed assertion does not leave the culture to later
        // code.
        var before = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = new CultureInfo(culture);
        try
        {
            var time = new DateTime(2026, 1, 5, 9, 7, 3);
            Assert.Equal("05.01.2026 09:07:03", TimeText.Format(time));
            Assert.True(TimeText.TryParse("05.01.2026 09:07:03", out var read));
            Assert.Equal(time, read);
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }

    /// <summary>
    /// Covers missing leading zeros, a trailing space, another format and a day that does not
    /// exist.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("5.1.2026 09:07:03")]
    [InlineData("05.01.2026 9:07:03")]
    [InlineData("05.01.2026 09:07:03 ")]
    [InlineData("2026-01-05T09:07:03")]
    [InlineData("31.02.2026 10:00:00")]
    public void Anything_but_the_exact_pattern_is_not_a_time(string? text) => Assert.False(TimeText.TryParse(text, out _));
}
