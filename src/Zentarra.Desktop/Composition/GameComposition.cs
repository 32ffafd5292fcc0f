using Zentarra.Desktop.Hosting;
using Zentarra.Local.Config;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// The composition root of the desktop game: configuration, the data folder, and every service
/// running embedded on this machine.
/// </summary>
public static class GameComposition
{
    public static DesktopGame Compose(DesktopOptions options, IReadOnlyList<string> args)
    {
        var environment = AppConfigLoader.ProcessEnvironment();
        var config = AppConfigLoader.Load(null, environment, args);
        var dataDir = DataFolder.ResolveAndCreate(args, environment, config.DataDir);
        var game = new EmbeddedGame(app => new EmbeddedServicesOptions
        {
            DataDir = dataDir,
            Config = config,
            Clock = app.Clock,
            Clipboard = app.Clipboard,
            Log = app.Log,
            PendingWork = app.PendingWork,
            Quit = app.RequestQuit,
        });
        return new DesktopGame(game.Configure, game.Dispose, Path.Combine(dataDir, "preferences.json"));
    }
}
