using Zentarra.Engine;
using Zentarra.Engine.Preferences;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.Notifications;

/// <summary>
/// Loading the operators' messages into the shared <see cref="NotificationController.data"/>, with
/// each message's seen state kept in local preferences under its document id.
/// </summary>
public static class NotificationFeed
{
    public const string Collection = "notifications";
    /// <summary>Seen state of a message loaded but not yet marked seen.</summary>
    public const string UnRead = "unRead";
    public const string Read = "Read";

    /// <summary>
    /// Empties <see cref="NotificationController.data"/> and fills it newest first. Gives the number of
    /// seen-state entries created as "unRead" (messages this device had never loaded), or null when the
    /// read failed. A message without a title or body is left out (and its id logged once per launch):
    /// one bad document must not hide the others.
    /// With a <paramref name="limit"/> only that many of the newest are read.
    /// </summary>
    public static async Task<int?> Load(IPreferences preferences, ILog log, int? limit = null)
    {
        ArgumentNullException.ThrowIfNull(preferences);
        ArgumentNullException.ThrowIfNull(log);
        var launch = LaunchState.Current;
        var data = launch.Notifications;
        data.Clear();
        // A newer load owns the list; an older one finishing later must not add to it twice.
        var generation = Interlocked.Increment(ref launch.NotificationLoads);

        IReadOnlyList<DocumentSnapshot> documents;
        try
        {
            documents = await GameServices.Current.Db.GetCollectionAsync(Collection, new CollectionQuery("date", Descending: true, Limit: limit));
        }
        catch (Exception e) when (e is DocumentStoreException or InvalidOperationException or IOException)
        {
            log.Error("Notifications could not be read: " + e.Message);
            return null;
        }

        if (generation != Volatile.Read(ref launch.NotificationLoads)) return null;
        launch.NotificationsReadWhole = limit == null || documents.Count < limit;
        var created = 0;
        foreach (var doc in documents)
        {
            if (!TryText(doc, "title", out var title) || !TryText(doc, "body", out var body))
            {
                if (launch.Part<SkippedNotifications>().First(doc.Id))
                    log.Warn($"Notification {doc.Id} has no title or body; it is left out of the list.");
                continue;
            }
            data.Add(new MyNotifications(doc.Id, title, body));
            if (!preferences.HasKey(doc.Id))
            {
                preferences.SetString(doc.Id, UnRead);
                created++;
            }
        }
        return created;
    }

    /// <summary>Marks every loaded message that has a seen-state entry as "Read".</summary>
    public static void ReadNotifications(IPreferences preferences)
    {
        foreach (var message in NotificationController.data)
            if (preferences.HasKey(message.id)) preferences.SetString(message.id, Read);
    }

    /// <summary>How many loaded messages are still "unRead".</summary>
    public static int CountUnread(IPreferences preferences) =>
        NotificationController.data.Count(m => preferences.GetString(m.id) == UnRead);

    private static bool TryText(DocumentSnapshot doc, string field, out string text) => DocumentText.TryText(doc, field, out text);
}
