using Zentarra.Engine.Input;
using Zentarra.Engine;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;

namespace Zentarra.Desktop.Composition;

public sealed class EmbeddedServicesOptions
{
    public required string DataDir { get; init; }
    public required AppConfig Config { get; init; }
    public required IClock Clock { get; init; }
    public required IClipboard Clipboard { get; init; }
    public ILog? Log { get; init; }
    public PendingWork? PendingWork { get; init; }
    /// <summary>Called when the game asks to quit.</summary>
    public Action? Quit { get; init; }
    /// <summary>Password hashing work factor; lowered only by tests.</summary>
    public int? PasswordHashIterations { get; init; }
    /// <summary>Show reminders through the desktop's notify-send as well as in the game.</summary>
    public bool DesktopNotifications { get; init; } = true;
    /// <summary>Write the default settings, policy, rewards and other documents the first time.</summary>
    public bool SeedDefaults { get; init; } = true;
    /// <summary>Where web pages and share texts are recorded instead of opened (flows and tests).</summary>
    public Engine.Hosting.OpenedLog? Opened { get; init; }
    /// <summary>The machine's time zone as the first run of a data folder saves it (tests pick one).</summary>
    public TimeZoneInfo? LocalZone { get; init; }
    /// <summary>Wraps the store the game sees (tests put the fault injector here).</summary>
    public Func<IDocumentStore, IDocumentStore>? WrapStore { get; init; }

    /// <summary>The part of these options that opens the data folder's services.</summary>
    public EmbeddedDataOptions Data => new()
    {
        DataDir = DataDir,
        Config = Config,
        Clock = Clock,
        Log = Log,
        PendingWork = PendingWork,
        PasswordHashIterations = PasswordHashIterations,
        DesktopNotifications = DesktopNotifications,
        SeedDefaults = SeedDefaults,
    };
}
