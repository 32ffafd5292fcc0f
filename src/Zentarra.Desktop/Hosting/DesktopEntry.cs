using Zentarra.Desktop.Flows;
using Zentarra.Engine;
using Zentarra.Engine.Flows;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;

namespace Zentarra.Desktop.Hosting;

/// <summary>The desktop program: reads the command line, then runs the game in the window, a flow in the window, or a flow headless.</summary>
public static class DesktopEntry
{
    public const int BadCommandLine = 2;
    public const int WindowFailed = 3;
    /// <summary>A --screenshot run whose game could not start: the picture shows only the reason.</summary>
    public const int StartFailed = 4;

    /// <param name="compose">Builds the game and its services for these options (the data folder among them).</param>
    public static int Run(string[] args, Func<DesktopOptions, DesktopGame> compose)
    {
        ArgumentNullException.ThrowIfNull(compose);
        DesktopOptions options;
        try { options = DesktopOptions.Parse(args); }
        catch (DesktopOptionsException ex)
        {
            Console.Error.WriteLine(ex.Message);
            Console.Error.WriteLine("Run with --help to see the options.");
            return BadCommandLine;
        }
        if (options.ShowHelp)
        {
            Console.Out.WriteLine(DesktopOptions.Usage);
            return 0;
        }
        if (options.FlowFile is not null && !File.Exists(options.FlowFile))
        {
            Console.Error.WriteLine($"The flow file '{options.FlowFile}' does not exist.");
            return BadCommandLine;
        }

        var log = new ConsoleLog();
        var game = compose(options);
        try
        {
            if (options.Headless) return RunHeadless(options, game, log);
            return RunWindow(options, game, log);
        }
        finally
        {
            game.Closed?.Invoke();
        }
    }

    private static int RunHeadless(DesktopOptions options, DesktopGame game, ILog log)
    {
        // Preferences live beside the data, as in the window, so a later flow in the folder sees them.
        using var host = new HeadlessHost(game.Configure, new HeadlessOptions
        {
            Echo = log,
            Seed = options.Seed,
            PreferencesFile = game.PreferencesFile ?? PreferencesPath(options),
            ClearState = game.ClearState,
        });
        return FlowRunner.RunFile(options.FlowFile!, host, Console.Out);
    }

    private static int RunWindow(DesktopOptions options, DesktopGame game, ILog log)
    {
        // The game's own set-up (the data folder, the database) runs while the window opens; its
        // worker threads share the C heaps as the window's do.
        NativeHeap.ShareArenas();
        var clock = new RealClock();
        var pendingWork = new PendingWork();
        if (options.FlowFile is null) game.OpenEarly?.Invoke(clock, log, pendingWork);
        GameWindow window;
        try
        {
            window = new GameWindow(log, fixedCanvasSize: options.ScreenshotFile is not null || options.FlowFile is not null,
                reportFirstFrame: options.ReportFirstFrame);
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            return CouldNotOpen(ex);
        }
        using (window)
        {
            if (options.FlowFile is not null)
            {
                try { window.Open(); }
                catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
                {
                    return CouldNotOpen(ex);
                }
                using var driver = new WindowFlowDriver(window, new StepperSetup
                {
                    Configure = game.Configure,
                    Seed = options.Seed,
                    PreferencesFile = game.PreferencesFile ?? PreferencesPath(options),
                    ClearState = game.ClearState,
                    Log = log,
                });
                return FlowRunner.RunFile(options.FlowFile, driver, Console.Out);
            }

            // The game is set up on a worker while the window opens (none of it draws); the frames
            // then run on this thread, which becomes the app's main thread.
            var setup = Task.Run(() => SetUp(game, new AppServices
            {
                Clock = clock,
                PendingWork = pendingWork,
                Random = new SystemRandom(),
                Audio = window.Audio,
                Clipboard = window.Clipboard,
                TextMeasurer = window.Measurer,
                Preferences = new JsonFilePreferences(game.PreferencesFile ?? PreferencesPath(options), log),
                Log = log,
            }, log));
            try { window.Open(); }
            catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
            {
                // The game's services were opened for this window: close them before saying why.
                try { setup.GetAwaiter().GetResult().Shutdown(); }
                catch (Exception e) when (e is not OutOfMemoryException) { log.Error("The game could not be set up", e); }
                return CouldNotOpen(ex);
            }
            var app = setup.GetAwaiter().GetResult();
            try
            {
                app.MainThread.BindToCurrentThread();
                var code = new GameLoop(window, app, log).Run(options.ScreenshotFile, options.ScreenshotAfter);
                if (code == 0 && options.ScreenshotFile is not null && game.StartProblem?.Invoke() is { } problem)
                {
                    Console.Error.WriteLine($"The game did not start: {problem}");
                    return StartFailed;
                }
                return code;
            }
            finally
            {
                app.Shutdown();
            }
        }
    }

    /// <summary>The app with the game loaded; when loading fails, the app is shut down and the failure passed on.</summary>
    private static App SetUp(DesktopGame game, AppServices services, ILog log)
    {
        var app = new App(services);
        try
        {
            game.Configure(app);
            if (app.CurrentScreen is null)
            {
                // A window with nothing in it looks like a hang; show the welcome screen and say why.
                log.Warn("The game loaded no first screen; showing the welcome screen.");
                Screens.WelcomeScreen.Configure(app);
            }
            return app;
        }
        catch
        {
            app.Shutdown();
            throw;
        }
    }

    private static int CouldNotOpen(Exception ex)
    {
        Console.Error.WriteLine($"The window could not be opened: {ex.Message}");
        return WindowFailed;
    }

    /// <summary>Preferences live in the data folder when one is given, otherwise in the user's config folder.</summary>
    public static string PreferencesPath(DesktopOptions options) =>
        options.DataDir is { } dir ? Path.Combine(Path.GetFullPath(dir), "preferences.json") : JsonFilePreferences.DefaultPath();
}
