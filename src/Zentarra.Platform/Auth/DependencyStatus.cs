namespace Zentarra.Platform.Auth;

/// <summary>Outcome of the platform's dependency check.</summary>
public enum DependencyStatus
{
    Available = 0,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableUpdateRequired,
    UnavailableOther,
}

/// <summary>The dependency check's status with a readable reason when it is not available.</summary>
public sealed record DependencyCheckResult(DependencyStatus Status, string? Reason = null)
{
    public bool IsAvailable => Status == DependencyStatus.Available;

    public static DependencyCheckResult Available { get; } = new(DependencyStatus.Available);
}
