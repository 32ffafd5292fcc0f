namespace Zentarra.Engine.Hosting;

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
/// through the same input path a player uses, and a view of what is visible. The stepping is the
/// <see cref="Stepper"/> the window's flow driver shares; this adds the test-facing finders.
/// </summary>
public sealed class HeadlessHost : IFlowDriver, IDisposable
{
    public const double FrameSeconds = Stepper.FrameSeconds;

    public HeadlessHost(Action<App> configure, HeadlessOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(configure);
        Options = options ?? new HeadlessOptions();
        Log = new MemoryLog(Options.Echo);
        Stepper = new Stepper(new StepperSetup
        {
            Configure = configure,
            StartTime = Options.StartTime,
            Seed = Options.Seed,
            PreferencesFile = Options.PreferencesFile,
            ClearState = Options.ClearState,
            MaxTrackedWait = Options.MaxTrackedWait,
            Log = Log,
            Clipboard = Clipboard,
            ClipSeconds = Options.ClipSeconds,
            Audio = Options.Audio,
        });
    }

    public HeadlessOptions Options { get; }
    public MemoryLog Log { get; }
    public MemoryClipboard Clipboard { get; } = new();
    public Stepper Stepper { get; }

    public App App => Stepper.App;
    public bool IsLaunched => Stepper.IsLaunched;
    public VirtualClock Clock => Stepper.Clock;
    public RecordingAudioOutput Audio => (RecordingAudioOutput)App.Audio;
    public IPreferences Preferences => App.Preferences;
    public PendingWork PendingWork => App.PendingWork;
    /// <summary>What the last frame drew.</summary>
    public DrawList LastDrawList => Stepper.LastDrawList;
    /// <summary>Web pages and share texts the game asked to open (recorded, never opened).</summary>
    public OpenedLog Opened => Stepper.Opened;

    /// <summary>Starts (or restarts) the app, keeping preferences and the clipboard; the clock continues unless given.</summary>
    public void Launch(DateTimeOffset? clock = null) => Stepper.Launch(new LaunchOptions(clock));

    public void Launch(LaunchOptions options) => Stepper.Launch(options);

    /// <summary>Shuts the app down (destroys every node, writes preferences); a later Launch starts it again.</summary>
    public void Shutdown() => Stepper.Shutdown();

    public void Dispose() => Stepper.Dispose();

    // ---- time ----

    /// <summary>One fixed frame of 1/60 s.</summary>
    public void Step() => Stepper.Step();

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++) Stepper.Step();
    }

    /// <inheritdoc cref="Stepper.Advance"/>
    public void Advance(TimeSpan span) => Stepper.Advance(span);

    /// <summary>Steps frames until <paramref name="condition"/> holds (true) or the virtual time-out passes (false).</summary>
    public bool RunUntil(Func<bool> condition, TimeSpan virtualTimeout) => Stepper.RunUntil(condition, virtualTimeout);

    /// <inheritdoc cref="Stepper.Background"/>
    public void Background(TimeSpan span) => Stepper.Background(span);

    // ---- looking ----

    public IReadOnlyList<VisibleNode> Visible() => Stepper.Visible();

    public bool IsVisible(string textOrId) => AppInspector.IsVisible(App, textOrId);

    /// <summary>A visible node by name (unique among visible nodes) or by path from the screen root.</summary>
    public Node Find(string id) => AppInspector.FindById(App, id);

    /// <summary>A visible node by selector: id, text, path, below another node.</summary>
    public Node Find(FlowSelector selector) => NodeQuery.One(App, selector);

    /// <summary>A component on the node found by <see cref="Find(string)"/>.</summary>
    public T Get<T>(string id) where T : class => Find(id).Require<T>();

    // ---- touching (at once: a target that is not tappable now fails now) ----

    public void Tap(string idOrText) => TapNode(AppInspector.FindByIdOrText(App, idOrText), idOrText);
    public void TapId(string id) => TapNode(AppInspector.FindById(App, id), id);
    public void TapText(string text) => TapNode(AppInspector.FindByText(App, text), text);

    /// <inheritdoc cref="Stepper.TapNode"/>
    public void TapNode(Node node, string? description = null) => Stepper.TapNode(node, description);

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
        Stepper.TypeIntoFocused(text, toEnd: true);
    }

    /// <summary>Sends keys to the app in one frame (with Ctrl or Shift held when asked).</summary>
    public void PressKeys(bool ctrl, bool shift, params Key[] keys) => Stepper.PressKeys(ctrl, shift, keys);

    /// <summary>Turns the wheel over a point (positive scrolls the content up).</summary>
    public void Scroll(Vec2 at, float amount) => Stepper.Scroll(at, amount);

    /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> over a few frames, and releases.</summary>
    public void Drag(Vec2 from, Vec2 to, int frames = 6) => Stepper.Drag(from, to, frames);

    public void Screenshot(string file) => Stepper.Screenshot(file);
}
