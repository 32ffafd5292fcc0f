namespace Zentarra.Platform.Device;

public enum NotificationImportance
{
    None = 0,
    Low = 2,
    Default = 3,
    High = 4,
}

/// <summary>A notification channel; registering the same id again replaces its properties.</summary>
public sealed record NotificationChannel(string Id, string Name, string Description,
    NotificationImportance Importance = NotificationImportance.Default);

/// <summary>A reminder to show at <see cref="FireTime"/>.</summary>
public sealed record LocalNotification(string Title, string Text, DateTimeOffset FireTime);

public enum NotificationStatus
{
    Unknown = 0,
    Scheduled,
    Delivered,
}

/// <summary>A notification as the platform holds it.</summary>
public sealed record ScheduledNotification(int Id, string ChannelId, string Title, string Text,
    DateTimeOffset FireTime, NotificationStatus Status);

public sealed class LocalNotificationEventArgs : EventArgs
{
    public LocalNotificationEventArgs(ScheduledNotification notification) => Notification = notification;
    public ScheduledNotification Notification { get; }
}

/// <summary>Reminders scheduled on the device that appear when their time comes.</summary>
public interface ILocalNotifications
{
    void RegisterChannel(NotificationChannel channel);

    /// <summary>Schedules a notification on a registered channel and returns the platform's id for it.</summary>
    int Schedule(LocalNotification notification, string channelId);

    /// <summary>Scheduled (not yet shown), Delivered (shown, still in the tray) or Unknown.</summary>
    NotificationStatus GetStatus(int id);

    /// <summary>Removes a scheduled or delivered notification; unknown ids are ignored.</summary>
    void Cancel(int id);

    /// <summary>Notifications shown and still in the tray, newest first.</summary>
    IReadOnlyList<ScheduledNotification> GetDelivered();

    /// <summary>Empties the tray; scheduled ones stay.</summary>
    void ClearDelivered();

    /// <summary>Raised on the main thread when a notification becomes due and is shown.</summary>
    event EventHandler<LocalNotificationEventArgs>? NotificationShown;
}
