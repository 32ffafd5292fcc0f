using Zentarra.Engine;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;
using Zentarra.Platform.Config;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// What opening the data folder's services needs: no app and no window, so a host can open them
/// while its window opens. Two equal option sets open the same services.
/// </summary>
public sealed record EmbeddedDataOptions
{
    public required string DataDir { get; init; }
    public required AppConfig Config { get; init; }
    public required IClock Clock { get; init; }
    public ILog? Log { get; init; }
    public PendingWork? PendingWork { get; init; }
    /// <summary>Password hashing work factor; lowered only by tests.</summary>
    public int? PasswordHashIterations { get; init; }
    /// <summary>Show reminders through the desktop's notify-send as well as in the game.</summary>
    public bool DesktopNotifications { get; init; } = true;
    /// <summary>Write the default settings, policy, rewards and other documents the first time.</summary>
    public bool SeedDefaults { get; init; } = true;
}
