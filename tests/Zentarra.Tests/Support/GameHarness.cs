using Zentarra.Engine;
using Zentarra.Engine.Hosting;
using Zentarra.Desktop.Composition;
using Zentarra.TestSupport.Faults;
using Zentarra.Platform.Config;
using Zentarra.Local.Config;

namespace Zentarra.Tests.Support;

/// <summary>
/// The whole game on the headless host: real embedded services in a temporary data folder, a
/// virtual clock, preferences in a file so restarts keep them. Tests tap, advance and look.
/// </summary>
public sealed class GameHarness : IDisposable
{
    /// <summary>Hashing stays real but cheap, so sign-ins in tests are fast.</summary>
    public const int TestHashIterations = 1_000;

    private readonly EmbeddedGame _game;

    // The game's launch state is one per process: two games at once would see each other's.
    private static GameHarness? _running;

    public GameHarness(GameHarnessOptions? options = null)
    {
        Options = options ?? new GameHarnessOptions();
        DataDir = Options.DataDir ?? Path.Combine(Path.GetTempPath(), "zentarra-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        _game = new EmbeddedGame(app => new EmbeddedServicesOptions
        {
            DataDir = DataDir,
            Config = Options.Config with { DataDir = DataDir },
            Clock = app.Clock,
            Clipboard = Host!.Clipboard,
            Log = app.Log,
            PendingWork = app.PendingWork,
            PasswordHashIterations = TestHashIterations,
            DesktopNotifications = false,
            SeedDefaults = Options.Seed,
            LocalZone = Options.Zone,
            WrapStore = store => Faults = new FaultyDocumentStore(store),
            Opened = app.Services.Opened,
        });
        Host = new HeadlessHost(_game.Configure, new HeadlessOptions
        {
            StartTime = Options.StartTime,
            PreferencesFile = Path.Combine(DataDir, "preferences.json"),
            ClearState = () =>
            {
                _game.Dispose();
                DataFolder.Empty(DataDir);
            },
        });
        if (Interlocked.CompareExchange(ref _running, this, null) is not null)
            throw new InvalidOperationException("Another game is still running in this process. Tests that launch the game "
                + "share its launch state: put them in [Collection(GameCollection.Name)] and dispose each game.");
    }

    public GameHarnessOptions Options { get; }
    public string DataDir { get; }
    public HeadlessHost Host { get; }
    public App App => Host.App;
    /// <summary>The services of the current launch.</summary>
    public EmbeddedServices Services => _game.Services ?? throw new InvalidOperationException("Launch the game first.");
    /// <summary>The store as the game sees it, with faults on request.</summary>
    public FaultyDocumentStore Faults { get; private set; } = null!;

    /// <summary>Starts (or restarts) the game; the clock continues unless given.</summary>
    public GameHarness Launch(DateTimeOffset? clock = null)
    {
        Host.Launch(clock);
        Host.Step();
        return this;
    }

    /// <summary>Steps frames until the condition holds; fails the test with what is visible if it never does.</summary>
    public void WaitUntil(Func<bool> condition, string what, double virtualSeconds = 10)
    {
        if (!Host.RunUntil(condition, TimeSpan.FromSeconds(virtualSeconds)))
            throw new Xunit.Sdk.XunitException($"Timed out after {virtualSeconds} virtual seconds waiting for {what}. Visible: "
                + string.Join(" | ", Host.Visible().Select(v => v.ToString())));
    }

    public void WaitForVisible(string textOrId, double virtualSeconds = 10) =>
        WaitUntil(() => Host.IsVisible(textOrId), $"'{textOrId}' to be visible", virtualSeconds);

    public void WaitForScreen(string screen, double virtualSeconds = 10) =>
        WaitUntil(() => App.CurrentScreen == screen, $"screen '{screen}' (now '{App.CurrentScreen}')", virtualSeconds);

    public void Dispose()
    {
        try
        {
            Host.Dispose();
            _game.Dispose();
        }
        finally
        {
            Interlocked.CompareExchange(ref _running, null, this);
        }
        try { Directory.Delete(DataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public sealed class GameHarnessOptions
{
    public DateTimeOffset StartTime { get; init; } = new(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
    public AppConfig Config { get; init; } = new();
    public bool Seed { get; init; } = true;
    /// <summary>Reuse a folder (for example one prepared by the admin tool); deleted on dispose.</summary>
    public string? DataDir { get; init; }
    /// <summary>The machine's time zone on the data folder's first run; the test machine's own unless given.</summary>
    public TimeZoneInfo? Zone { get; init; }
}
