using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

/// <summary>Writes activity documents. The add is not waited for: the trail never holds up the game.</summary>
public sealed class ActivityRepository
{
    public const string Collection = "activities";

    /// <summary>Adds one document for the latest activity of <paramref name="activities"/>; returns at once.</summary>
    public void SetActivity(IActivities activities)
    {
        ArgumentNullException.ThrowIfNull(activities);
        var services = GameServices.Current;
        var userId = services.Auth.CurrentUser?.Uid;
        // Without a signed-in player there is no one to attribute the activity to.
        if (userId == null)
            return;
        var document = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["date"] = ServerTimestamp.Value,
            ["description"] = activities.Description,
            ["type"] = activities.Type.ToString(),
            ["userId"] = userId,
        };
        Task add;
        try
        {
            add = services.Db.AddAsync(Collection, document);
        }
        catch (Exception)
        {
            return;
        }
        // A lost activity is dropped silently; observing it keeps the fault from surfacing elsewhere.
        add.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
