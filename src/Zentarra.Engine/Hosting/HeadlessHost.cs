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
/// Runs the app without a window on a virtual clock: fixed 1/60 s frames, taps and typing
/// through the same input path a player uses, and a view of what is visible. Before each frame
/// it waits (in real time, bounded) for tracked background work, so such work takes no virtual time.
/// </summary>
public sealed class HeadlessHost : IFlowDriver, IDisposable
{
    public const double FrameSeconds = 1.0 / 60.0;

    private readonly Action<App> _configure;
    private readonly InputFrame _input = new();
    private readonly DrawList _draw = new();
    private readonly MemoryPreferences _memoryPreferences = new();
    private App? _app;
    private WaitHandle[] _wakeHandles = Array.Empty<WaitHandle>();

    public HeadlessHost(Action<App> configure, HeadlessOptions? options = null)
    {
        _configure = configure ?? throw new ArgumentNullException(nameof(configure));
        Options = options ?? new HeadlessOptions();
        Log = new MemoryLog(Options.Echo);
    }

    public HeadlessOptions Options { get; }
    public MemoryLog Log { get; }
    public MemoryClipboard Clipboard { get; } = new();

    public App App => _app ?? throw new InvalidOperationException("The app is not launched; call Launch first.");
    public bool IsLaunched => _app != null;
    public VirtualClock Clock => (VirtualClock)App.Clock;
    public RecordingAudioOutput Audio => (RecordingAudioOutput)App.Audio;
    public IPreferences Preferences => App.Preferences;
    public PendingWork PendingWork => App.PendingWork;
    /// <summary>What the last frame drew.</summary>
    public DrawList LastDrawList => _draw;

    /// <summary>
    /// Starts the app (shutting down a running one first, as a restart would): fresh services
    /// around the same preferences and clipboard, then the configure callback, which registers
    /// screens and loads the first.
    /// </summary>
    public void Launch(DateTimeOffset? clock = null)
    {
        DateTimeOffset start = clock ?? (_app != null ? Clock.UtcNow : Options.StartTime);
        Shutdown();
        var vclock = new VirtualClock(start);
        IPreferences prefs = Options.PreferencesFile != null
            ? new JsonFilePreferences(Options.PreferencesFile, Log)
            : _memoryPreferences;
        var services = new AppServices
        {
            Clock = vclock,
            Random = new SeededRandom(Options.Seed),
            Audio = new RecordingAudioOutput(() => vclock.Time, Options.ClipSeconds),
            Clipboard = Clipboard,
            TextMeasurer = ApproximateTextMeasurer.Instance,
            Preferences = prefs,
            Log = Log,
            PendingWork = new PendingWork(),
            MainThread = new MainThreadContext(),
        };
        _wakeHandles = new[] { services.PendingWork.Changed, services.MainThread.Posted };
        _input.Reset();
        _input.Pointer = null;
        _input.PointerDown = false;
        var app = new App(services);
        _app = app;
        _configure(app);
        app.Render(_draw);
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

    /// <summary>One fixed frame of 1/60 s.</summary>
    public void Step() => StepFrame(FrameSeconds);

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Step();
    }

    private void StepFrame(double dt)
    {
        var app = App;
        WaitForTrackedWork(app);
        app.Frame(dt, _input);
        _input.Reset();
        app.Render(_draw);
    }

    private void WaitForTrackedWork(App app)
    {
        if (app.PendingWork.Count == 0 || !app.MainThread.IsEmpty) return;
        var sw = Stopwatch.StartNew();
        while (app.PendingWork.Count > 0 && app.MainThread.IsEmpty)
        {
            var left = Options.MaxTrackedWait - sw.Elapsed;
            if (left <= TimeSpan.Zero)
            {
                Log.Warn($"Tracked background work still running after {Options.MaxTrackedWait.TotalSeconds:0.#} s; letting virtual time move on.");
                return;
            }
            WaitHandle.WaitAny(_wakeHandles, left < TimeSpan.FromMilliseconds(50) ? left : TimeSpan.FromMilliseconds(50));
        }
    }

    /// <summary>
    /// Lets <paramref name="span"/> of virtual time pass in frames: 1/60 s frames up to a minute,
    /// coarser ones (3600 frames in all) beyond, so hours pass quickly while every routine still steps.
    /// </summary>
    public void Advance(TimeSpan span)
    {
        double total = span.TotalSeconds;
        if (total <= 0) return;
        double step = total > 60 ? total / 3600 : FrameSeconds;
        double done = 0;
        while (total - done > 1e-9)
        {
            double dt = Math.Min(step, total - done);
            StepFrame(dt);
            done += dt;
        }
    }

    /// <summary>Steps frames until <paramref name="condition"/> holds (true) or the virtual time-out passes (false).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan virtualTimeout)
    {
        ArgumentNullException.ThrowIfNull(condition);
        if (condition()) return true;
        double start = App.Clock.Time, limit = virtualTimeout.TotalSeconds;
        while (App.Clock.Time - start < limit - 1e-9)
        {
            Step();
            if (condition()) return true;
        }
        return false;
    }

    // ---- looking ----

    public IReadOnlyList<VisibleNode> Visible() => AppInspector.Visible(App);

    public bool IsVisible(string textOrId) => AppInspector.IsVisible(App, textOrId);

    /// <summary>A visible node by name (unique among visible nodes) or by path from the screen root.</summary>
    public Node Find(string id) => AppInspector.FindById(App, id);

    /// <summary>A component on the node found by <see cref="Find"/>.</summary>
    public T Get<T>(string id) where T : class => Find(id).Require<T>();

    // ---- touching ----

    public void Tap(string idOrText) => TapNode(AppInspector.FindByIdOrText(App, idOrText), idOrText);
    public void TapId(string id) => TapNode(AppInspector.FindById(App, id), id);
    public void TapText(string text) => TapNode(AppInspector.FindByText(App, text), text);

    /// <summary>Presses and releases at the node's centre, failing like a player would if it is hidden, covered or disabled.</summary>
    public void TapNode(Node node, string? description = null)
    {
        var p = AppInspector.TapPoint(App, node, description);
        _input.Pointer = p;
        _input.PointerPressed = true;
        _input.PointerDown = true;
        Step();
        _input.PointerDown = false;
        _input.PointerReleased = true;
        Step();
    }

    /// <summary>Taps the input to focus it (unless focused), moves the caret to the end and types <paramref name="text"/>.</summary>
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
        Step();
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

    public void Screenshot(string file) =>
        throw new NotSupportedException($"Cannot save screenshot '{file}': the headless host draws no pixels. Run the flow in the window (without --headless).");
}
