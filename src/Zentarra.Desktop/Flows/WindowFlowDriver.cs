using System.Diagnostics;
using Zentarra.Desktop.Hosting;
using Zentarra.Engine;
using Zentarra.Engine.Flows;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;
using Zentarra.Engine.Ui;

namespace Zentarra.Desktop.Flows;

/// <summary>
/// Runs a flow in the real window so a person can watch it: the same virtual clock and fixed
/// 1/60 s frames as the headless host (so a flow behaves the same in both), drawn at the
/// display's pace. Long waits are shown in real time for a few seconds and then fast-forwarded;
/// after each tap or typed text the window holds still briefly. The player's own clicks and keys
/// are not passed to the game while a flow runs.
/// </summary>
public sealed class WindowFlowDriver : IFlowDriver, IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>Real seconds of a wait shown frame by frame before the rest is fast-forwarded.</summary>
    public const double RealTimeShown = 3.0;
    /// <summary>Real seconds the window holds still after a tap or typed text.</summary>
    public const double HoldAfterAction = 0.35;
    private const double FastForwardPresentInterval = 0.1;

    private readonly GameWindow _window;
    private readonly Action<App> _configure;
    private readonly ILog _log;
    private readonly InputFrame _input = new();
    private readonly DrawList _list = new();
    private readonly MemoryPreferences _preferences = new();
    private readonly MemoryClipboard _clipboard = new();
    private readonly DateTimeOffset _defaultStart;
    private App? _app;
    private double _waitStarted;
    private double _lastPresent;

    public WindowFlowDriver(GameWindow window, Action<App> configure, ILog log, DateTimeOffset? defaultStart = null)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        _configure = configure ?? throw new ArgumentNullException(nameof(configure));
        _log = log ?? throw new ArgumentNullException(nameof(log));
        _defaultStart = defaultStart ?? new HeadlessOptions().StartTime;
    }

    public App App => _app ?? throw new InvalidOperationException("The app is not launched; the flow must start with a launch step.");

    public void Launch(DateTimeOffset? clock)
    {
        DateTimeOffset start = clock ?? (_app != null ? _app.Clock.UtcNow : _defaultStart);
        Shutdown();
        var services = new AppServices
        {
            Clock = new VirtualClock(start),
            Random = new SeededRandom(1),
            Audio = _window.Audio,
            // A flow's copy and paste stays out of the player's real clipboard.
            Clipboard = _clipboard,
            TextMeasurer = _window.Measurer,
            Preferences = _preferences,
            Log = _log,
            PendingWork = new PendingWork(),
            MainThread = new MainThreadContext(),
        };
        _input.Reset();
        _input.Pointer = null;
        _input.PointerDown = false;
        var app = new App(services);
        _app = app;
        _configure(app);
        Show();
        Hold();
    }

    public void Tap(string idOrText) => TapNode(AppInspector.FindByIdOrText(App, idOrText), idOrText);
    public void TapId(string id) => TapNode(AppInspector.FindById(App, id), id);
    public void TapText(string text) => TapNode(AppInspector.FindByText(App, text), text);

    public void Type(string id, string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var node = AppInspector.FindById(App, id);
        var input = node.GetComponent<TextInput>() ?? node.GetComponentInChildren<TextInput>()
            ?? throw new InteractionException($"'{id}' is not a text input.");
        if (input.ReadOnly) throw new InteractionException($"'{id}' is read-only.");
        if (!input.IsFocused) TapNode(input.Node, id);
        if (!input.IsFocused) throw new InteractionException($"'{id}' did not take keyboard focus.");
        _input.Keys.Add(Key.End);
        _input.Typed.Append(text);
        Step(present: true);
        Hold();
    }

    public void Advance(TimeSpan span)
    {
        double total = span.TotalSeconds;
        if (total <= 0) return;
        // Same frame sizes as the headless host, so routines see the same steps.
        double step = total > 60 ? total / 3600 : FrameSeconds;
        double done = 0;
        BeginWait();
        while (total - done > 1e-9)
        {
            double dt = Math.Min(step, total - done);
            Step(PresentNow(), dt);
            done += dt;
        }
        Show();
    }

    public bool RunUntil(Func<bool> condition, TimeSpan virtualTimeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return true;
        double start = App.Clock.Time, limit = virtualTimeout.TotalSeconds;
        BeginWait();
        while (App.Clock.Time - start < limit - 1e-9)
        {
            Step(PresentNow());
            if (condition()) { Show(); return true; }
        }
        Show();
        return false;
    }

    public IReadOnlyList<VisibleNode> Visible() => AppInspector.Visible(App);

    public void Screenshot(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        App.Render(_list);
        _window.Present(_list, file);
        _lastPresent = _window.Now;
    }

    public void Shutdown()
    {
        if (_app == null) return;
        var app = _app;
        _app = null;
        app.Shutdown();
    }

    public void Dispose() => Shutdown();

    private void TapNode(Node node, string description)
    {
        var p = AppInspector.TapPoint(App, node, description);
        _input.Pointer = p;
        _input.PointerPressed = true;
        _input.PointerDown = true;
        Step(present: true);
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Step(present: true);
        Hold();
    }

    private void BeginWait() => _waitStarted = _window.Now;

    private bool PresentNow()
    {
        double now = _window.Now;
        return now - _waitStarted < RealTimeShown || now - _lastPresent >= FastForwardPresentInterval;
    }

    private void Step(bool present, double dt = FrameSeconds)
    {
        var app = App;
        WaitForTrackedWork(app);
        app.Frame(dt, _input);
        _input.Reset();
        if (present) Show();
        else _window.Poll();
        ThrowIfClosed();
    }

    private void Show()
    {
        App.Render(_list);
        _window.Present(_list);
        _lastPresent = _window.Now;
        ThrowIfClosed();
    }

    /// <summary>Keeps showing the current frame, without moving virtual time, so a person can see what happened.</summary>
    private void Hold()
    {
        double until = _window.Now + HoldAfterAction;
        while (_window.Now < until)
        {
            _window.Present(_list);
            ThrowIfClosed();
        }
        _lastPresent = _window.Now;
    }

    private void ThrowIfClosed()
    {
        // What the player clicks or types is not part of the flow.
        _window.Input.Pending.Reset();
        _window.Input.TakeActivity();
        if (_window.CloseRequested) throw new InteractionException("The window was closed before the flow finished.");
    }

    // Like the headless host: tracked background work (a password hash, a store write) takes no virtual time.
    private void WaitForTrackedWork(App app)
    {
        if (app.PendingWork.Count == 0 || !app.MainThread.IsEmpty) return;
        var sw = Stopwatch.StartNew();
        var handles = new[] { app.PendingWork.Changed, app.MainThread.Posted };
        var limit = TimeSpan.FromSeconds(15);
        while (app.PendingWork.Count > 0 && app.MainThread.IsEmpty)
        {
            var left = limit - sw.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                _log.Warn("Tracked background work still running after 15 s; letting virtual time move on.");
                return;
            }
            WaitHandle.WaitAny(handles, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            _window.Poll();
        }
    }
}
