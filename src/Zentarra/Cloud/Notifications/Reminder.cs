/*
 * Defines the local reminders as fixed records whose delay is in minutes: 60 is an hour, 240 four
 * hours, 1440 a day.
 */
namespace Zentarra.Cloud.Notifications;

/// <summary>A local reminder that a wheel or the daily reward is ready again.</summary>
public sealed record Reminder(string Key, string Title, string Text, int MinutesAhead)
{
    public static readonly Reminder Hourly = new("hourly", "Zentarra", "Hourly Spin Is Now Ready! Spin for your reward!", 60);
    public static readonly Reminder Bonus = new("bonus", "Zentarra", "Bonus Spin Is Now Ready! Spin for your reward!", 240);
    public static readonly Reminder Huge = new("huge", "Zentarra", "Huge Spin Is Now Ready! Spin for your reward!", 240);
    public static readonly Reminder Daily = new("daily", "Zentarra", "Daily Reward Is Now Ready! Claim your reward!", 1440);

    /// <summary>
    /// Must stay below the fields it lists: static initialisers run in textual order, so above them
    /// it would collect nulls.
    /// </summary>
    public static IReadOnlyList<Reminder> All { get; } = [Hourly, Bonus, Huge, Daily];
}
