using Zentarra.Desktop.Hosting;
using Zentarra.Local.Config;
using Zentarra.Local.Store;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// The composition root of the desktop game: configuration, the data folder, and the services: every
/// one embedded on this machine, or a shared server's store and accounts when one is configured.
/// </summary>
public static class GameComposition
{
    public static DesktopGame Compose(DesktopOptions options)
    {
        var environment = AppConfigLoader.ProcessEnvironment();
        var config = AppConfigLoader.Load(null, environment, options.ConfigValues);
        string? scratch = null;
        string dataDir;
        if (options.FlowFile is not null && options.DataDir is null && config.DataDir is null
            && string.IsNullOrWhiteSpace(environment.GetValueOrDefault(DataFolder.EnvironmentName)))
        {
            // A flow never plays in the player's own data: without a named folder it gets a fresh one.
            scratch = dataDir = DataFolder.EnsureExists(Path.Combine(Path.GetTempPath(), "zentarra-flow-" + Guid.NewGuid().ToString("N")));
            Console.Error.WriteLine($"Data folder for this flow: {dataDir} (removed afterwards; give --data-dir to keep it)");
        }
        else dataDir = DataFolder.ResolveAndCreate(options.DataDir, environment, config.DataDir);
        var game = new EmbeddedGame(app => new EmbeddedServicesOptions
        {
            DataDir = dataDir,
            Config = config,
            Clock = app.Clock,
            Clipboard = app.Clipboard,
            Log = app.Log,
            PendingWork = app.PendingWork,
            Quit = app.RequestQuit,
            Opened = app.Services.Opened,
        });
        return new DesktopGame(game.Configure,
            Closed: () =>
            {
                game.Dispose();
                if (scratch is not null) TryDelete(scratch);
            },
            PreferencesFile: Path.Combine(dataDir, "preferences.json"),
            ClearState: () =>
            {
                game.Dispose();
                DataFolder.Empty(dataDir);
            },
            StartProblem: () => game.StartProblem,
            // A game on a server has no database of its own to open while the window opens.
            OpenEarly: !string.IsNullOrWhiteSpace(config.ServerUrl) ? null : (clock, log, pendingWork) => game.OpenEarly(new EmbeddedDataOptions
            {
                DataDir = dataDir,
                Config = config,
                Clock = clock,
                Log = log,
                PendingWork = pendingWork,
            }));
    }

    /// <summary>
    /// Starts loading the database engine on a worker thread, so that the data folder's store opens
    /// without waiting for it. An engine that cannot load is reported by the store's own opening.
    /// </summary>
    public static void LoadEngineEarly() => Task.Run(() =>
    {
        try { SqliteDocumentStore.LoadEngine(); }
        catch (Exception e) when (e is not OutOfMemoryException) { }
    });

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, recursive: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
