/*
 * Checks which text and button state each stored time leads to, with the trusted time fixed at T.
 * Stored values are given as words relative to a period, turned into real times per entry, and
 * seeded before the game starts, so the first check alone sets the panel. Hourly, huge and daily
 * share one rule and are tested together. The bonus entry also depends on a count of spins left,
 * which the game may refill in the store.
 */
using Zentarra.Rewards;

namespace Zentarra.Tests.Timers;

[Collection(GameCollection.Name)]
public class ReadinessTests
{
    /// <summary>
    /// Held by the endpoint for the whole test, so cases one second apart stay apart however long
    /// the launch takes.
    /// </summary>
    private static readonly DateTime T = new(2026, 1, 5, 12, 0, 0);

    /// <summary>
    /// A time exactly one period old still waits. For hourly at 12:00:00, 11:00:00 shows 00:00:00
    /// and stays closed, while 10:59:59 is open. A missing or null time counts as not played, but
    /// an empty or misformatted text is an error and keeps the entry closed.
    /// </summary>
    public static TheoryData<string, string, bool> StoredTimes => new()
    {
        // stored time (relative to each entry's period, or a literal), text shown, button enabled
        { "period - 1s", "countdown 00:00:01", false },
        { "period", "countdown 00:00:00", false },
        { "period + 1s", "available", true },
        { "missing", "available", true },
        { "null", "available", true },
        { "empty", TimedEntry.TimeErrorText, false },
        { "05/01/2026 10:00:00", TimedEntry.TimeErrorText, false },
        { " 05.01.2026 10:00:00", TimedEntry.TimeErrorText, false },
    };

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public void Hourly_huge_and_daily_entries_wait_up_to_and_including_their_period(string stored, string expected, bool enabled)
    {
        // The second value is the prefix of the control ids; the daily entry's label does not
        // follow it and is chosen below.
        var entries = new[] { (TimedEntry.Hourly, "hourlySpin"), (TimedEntry.Huge, "hugeSpin"), (TimedEntry.Daily, "claim") };
        var document = new Dictionary<string, object?>();
        var appKey = AppKeyOfTests();
        foreach (var (entry, _) in entries)
        {
            // Leaves the field out altogether, unlike "null", which stores a key with a null
            // value.
            if (stored == "missing") continue;
            object? value = stored switch
            {
                "period - 1s" => TimersGame.At(T - entry.Period + TimeSpan.FromSeconds(1)),
                "period" => TimersGame.At(T - entry.Period),
                "period + 1s" => TimersGame.At(T - entry.Period - TimeSpan.FromSeconds(1)),
                "null" => null,
                "empty" => "",
                _ => stored,
            };
            document[entry.FieldName] = TimersGame.Map(appKey, value);
        }
        using var game = new TimersGame(document, fixedTime: T);

        foreach (var (entry, prefix) in entries)
        {
            var textId = entry == TimedEntry.Daily ? "giftCountDownText" : prefix + "CountDownText";
            var shown = expected switch
            {
                "available" => entry.AvailableText,
                _ when expected.StartsWith("countdown ", StringComparison.Ordinal) => expected["countdown ".Length..],
                _ => expected,
            };
            // The key is paired with the value only so that a failing assertion names the entry.
            Assert.Equal((entry.Key, shown), (entry.Key, game.Text(textId)));
            Assert.Equal((entry.Key, enabled), (entry.Key, game.Enabled(prefix + "Button")));
        }
    }

    /// <summary>
    /// The count goes back to 5 when there is no play time, when the four hours have passed, or
    /// when the count has no entry. Within the window a remaining count keeps the entry open and 0
    /// makes it wait. A null count also waits and is not refilled, and an unreadable play time
    /// leaves the count alone.
    /// </summary>
    public static TheoryData<string, object?, string, long?> BonusCases => new()
    {
        // play time, bonus count ("missing" = no entry), text shown, stored count afterwards
        { "missing", "missing", TimedEntry.PlayNowText, 5 },
        { "missing", 0L, TimedEntry.PlayNowText, 5 },
        { "4h + 1s ago", 0L, TimedEntry.PlayNowText, 5 },
        { "4h ago", 0L, "00:00:00", 0 },
        { "2h ago", 0L, "02:00:00", 0 },
        { "2h ago", 3L, TimedEntry.PlayNowText, 3 },
        { "2h ago", "missing", TimedEntry.PlayNowText, 5 },
        { "2h ago", null, "02:00:00", null },
        { "not a time", 5L, TimedEntry.TimeErrorText, 5 },
    };

    [Theory]
    [MemberData(nameof(BonusCases))]
    public void Bonus_entry_is_open_while_spins_remain_in_its_window(string playTime, object? count, string expected, long? storedAfter)
    {
        var appKey = AppKeyOfTests();
        var document = new Dictionary<string, object?>();
        if (playTime != "missing")
        {
            document["bonusPlayTimeByGame"] = TimersGame.Map(appKey, playTime switch
            {
                "4h + 1s ago" => TimersGame.At(T.AddHours(-4).AddSeconds(-1)),
                "4h ago" => TimersGame.At(T.AddHours(-4)),
                "2h ago" => TimersGame.At(T.AddHours(-2)),
                _ => playTime,
            });
        }
        // A null count passes this test and is stored as a null entry; only the word "missing"
        // leaves the field out.
        if (count is not "missing") document["bonusAdLengthByGame"] = TimersGame.Map(appKey, count);
        using var game = new TimersGame(document, fixedTime: T);

        Assert.Equal(expected, game.Text("bonusSpinCountDownText"));
        Assert.Equal(expected == TimedEntry.PlayNowText, game.Enabled("bonusSpinButton"));
        // A refill is written to the store separately from the label's change, so it is waited
        // for.
        game.WaitReal(() => StoredCount(game) == storedAfter, $"the stored bonus count to be {storedAfter?.ToString() ?? "null"}");
    }

    /// <summary>
    /// Null stands for an absent map, an absent key and a stored value that is not a long.
    /// </summary>
    private static long? StoredCount(TimersGame game) =>
        game.Stored()["bonusAdLengthByGame"] is IReadOnlyDictionary<string, object?> map && map.TryGetValue(game.AppKey, out var v)
            ? v as long?
            : null;

    // Every test game runs on the same embedded device, whose app key comes from the default configuration.
    private static string AppKeyOfTests() => new Platform.Config.AppConfig().AppKey;
}
