using System.Globalization;
using Zentarra.Engine;
using Zentarra.Platform.Device;

namespace Zentarra.Cloud.Notifications;

/// <summary>
/// Local reminders on the device: schedules them on their own channels, keeps the id of the latest
/// one per key in local preferences, and clears delivered ones from the tray when it is created.
/// </summary>
public sealed class LocalNotController : Component
{
    public const string ChannelName = "Default Channel";
    public const string ChannelDescription = "Zentarra";

    /// <summary>The keys whose delivered reminder is cleared at creation ("huge" is left in the tray).</summary>
    public static readonly IReadOnlyList<string> ClearedKeys = ["hourly", "bonus", "daily"];

    protected override void Awake()
    {
        var notifications = GameServices.Current.Notifications;
        var preferences = App.Preferences;
        foreach (var key in ClearedKeys)
        {
            if (!preferences.HasKey(key)) continue;
            if (!int.TryParse(preferences.GetString(key), NumberStyles.Integer, CultureInfo.InvariantCulture, out var id)) continue;
            if (notifications.GetStatus(id) == NotificationStatus.Delivered) notifications.Cancel(id);
        }
    }

    /// <summary>
    /// Registers the channel <paramref name="chanelId"/>, schedules a notification <paramref name="minute"/>
    /// minutes from now on it and keeps its id under the same key. An earlier reminder under the key still fires.
    /// </summary>
    public static int SendNotification(App app, string chanelId, string title, string body, int minute)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentException.ThrowIfNullOrEmpty(chanelId);
        var notifications = GameServices.Current.Notifications;
        notifications.RegisterChannel(new NotificationChannel(chanelId, ChannelName, ChannelDescription, NotificationImportance.High));
        var fireTime = app.Clock.UtcNow.AddMinutes(minute);
        var id = notifications.Schedule(new LocalNotification(title ?? "", body ?? "", fireTime), chanelId);
        app.Preferences.SetString(chanelId, id.ToString(CultureInfo.InvariantCulture));
        return id;
    }

    /// <summary>Schedules one of the game's reminders with its own key, texts and delay.</summary>
    public static int SendNotification(App app, Reminder reminder)
    {
        ArgumentNullException.ThrowIfNull(reminder);
        return SendNotification(app, reminder.Key, reminder.Title, reminder.Text, reminder.MinutesAhead);
    }
}
