namespace Zentarra.Cloud;

/// <summary>The activity log as controllers see it: one stored document per call.</summary>
public interface IActivities
{
    /// <summary>The description of the latest activity logged through this object.</summary>
    string Description { get; }

    /// <summary>The type of the latest activity logged through this object.</summary>
    ActivityType Type { get; }

    void LogActivity(string description, ActivityType type);
}
