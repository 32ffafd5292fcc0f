using System.Runtime.InteropServices;
using Zentarra.Desktop.Rendering;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Hosting;

/// <summary>
/// The window's main loop on the real clock. Frames run while something moves (at the display's
/// pace) and otherwise only for input, the app's next routine wake-up or a slow refresh, so an idle
/// screen costs next to nothing.
/// </summary>
public sealed class GameLoop
{
    private readonly GameWindow _window;
    private readonly App _app;
    private readonly ILog _log;
    private readonly DrawList _list;
    // The first frame, run and laid out while the window opened: the loop starts by drawing it.
    private bool _firstFrameReady;
    private readonly FramePacer _pacer = new();
    private readonly FrameMemory _shown = new();
    private readonly StartupSettle _settle = new();
    private volatile bool _stopRequested;
    private double _lastPresent = double.NegativeInfinity;

    /// <summary>
    /// Longest time an unchanged picture goes without being drawn again: a window uncovered on a
    /// desktop without a compositor needs it. Uncovering usually moves focus or the pointer, which
    /// repaint at once.
    /// </summary>
    public const double RepaintInterval = 5.0;

    /// <param name="firstFrame">The app's first frame, already run and drawn into this list; null to run it here.</param>
    public GameLoop(GameWindow window, App app, ILog log, DrawList? firstFrame = null)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _app = app ?? throw new ArgumentNullException(nameof(app));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _list = firstFrame ?? new DrawList();
        _firstFrameReady = firstFrame is not null;
    }

    /// <summary>Runs until the window closes or the game quits; with a screenshot file, saves it after the given seconds and stops.</summary>
    /// <returns>The process exit code.</returns>
    public int Run(string? screenshotFile = null, double screenshotAfter = 0)
    {
        // A terminal's Ctrl+C or a session ending closes the game as the window's close button does.
        using var sigint = PosixSignalRegistration.Create(PosixSignal.SIGINT, OnStopSignal);
        using var sigterm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnStopSignal);
        double last = _window.Now;
        double started = last;
        _pacer.Invalidate();
        while (!_window.CloseRequested && !_app.QuitRequested && !_stopRequested)
        {
            var (focus, minimized) = _window.TakeStateChanges();
            if (focus is bool f) { _app.NotifyFocus(f); Repaint(); }
            if (minimized is bool m) { _app.NotifyPause(m); Repaint(); }
            if (_window.WasResized || _window.TakePointerEntered()) Repaint();
            if (_window.Input.TakeActivity()) _pacer.Invalidate();

            double now = _window.Now;
            bool screenshotDue = screenshotFile is not null && now - started >= screenshotAfter;
            if (screenshotDue) _pacer.Invalidate();
            if (!_pacer.ShouldRunFrame(now))
            {
                if (_settle.Tick(now, idle: true)) continue;
                Thread.Sleep(TimeSpan.FromSeconds(_pacer.SleepFor(now)));
                _window.Poll();
                continue;
            }

            double dt = Math.Max(0, now - last);
            last = now;
            bool ready = _firstFrameReady;
            _firstFrameReady = false;
            if (!ready)
            {
                var input = _window.Input.Pending;
                _app.Frame(dt, input);
                input.Reset();
            }

            if (_window.IsMinimized)
            {
                // Nothing to show; keep the game's clock going and the events flowing.
                _window.Poll();
            }
            else
            {
                if (!ready) _app.Render(_list);
                bool unchanged = !screenshotDue && _shown.IsSame(_list) && _window.Now - _lastPresent < RepaintInterval;
                try
                {
                    if (unchanged)
                    {
                        // Stands in for the display's pace, which drawing would have waited for.
                        Thread.Sleep(TimeSpan.FromSeconds(FramePacer.PollInterval));
                        _window.Poll();
                    }
                    else
                    {
                        _window.Present(_list, screenshotDue ? screenshotFile : null);
                        _shown.Remember(_list);
                        _lastPresent = _window.Now;
                        _settle.FirstFrameShown(_lastPresent);
                    }
                }
                catch (InvalidOperationException ex) when (screenshotDue)
                {
                    _log.Error(ex.Message);
                    return 1;
                }
                if (screenshotDue)
                {
                    Console.Out.WriteLine($"screenshot: {Path.GetFullPath(screenshotFile!)} ({_window.Box.WindowWidth:0}x{_window.Box.WindowHeight:0}, {_list.Count} draw commands)");
                    return 0;
                }
            }
            _pacer.FrameRan(_window.Now, _app.IsAnimating, _app.NextWakeIn, WallFraction());
            _settle.Tick(_window.Now, idle: !_app.IsAnimating);
        }
        return 0;
    }

    private void Repaint()
    {
        _shown.Forget();
        _pacer.Invalidate();
    }

    private void OnStopSignal(PosixSignalContext context)
    {
        context.Cancel = true;
        _stopRequested = true;
    }

    private double WallFraction()
    {
        var utc = _app.Clock.UtcNow;
        return (utc.Ticks % TimeSpan.TicksPerSecond) / (double)TimeSpan.TicksPerSecond;
    }
}
