using Zentarra.Desktop.Flows;
using Zentarra.Engine;
using Zentarra.Engine.Flows;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Rendering;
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
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(compose);
        var log = new ConsoleLog();
        if (MayShowWindow(args) && TryNewWindow(log) is { } window) return RunWindowFirst(args, compose, log, window);

        if (Read(args, out var options) is { } exit) return exit;
        var game = compose(options!);
        try
        {
            if (options!.Headless) return RunHeadless(options, game, log);
            return RunWindow(options, game, log);
        }
        finally
        {
            game.Closed?.Invoke();
        }
    }

    /// <summary>Reads the command line; an exit code (after saying why) when the run ends there.</summary>
    private static int? Read(string[] args, out DesktopOptions? options)
    {
        try { options = DesktopOptions.Parse(args); }
        catch (DesktopOptionsException ex)
        {
            options = null;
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
        return null;
    }

    // A run without these words shows the window, unless its command line is wrong (the window,
    // still hidden, then closes unseen). A plain loop: query operators would be loaded and
    // compiled while the window waits.
    private static bool MayShowWindow(string[] args)
    {
        foreach (var a in args)
            if (a.StartsWith("--headless", StringComparison.Ordinal) || a is "--help" or "-h" or "/h" or "-?" or "/?") return false;
        return true;
    }

    private static GameWindow? TryNewWindow(ILog log)
    {
        try { return new GameWindow(log); }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            // No display: the run goes the plain way, which says so once the command line is read.
            return null;
        }
    }

    private sealed record Started(int? Exit, DesktopOptions? Options = null, DesktopGame? Game = null, Task<Prepared>? Setup = null);

    /// <summary>The game set up in its app, and the app's first frame, run and drawn into a list while the window opened.</summary>
    private sealed record Prepared(App App, DrawList FirstFrame);

    /// <summary>
    /// The usual run: the window opens on this thread while a worker reads the command line
    /// (which takes a while), composes the game and, to play it, sets it up in its app.
    /// </summary>
    private static int RunWindowFirst(string[] args, Func<DesktopOptions, DesktopGame> compose, ILog log, GameWindow window)
    {
        var clock = new RealClock();
        var pendingWork = new PendingWork();
        var starting = Task.Run(() => Start(args, compose, log, window, clock, pendingWork));
        Exception? notOpened = null;
        try
        {
            window.Open();
            // The worker is most likely still setting the game up: ready the graphics meanwhile.
            window.WarmUp();
        }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException) { notOpened = ex; }
        Started started;
        try { started = starting.GetAwaiter().GetResult(); }
        catch
        {
            window.Dispose();
            throw;
        }
        if (started.Exit is { } exit)
        {
            window.Dispose();
            return exit;
        }
        var options = started.Options!;
        var game = started.Game!;
        try
        {
            if (options.Headless)
            {
                window.Dispose();
                return RunHeadless(options, game, log);
            }
            using (window)
            {
                if (notOpened is not null) return NotOpened(notOpened, started.Setup, log);
                window.ReportsFirstFrame = options.ReportFirstFrame;
                window.Show(fixedCanvasSize: FixedCanvasSize(options));
                if (options.FlowFile is not null) return RunFlowInWindow(window, options, game, log);
                return RunGame(window, started.Setup!.GetAwaiter().GetResult(), options, game, log);
            }
        }
        finally
        {
            game.Closed?.Invoke();
        }
    }

    private static Started Start(string[] args, Func<DesktopOptions, DesktopGame> compose, ILog log, GameWindow window,
        FrameClock clock, PendingWork pendingWork)
    {
        if (Read(args, out var options) is { } exit) return new Started(exit);
        var game = compose(options!);
        if (options!.Headless || options.FlowFile is not null) return new Started(null, options, game);
        // The game's own set-up (the data folder, the database) runs while the window opens.
        game.OpenEarly?.Invoke(clock, log, pendingWork);
        Task<Prepared> setup;
        try { setup = Task.FromResult(SetUp(game, AppServicesFor(window, options, game, clock, pendingWork, log), log)); }
        catch (Exception e) { setup = Task.FromException<Prepared>(e); }
        return new Started(null, options, game, setup);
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

    /// <summary>A window run whose window was not made at once (see <see cref="MayShowWindow"/>): one step after the other.</summary>
    private static int RunWindow(DesktopOptions options, DesktopGame game, ILog log)
    {
        // The game's own set-up (the data folder, the database) runs while the window opens; its
        // worker threads share the C heaps as the window's do.
        NativeHeap.ShareArenas();
        var clock = new RealClock();
        var pendingWork = new PendingWork();
        if (options.FlowFile is null) game.OpenEarly?.Invoke(clock, log, pendingWork);
        GameWindow window;
        try { window = new GameWindow(log) { ReportsFirstFrame = options.ReportFirstFrame }; }
        catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
        {
            return CouldNotOpen(ex);
        }
        using (window)
        {
            // The game is set up on a worker while the window opens (none of it draws).
            var setup = options.FlowFile is null
                ? Task.Run(() => SetUp(game, AppServicesFor(window, options, game, clock, pendingWork, log), log))
                : null;
            try
            {
                window.Open();
                window.WarmUp();
            }
            catch (Exception ex) when (ex is InvalidOperationException or DllNotFoundException)
            {
                return NotOpened(ex, setup, log);
            }
            window.Show(fixedCanvasSize: FixedCanvasSize(options));
            if (options.FlowFile is not null) return RunFlowInWindow(window, options, game, log);
            return RunGame(window, setup!.GetAwaiter().GetResult(), options, game, log);
        }
    }

    private static bool FixedCanvasSize(DesktopOptions options) => options.ScreenshotFile is not null || options.FlowFile is not null;

    private static AppServices AppServicesFor(GameWindow window, DesktopOptions options, DesktopGame game,
        FrameClock clock, PendingWork pendingWork, ILog log) => new()
    {
        Clock = clock,
        PendingWork = pendingWork,
        Random = new SystemRandom(),
        Audio = window.Audio,
        Clipboard = window.Clipboard,
        TextMeasurer = window.Measurer,
        Preferences = new JsonFilePreferences(game.PreferencesFile ?? PreferencesPath(options), log),
        Log = log,
    };

    /// <summary>
    /// The app with the game loaded and its first frame run, so that the window only has to draw
    /// it; when loading fails, the app is shut down and the failure passed on.
    /// </summary>
    private static Prepared SetUp(DesktopGame game, AppServices services, ILog log)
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
            var first = new DrawList();
            app.Frame(0, new InputFrame());
            app.Render(first);
            return new Prepared(app, first);
        }
        catch
        {
            app.Shutdown();
            throw;
        }
    }

    private static int RunFlowInWindow(GameWindow window, DesktopOptions options, DesktopGame game, ILog log)
    {
        using var driver = new WindowFlowDriver(window, new StepperSetup
        {
            Configure = game.Configure,
            Seed = options.Seed,
            PreferencesFile = game.PreferencesFile ?? PreferencesPath(options),
            ClearState = game.ClearState,
            Log = log,
        });
        return FlowRunner.RunFile(options.FlowFile!, driver, Console.Out);
    }

    /// <summary>Plays the game set up in its app; the frames run on this thread, which becomes the app's main thread.</summary>
    private static int RunGame(GameWindow window, Prepared prepared, DesktopOptions options, DesktopGame game, ILog log)
    {
        var app = prepared.App;
        try
        {
            app.MainThread.BindToCurrentThread();
            var code = new GameLoop(window, app, log, prepared.FirstFrame).Run(options.ScreenshotFile, options.ScreenshotAfter);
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

    private static int NotOpened(Exception ex, Task<Prepared>? setup, ILog log)
    {
        // The game was set up for this window: shut it down before saying why.
        if (setup is not null)
        {
            try { setup.GetAwaiter().GetResult().App.Shutdown(); }
            catch (Exception e) when (e is not OutOfMemoryException) { log.Error("The game could not be set up", e); }
        }
        return CouldNotOpen(ex);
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
