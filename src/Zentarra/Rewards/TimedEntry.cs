using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Cloud.Notifications;

namespace Zentarra.Rewards;

/// <summary>One of the main screen's four timed entries: what it stores, how long it waits, what it opens.</summary>
public sealed class TimedEntry
{
    public const string PlayNowText = "Play Now!";
    public const string ClaimText = "Claim";
    public const string TimeErrorText = "Time Error!";

    public static readonly TimedEntry Hourly = new("hourly", GameType.Houlry, TimeSpan.FromHours(1), PlayNowText, Reminder.Hourly, "HourlySpin", u => u.HourlyPlayTimeByGame);
    public static readonly TimedEntry Bonus = new("bonus", GameType.Bonus, TimeSpan.FromHours(4), PlayNowText, Reminder.Bonus, "BonusSpin", u => u.BonusPlayTimeByGame);
    public static readonly TimedEntry Daily = new("daily", GameType.Reward, DailyReward.Period, ClaimText, Reminder.Daily, null, u => u.DailyRewardTimeByGame);
    public static readonly TimedEntry Huge = new("huge", GameType.Huge, TimeSpan.FromHours(4), PlayNowText, Reminder.Huge, "HugeSpin", u => u.HugePlayTimeByGame);

    /// <summary>In the order their readiness checks run.</summary>
    public static IReadOnlyList<TimedEntry> All { get; } = [Hourly, Bonus, Daily, Huge];

    private readonly Func<User, Dictionary<string, string?>> _times;

    private TimedEntry(string key, GameType game, TimeSpan period, string availableText, Reminder reminder, string? screen,
        Func<User, Dictionary<string, string?>> times)
    {
        Key = key;
        Game = game;
        Period = period;
        AvailableText = availableText;
        Reminder = reminder;
        Screen = screen;
        _times = times;
    }

    public string Key { get; }
    public GameType Game { get; }
    /// <summary>How long after its stored time the entry waits.</summary>
    public TimeSpan Period { get; }
    public string AvailableText { get; }
    public Reminder Reminder { get; }
    /// <summary>The screen the entry opens; none for the daily gift, which pays on the spot.</summary>
    public string? Screen { get; }
    /// <summary>The user-document key of the entry's per-app time map.</summary>
    public string FieldName => new GameStats(Game).FieldName;

    /// <summary>The player's per-app map of this entry's stored times.</summary>
    public Dictionary<string, string?> TimesOf(User user) => _times(user);

    /// <summary>The stored time text for the app key, or null when there is none.</summary>
    public string? StoredTime(User user, string appKey) =>
        TimesOf(user).TryGetValue(appKey, out var text) ? text : null;

    public override string ToString() => Key;
}
