namespace Zentarra.Engine.Hosting;

using System.Diagnostics;
using Zentarra.Engine.Audio;
using Zentarra.Engine.Flows;
using Zentarra.Engine.Input;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;
using Zentarra.Engine.Ui;

/// <summary>
/// The one stepping core of the headless host and the window's flow driver: launches the app on a
/// virtual clock, runs fixed 1/60 s frames (larger ones only inside long advances), taps and types
/// through the player's input path, and waits for tracked background work before each frame so
/// such work takes no virtual time. A view, when there is one, shows the frames.
/// </summary>
public sealed class Stepper : IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;
    /// <summary>How long taps and typing wait for their target to become tappable.</summary>
    public static readonly TimeSpan DefaultActionTimeout = TimeSpan.FromSeconds(5);
    /// <summary>An advance of more than this is stepped from one timer's due time to the next.</summary>
    public const double FineAdvanceLimit = 60;
    /// <summary>Inside a long advance, no frame is longer than the advance over this many.</summary>
    public const int CoarseFramesPerAdvance = 3600;

    private readonly StepperSetup _setup;
    private readonly InputFrame _input = new();
    private readonly DrawList _draw = new();
    private readonly MemoryPreferences _memoryPreferences = new();
    private App? _app;
    private WaitHandle[] _wakeHandles = Array.Empty<WaitHandle>();
    private int _launches;

    public Stepper(StepperSetup setup)
    {
        _setup = setup ?? throw new ArgumentNullException(nameof(setup));
        RunSeed = setup.Seed ?? Random.Shared.Next(1, int.MaxValue);
        Opened = new OpenedLog(() => _app?.Clock.UtcNow ?? setup.StartTime);
    }

    public App App => _app ?? throw new InvalidOperationException("The app is not launched; call Launch first.");
    public bool IsLaunched => _app != null;
    public VirtualClock Clock => (VirtualClock)App.Clock;
    /// <summary>The seed of the run: given, or drawn once. Launch n (from 0) draws from RunSeed + n unless it names its own.</summary>
    public int RunSeed { get; }
    /// <summary>The seed the current launch draws from.</summary>
    public int LaunchSeed { get; private set; }
    /// <summary>Web pages and share texts the app asked to open, across launches.</summary>
    public OpenedLog Opened { get; }
    public ILog Log => _setup.Log;
    public IClipboard Clipboard => _setup.Clipboard;
    /// <summary>What the last frame drew.</summary>
    public DrawList LastDrawList => _draw;

    // ---- launching ----

    /// <summary>
    /// Starts the app (shutting a running one down first, as a restart would): fresh services around
    /// the same preferences and clipboard, then the configure callback.
    /// </summary>
    public void Launch(LaunchOptions? options = null)
    {
        options ??= new LaunchOptions();
        DateTimeOffset start = options.Clock ?? (_app != null ? _app.Clock.UtcNow : _setup.StartTime);
        Shutdown();
        if (options.ClearState) ClearState();
        LaunchSeed = options.Seed ?? unchecked(RunSeed + _launches);
        _launches++;
        var clock = new VirtualClock(start);
        IPreferences prefs = _setup.PreferencesFile != null
            ? new JsonFilePreferences(_setup.PreferencesFile, _setup.Log)
            : _memoryPreferences;
        var services = new AppServices
        {
            Clock = clock,
            Random = new SeededRandom(LaunchSeed),
            Audio = _setup.Audio?.Invoke(clock) ?? new RecordingAudioOutput(() => clock.Time, _setup.ClipSeconds),
            Clipboard = _setup.Clipboard,
            TextMeasurer = _setup.TextMeasurer,
            Preferences = prefs,
            Log = _setup.Log,
            PendingWork = new PendingWork(),
            MainThread = new MainThreadContext(),
            Opened = Opened,
        };
        _wakeHandles = new[] { services.PendingWork.Changed, services.MainThread.Posted };
        _input.Reset();
        _input.Pointer = null;
        _input.PointerDown = false;
        var app = new App(services);
        _app = app;
        _setup.Configure(app);
        app.Render(_draw);
        _setup.View?.ActionDone(_draw);
    }

    private void ClearState()
    {
        _memoryPreferences.DeleteAll();
        if (_setup.PreferencesFile is { } file)
        {
            if (File.Exists(file)) File.Delete(file);
            if (File.Exists(file + ".bak")) File.Delete(file + ".bak");
        }
        _setup.ClearState?.Invoke();
    }

    /// <summary>Shuts the app down (destroys every node, writes preferences); a later Launch starts it again.</summary>
    public void Shutdown()
    {
        if (_app == null) return;
        var app = _app;
        _app = null;
        app.Shutdown();
    }

    public void Dispose() => Shutdown();

    // ---- time ----

    /// <summary>One frame of <paramref name="dt"/> seconds.</summary>
    public void Step(double dt = FrameSeconds, FrameUse use = FrameUse.Action)
    {
        var app = App;
        WaitForTrackedWork(app);
        app.Frame(dt, _input);
        _input.Reset();
        app.Render(_draw);
        _setup.View?.FrameDone(_draw, use);
    }

    /// <summary>
    /// Lets <paramref name="span"/> of virtual time pass. Up to a minute in 1/60 s frames; beyond,
    /// each frame runs up to the next routine wait or delay that falls due (at most span/3600 long,
    /// at least 1/60 s), so every timer fires at its own time however large the advance.
    /// </summary>
    public void Advance(TimeSpan span)
    {
        double total = span.TotalSeconds;
        if (total <= 0) return;
        double coarse = total > FineAdvanceLimit ? total / CoarseFramesPerAdvance : FrameSeconds;
        _setup.View?.WaitStarted();
        double done = 0;
        while (total - done > 1e-9)
        {
            double dt = Math.Min(NextFrameLength(coarse), total - done);
            Step(dt, FrameUse.Wait);
            done += dt;
        }
        _setup.View?.WaitEnded(_draw);
    }

    private double NextFrameLength(double coarse)
    {
        var app = App;
        if (coarse <= FrameSeconds || app.HasImmediateWork || app.PendingWork.Count > 0) return FrameSeconds;
        if (app.NextWakeIn is double wake && wake > 0) return Math.Clamp(wake, FrameSeconds, coarse);
        return coarse;
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (true) or the virtual time-out passes (false).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan virtualTimeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return true;
        double start = App.Clock.Time, limit = virtualTimeout.TotalSeconds;
        _setup.View?.WaitStarted();
        try
        {
            while (App.Clock.Time - start < limit - 1e-9)
            {
                Step(FrameSeconds, FrameUse.Wait);
                if (condition()) return true;
            }
            return false;
        }
        finally { _setup.View?.WaitEnded(_draw); }
    }

    /// <summary>
    /// The app goes to the background for <paramref name="span"/> (loses focus and pauses while time
    /// passes), then comes back: what runs on return runs.
    /// </summary>
    public void Background(TimeSpan span)
    {
        var app = App;
        app.NotifyFocus(false);
        app.NotifyPause(true);
        Advance(span);
        app.NotifyPause(false);
        app.NotifyFocus(true);
        Step();
    }

    private void WaitForTrackedWork(App app)
    {
        if (app.PendingWork.Count == 0 || !app.MainThread.IsEmpty) return;
        var sw = Stopwatch.StartNew();
        while (app.PendingWork.Count > 0 && app.MainThread.IsEmpty)
        {
            var left = _setup.MaxTrackedWait - sw.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                _setup.Log.Warn($"Tracked background work still running after {_setup.MaxTrackedWait.TotalSeconds:0.#} s; letting virtual time move on.");
                return;
            }
            WaitHandle.WaitAny(_wakeHandles, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
            _setup.View?.WaitingForWork();
        }
    }

    // ---- looking ----

    public IReadOnlyList<VisibleNode> Visible() => AppInspector.Visible(App);

    public void Screenshot(string file)
    {
        ArgumentException.ThrowIfNullOrEmpty(file);
        if (_setup.View is not { } view)
            throw new NotSupportedException($"Cannot save screenshot '{file}': the headless host draws no pixels. Run the flow in the window (without --headless).");
        App.Render(_draw);
        view.Screenshot(_draw, file);
    }

    // ---- touching ----

    /// <summary>
    /// Presses and releases at the node's centre, failing like a player would if it is hidden,
    /// covered or disabled, and if the tap would land anywhere but on it: something that comes over
    /// it between press and release makes the tap fail, naming what covered it.
    /// </summary>
    public void TapNode(Node node, string? description = null)
    {
        var name = description ?? node.Name;
        var p = AppInspector.TapPoint(App, node, name);
        var target = App.ClickTargetFor(node, includeNonInteractable: true);
        _input.Pointer = p;
        _input.PointerPressed = true;
        _input.PointerDown = true;
        Step();
        var app = App;
        app.UpdateLayout();
        var hit = app.HitTest(p);
        var reached = App.ClickTargetFor(hit?.Node);
        _input.PointerDown = false;
        if (target != null && !target.IsDestroyed && target.Node.IsShown && !ReferenceEquals(reached, target))
        {
            // Let go somewhere harmless, so no other control takes the release as a tap.
            _input.Pointer = null;
            _input.AddEdge(down: false, at: null);
            Step();
            throw new TapInterruptedException(
                $"The tap on '{name}' did not land: between press and release it was covered by '{(hit == null ? "nothing that takes taps" : AppInspector.PathOf(app, hit.Node))}'.");
        }
        _input.PointerReleased = true;
        Step();
        _setup.View?.ActionDone(_draw);
    }

    /// <summary>Waits (up to <paramref name="timeout"/> of virtual time) until the target is tappable, then taps it.</summary>
    /// <remarks>
    /// A tap that something came over between press and release is let go off the canvas (no
    /// control takes it) and tried again, within the same time-out, once the target is clear.
    /// </remarks>
    public void Tap(FlowSelector target, TimeSpan timeout) =>
        UntilLanded(timeout, left => TapNode(WaitUntilTappable(target, left, timeout, n => n), target.ToString()));

    private void UntilLanded(TimeSpan timeout, Action<TimeSpan> attempt)
    {
        double deadline = App.Clock.Time + timeout.TotalSeconds;
        while (true)
        {
            try
            {
                attempt(TimeSpan.FromSeconds(Math.Max(0, deadline - App.Clock.Time)));
                return;
            }
            catch (TapInterruptedException) when (App.Clock.Time < deadline) { }
        }
    }

    /// <summary>
    /// Waits for the text input, focuses it with a tap unless focused, then types at the end of
    /// its text (or in place of it with <paramref name="replace"/>).
    /// </summary>
    public void Type(FlowSelector target, string text, bool replace, TimeSpan timeout)
    {
        ArgumentNullException.ThrowIfNull(text);
        var input = Focus(target, timeout);
        if (replace) Keys(ctrl: true, Key.A, Key.Backspace);
        _input.Keys.Add(Key.End);
        _input.Typed.Append(text);
        Step();
        _setup.View?.ActionDone(_draw);
        if (!input.IsFocused && input.Node.IsShown) Log.Info($"'{target}' gave up keyboard focus after typing.");
    }

    /// <summary>Erases the last <paramref name="characters"/> of the input's text, or all of it.</summary>
    public void Erase(FlowSelector target, int? characters, TimeSpan timeout)
    {
        Focus(target, timeout);
        if (characters is int n)
        {
            _input.Keys.Add(Key.End);
            for (int i = 0; i < n; i++) _input.Keys.Add(Key.Backspace);
            Step();
        }
        else Keys(ctrl: true, Key.A, Key.Backspace);
        _setup.View?.ActionDone(_draw);
    }

    private TextInput Focus(FlowSelector target, TimeSpan timeout)
    {
        TextInput? input = null;
        UntilLanded(timeout, left =>
        {
            input = WaitUntilTappable(target, left, timeout, InputOf, mustTap: n => !InputOf(n).IsFocused);
            if (!input.IsFocused) TapNode(input.Node, target.ToString());
        });
        if (!input!.IsFocused) throw new InteractionException($"'{target}' did not take keyboard focus.");
        return input;
    }

    private static TextInput InputOf(Node node)
    {
        var input = node.GetComponent<TextInput>() ?? node.GetComponentInChildren<TextInput>()
            ?? throw new InteractionException($"'{node.Name}' is not a text input.");
        if (input.ReadOnly) throw new InteractionException($"'{node.Name}' is read-only.");
        return input;
    }

    /// <param name="timeout">How long to wait now.</param>
    /// <param name="whole">The step's whole time-out, which a failure reports.</param>
    private T WaitUntilTappable<T>(FlowSelector target, TimeSpan timeout, TimeSpan whole, Func<Node, T> pick, Func<Node, bool>? mustTap = null)
    {
        T? found = default;
        string why = "";
        bool Ready()
        {
            try
            {
                var node = NodeQuery.One(App, target);
                var picked = pick(node);
                if (mustTap == null || mustTap(node))
                    AppInspector.TapPoint(App, picked is TextInput t ? t.Node : node, target.ToString());
                found = picked;
                return true;
            }
            catch (InteractionException e)
            {
                why = e.Message;
                return false;
            }
        }
        if (RunUntil(Ready, timeout)) return found!;
        throw new InteractionException($"{why} (waited {whole.TotalSeconds:0.###} virtual seconds)");
    }

    private void Keys(bool ctrl, params Key[] keys)
    {
        // Each key in a frame of its own, the way a person presses them.
        foreach (var k in keys)
        {
            _input.Ctrl = ctrl && k is Key.A or Key.C or Key.X or Key.V;
            _input.Keys.Add(k);
            Step();
        }
        _input.Ctrl = false;
    }

    /// <summary>Sends keys to the app in one frame (with Ctrl or Shift held when asked).</summary>
    public void PressKeys(bool ctrl, bool shift, params Key[] keys)
    {
        _input.Ctrl = ctrl;
        _input.Shift = shift;
        _input.Keys.AddRange(keys);
        Step();
        _input.Ctrl = _input.Shift = false;
    }

    /// <summary>Types into whatever has focus, in one frame.</summary>
    public void TypeIntoFocused(string text, bool toEnd)
    {
        if (toEnd) _input.Keys.Add(Key.End);
        _input.Typed.Append(text);
        Step();
    }

    /// <summary>Turns the wheel over a point (positive scrolls the content up).</summary>
    public void Scroll(Vec2 at, float amount)
    {
        _input.Pointer = at;
        _input.Wheel = amount;
        Step();
    }

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames, and releases.</summary>
    public void Drag(Vec2 from, Vec2 to, int frames = 6)
    {
        _input.Pointer = from;
        _input.PointerPressed = true;
        _input.PointerDown = true;
        Step();
        for (int i = 1; i <= frames; i++)
        {
            float t = (float)i / frames;
            _input.Pointer = new Vec2(from.X + (to.X - from.X) * t, from.Y + (to.Y - from.Y) * t);
            Step();
        }
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Step();
    }
}
