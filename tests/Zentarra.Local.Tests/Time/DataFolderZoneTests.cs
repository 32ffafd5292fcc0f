/*
 * Tests that a data folder keeps the time zone of its first run. The tests call LoadOrSave
 * repeatedly on one folder with a different current zone, as if the machine had moved, and look at
 * which zone comes back.
 */
using Zentarra.Local.Time;
using Zentarra.TestSupport;

namespace Zentarra.Local.Tests.Time;

public sealed class DataFolderZoneTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Makes a zone with a fixed offset and an invented id such as "Test/East5", which the system
    /// can't look up, so a later load has only the saved offset to go by.
    /// </summary>
    private static TimeZoneInfo East(int hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"Test/East{hours}", TimeSpan.FromHours(hours), $"East {hours}", $"East {hours}");

    [Fact]
    public void The_zone_of_the_first_run_stays_when_the_machine_moves_to_another()
    {
        var first = DataFolderZone.LoadOrSave(_dir.Path, TimeZoneInfo.Utc);
        Assert.Equal(TimeZoneInfo.Utc.Id, first.Id);

        var later = DataFolderZone.LoadOrSave(_dir.Path, East(3));
        Assert.Equal(TimeSpan.Zero, later.GetUtcOffset(new DateTime(2026, 6, 1, 12, 0, 0, DateTimeKind.Utc)));
    }

    [Fact]
    public void A_zone_this_machine_does_not_know_keeps_its_saved_offset()
    {
        DataFolderZone.LoadOrSave(_dir.Path, East(5));
        var read = DataFolderZone.LoadOrSave(_dir.Path, TimeZoneInfo.Utc);
        Assert.Equal(TimeSpan.FromHours(5), read.BaseUtcOffset);
    }

    /// <summary>
    /// In the last case 100000 minutes is about 1666 hours, far beyond the 14 hours TimeZoneInfo
    /// accepts.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("{\"zoneId\": \"\", \"utcOffsetMinutes\": 0}")]
    [InlineData("{\"zoneId\": \"Test/Far\", \"utcOffsetMinutes\": 100000}")]
    public void An_unreadable_saved_zone_is_replaced_by_the_current_one(string content)
    {
        File.WriteAllText(_dir.Combine(DataFolderZone.FileName), content);
        var zone = DataFolderZone.LoadOrSave(_dir.Path, East(2));
        Assert.Equal(TimeSpan.FromHours(2), zone.BaseUtcOffset);
        // Loading again with UTC must still give 2 hours, not 0, which shows the replacement was
        // saved.
        Assert.Equal(TimeSpan.FromHours(2), DataFolderZone.LoadOrSave(_dir.Path, TimeZoneInfo.Utc).BaseUtcOffset);
    }
}
