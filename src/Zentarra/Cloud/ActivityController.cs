using Zentarra.Engine;

namespace Zentarra.Cloud;

/// <summary>The activity logger component, placed beside each controller that logs.</summary>
public sealed class ActivityController : Component, IActivities
{
    public readonly ActivityRepository repository = new();
    private string description = "";
    private ActivityType type;

    public string Description => description;
    public ActivityType Type => type;

    /// <summary>Stores one activity, its description prefixed with the app key and a space.</summary>
    public void LogActivity(string description, ActivityType type)
    {
        this.description = GameServices.Current.Device.AppKey + " " + (description ?? "");
        this.type = type;
        repository.SetActivity(this);
    }
}
