namespace Zentarra.Cloud.Notifications;

/// <summary>Ids of the messages left out of the list in this launch, so each is logged once, not at every load.</summary>
public sealed class SkippedNotifications
{
    private readonly HashSet<string> _ids = new(StringComparer.Ordinal);

    /// <summary>True the first time <paramref name="id"/> is left out.</summary>
    public bool First(string id)
    {
        lock (_ids) return _ids.Add(id);
    }
}
