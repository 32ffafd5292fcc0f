namespace Zentarra.Engine;

using System.Collections;
using Zentarra.Engine.Audio;
using Zentarra.Engine.Input;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;
using Zentarra.Engine.Ui;

/// <summary>
/// The running app: the current screen, the nodes kept across screens, and the one method
/// that owns the order of a frame (<see cref="Frame"/>). All of it runs on the main thread.
/// </summary>
public sealed class App
{
    public const float CanvasWidth = 540f;
    public const float CanvasHeight = 960f;
    public static readonly Rect Canvas = new(0, 0, CanvasWidth, CanvasHeight);

    private readonly RoutineScheduler _routines;
    private readonly InputRouter _input;
    private readonly ComponentLifecycle _lifecycle;
    private readonly LayoutPass _layout;
    private readonly DrawPass _draw;
    private readonly List<Node> _kept = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly SingleInstances _singles = new();
    private string? _pendingScreen;
    private bool _inFrame;
    private bool _switching;

    public App(AppServices services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Screens = new ScreenRegistry();
        _routines = new RoutineScheduler(this);
        _input = new InputRouter(this);
        _lifecycle = new ComponentLifecycle(this);
        _layout = new LayoutPass(this);
        _draw = new DrawPass(this);
        MainThread.BindToCurrentThread();
    }

    public AppServices Services { get; }
    public FrameClock Clock => Services.Clock;
    public IRandom Random => Services.Random;
    public IAudioOutput Audio => Services.Audio;
    public IClipboard Clipboard => Services.Clipboard;
    public ITextMeasurer TextMeasurer => Services.TextMeasurer;
    public IPreferences Preferences => Services.Preferences;
    public ILog Log => Services.Log;
    public PendingWork PendingWork => Services.PendingWork;
    public MainThreadContext MainThread => Services.MainThread;

    /// <summary>Colours, font sizes and corner radius the widgets draw with; the game sets its palette here.</summary>
    public Skin Skin { get; set; } = new();

    public ScreenRegistry Screens { get; }
    public string? CurrentScreen { get; private set; }
    public Node? ScreenRoot { get; private set; }
    public IReadOnlyList<Node> KeptNodes => _kept;
    /// <summary>Raised after a screen has been built and woken.</summary>
    public event Action<string>? ScreenLoaded;

    public long FrameCount { get; private set; }
    public bool IsInFrame => _inFrame;
    public bool QuitRequested { get; private set; }
    public bool IsShutDown { get; private set; }
    internal long LayoutStamp => _layout.Stamp;

    public Widget? HoveredWidget => _input.Hovered;
    public Widget? PressedWidget => _input.Pressed;
    public TextInput? FocusedInput => _input.Focused;
    internal InputRouter Router => _input;
    internal RoutineScheduler Routines => _routines;

    /// <summary>Gives keyboard focus to <paramref name="input"/>, or takes it away when null.</summary>
    public void SetFocus(TextInput? input)
    {
        if (input == null) _input.Blur();
        else if (input.IsActiveAndEnabled) _input.Focus(input);
    }

    public void RequestQuit() => QuitRequested = true;

    // ---- screens ----

    /// <summary>
    /// Switches to the named screen. Asked for during a frame, the switch happens at that frame's
    /// end, so two screens never run in one frame; asked for outside a frame, it happens at once.
    /// </summary>
    public void LoadScreen(string name)
    {
        ThrowIfShutDown();
        Screens.Get(name);
        // During a frame, or while another screen is being set up, the switch waits for the end of that work.
        if (_inFrame || _switching) { _pendingScreen = name; return; }
        using var _ = EnterMainThread();
        SwitchScreen(name);
        RunDeferredWork();
    }

    private void SwitchScreen(string name)
    {
        _switching = true;
        try { SwitchScreenNow(name); }
        finally { _switching = false; }
    }

    private void SwitchScreenNow(string name)
    {
        var build = Screens.Get(name);
        var old = ScreenRoot;
        if (old != null)
        {
            ScreenRoot = null;
            DestroyNow(old);
        }
        _input.Forget(null);
        var root = new Node(name);
        root.SetApp(this);
        ScreenRoot = root;
        CurrentScreen = name;
        _lifecycle.Building++;
        try { build(root, this); }
        catch (Exception ex) { Log.Error($"Building screen '{name}' failed", ex); }
        finally { _lifecycle.Building--; }
        if (root.ActiveSelf) _lifecycle.ActivateSubtree(root);
        foreach (var k in _kept.ToArray()) if (k.ActiveSelf && !k.IsDestroyed) _lifecycle.ActivateSubtree(k);
        try { ScreenLoaded?.Invoke(name); }
        catch (Exception ex) { Log.Error("A screen-loaded listener failed", ex); }
    }

    /// <summary>Moves a node out of the screen so that it survives screen changes.</summary>
    public void Keep(Node node)
    {
        ArgumentNullException.ThrowIfNull(node);
        if (node.App != this) throw new InvalidOperationException($"{node} is not part of this app.");
        if (node.Parent == null)
        {
            if (ReferenceEquals(node, ScreenRoot)) throw new InvalidOperationException("The screen root itself cannot be kept.");
            return;
        }
        bool was = node.IsLiveActive;
        node.DetachFromParent();
        _kept.Add(node);
        bool now = node.IsLiveActive;
        if (was != now) _lifecycle.OnActiveChanged(node, now);
    }

    internal void ForgetRoot(Node node) => _kept.Remove(node);

    internal bool ClaimSingleInstance(Component c)
    {
        if (_singles.Claim(c) is { } existing)
        {
            Log.Info($"A second {c.GetType().Name} on '{c.Node.FullPath}' destroys itself; '{existing.Node.FullPath}' stays.");
            c.Node.Destroy();
            return false;
        }
        Keep(c.Node.Root == ScreenRoot && c.Node != ScreenRoot ? TopUnderRoot(c.Node) : c.Node.Root);
        return true;
    }

    private static Node TopUnderRoot(Node n)
    {
        while (n.Parent != null && n.Parent.Parent != null) n = n.Parent;
        return n;
    }

    /// <summary>The live single instance of <typeparamref name="T"/>, if any: the way to reach a kept service.</summary>
    public T? Single<T>() where T : Component => _singles.Get<T>();

    internal void ForgetSingle(Component c) => _singles.Forget(c);

    // ---- finding ----

    private IEnumerable<Node> Roots()
    {
        if (ScreenRoot != null) yield return ScreenRoot;
        foreach (var k in _kept) yield return k;
    }

    /// <summary>First active node with the tag, on the screen or among kept nodes.</summary>
    public Node? FindWithTag(string tag) => NodeFinder.FindFirst(Roots(), x => x.Tag == tag);

    public IReadOnlyList<Node> FindAllWithTag(string tag) => NodeFinder.FindAll(Roots(), x => x.Tag == tag);

    /// <summary>First active node with the name, on the screen or among kept nodes.</summary>
    public Node? FindByName(string name) => NodeFinder.FindFirst(Roots(), x => x.Name == name);

    /// <summary>A path from the screen root ("panel/Login"), or from a kept node's name.</summary>
    public Node? FindByPath(string path) => NodeFinder.FindByPath(ScreenRoot, _kept, path);

    /// <summary>First active, enabled component of the type, on the screen or among kept nodes.</summary>
    public T? FindComponent<T>() where T : class => NodeFinder.FindComponent<T>(Roots());

    public IReadOnlyList<T> FindComponents<T>() where T : class => NodeFinder.FindComponents<T>(Roots());

    // ---- the frame ----

    /// <summary>
    /// One frame, always in this order: advance the clock; input; main-thread continuations;
    /// timed routines and delays; Start of new components, then Update in tree order;
    /// animators; deferred work (node removal, a requested screen change, saving preferences).
    /// </summary>
    public void Frame(double deltaSeconds, InputFrame input)
    {
        ThrowIfShutDown();
        ArgumentNullException.ThrowIfNull(input);
        if (_inFrame) throw new InvalidOperationException("Frame is already running.");
        using var _ = EnterMainThread();
        _inFrame = true;
        try
        {
            Clock.Advance(deltaSeconds);
            FrameCount++;

            _lifecycle.RunPendingStarts();
            UpdateLayout();
            _input.Process(input);

            MainThread.Pump(Log);

            _routines.Step();

            _lifecycle.RunPendingStarts();
            if (ScreenRoot != null) _lifecycle.UpdateTree(ScreenRoot);
            for (int i = 0; i < _kept.Count; i++) _lifecycle.UpdateTree(_kept[i]);

            _lifecycle.StepAnimators(Clock.ScaledDeltaTime);
        }
        finally
        {
            RunDeferredWork();
            _inFrame = false;
        }
    }

    private void RunDeferredWork()
    {
        for (int pass = 0; pass < 16; pass++)
        {
            bool any = false;
            if (_pendingDestroy.Count > 0)
            {
                var doomed = _pendingDestroy.ToArray();
                _pendingDestroy.Clear();
                foreach (var n in doomed) DestroyNow(n);
                any = true;
            }
            if (_pendingScreen != null)
            {
                var next = _pendingScreen;
                _pendingScreen = null;
                SwitchScreen(next);
                any = true;
            }
            if (!any) break;
        }
        _input.Forget(null);
        if (Preferences.HasUnsavedChanges) SavePreferences();
    }

    private void SavePreferences()
    {
        try { Preferences.Save(); }
        catch (Exception ex) { Log.Error("Saving preferences failed", ex); }
    }

    // ---- layout, hit-testing and drawing ----

    /// <summary>Recomputes every rect from anchors and offsets; runs in each frame and before drawing.</summary>
    public void UpdateLayout() => _layout.Run(ScreenRoot, _kept);

    /// <summary>The top-most widget under <paramref name="p"/> that catches the pointer, as of the last layout.</summary>
    public Widget? HitTest(Vec2 p) => _layout.HitTest(p);

    /// <summary>The nearest control at or above <paramref name="node"/> that takes taps.</summary>
    public static Widget? ClickTargetFor(Node? node, bool includeNonInteractable = false) =>
        LayoutPass.ClickTargetFor(node, includeNonInteractable);

    /// <summary>Clears <paramref name="list"/> and fills it with the current screen and the kept nodes.</summary>
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        UpdateLayout();
        _draw.Run(ScreenRoot, _kept, LayoutStamp, list);
    }

    /// <summary>Something moves without input: an animator in transition, a drag, a blinking caret.</summary>
    public bool IsAnimating
    {
        get
        {
            if (_lifecycle.AnyAnimatorMoving) return true;
            if (_input.Pressed != null || _input.IsDragging) return true;
            if (!MainThread.IsEmpty) return true;
            if (ScreenRoot != null && DrawPass.AnyNeedsRedraw(ScreenRoot)) return true;
            for (int i = 0; i < _kept.Count; i++) if (DrawPass.AnyNeedsRedraw(_kept[i])) return true;
            return false;
        }
    }

    /// <summary>Seconds (of real time) until a routine wait or delay falls due; 0 when one polls every frame; null when none waits.</summary>
    public double? NextWakeIn
    {
        get
        {
            if (!MainThread.IsEmpty || _lifecycle.HasPendingStarts || _pendingScreen != null) return 0;
            var scaled = _routines.NextWakeIn();
            if (scaled is not double s) return null;
            float scale = Clock.TimeScale;
            if (s <= 0) return 0;
            return scale <= 0 ? null : s / scale;
        }
    }

    /// <summary>Work for the very next frame: queued continuations, components to start, a screen change.</summary>
    public bool HasImmediateWork => !MainThread.IsEmpty || _lifecycle.HasPendingStarts || _pendingScreen != null;

    /// <summary>Blocks until work is posted to the main thread or the time-out passes; for an idle host.</summary>
    public bool WaitForWork(TimeSpan timeout) => !MainThread.IsEmpty || MainThread.Posted.WaitOne(timeout);

    // ---- routines and timers ----

    internal Routine StartRoutine(Component owner, IEnumerator body)
    {
        if (owner.Destroyed || !owner.Node.IsLiveActive)
        {
            Log.Warn($"Routine not started: {owner} is inactive or destroyed.");
            var dead = new Routine(owner, body, null) { IsStopped = true };
            return dead;
        }
        using var _ = EnterMainThread();
        return _routines.Start(owner, body);
    }

    internal void StopRoutine(Routine r) => _routines.Stop(r);
    internal void StopAllRoutines(Component c) => _routines.StopAll(c);

    /// <summary>Number of running routines (for diagnostics and tests).</summary>
    public int RoutineCount => _routines.Count;

    /// <summary>A task that completes on the main thread after <paramref name="seconds"/> of scaled clock time.</summary>
    public Task Delay(double seconds, CancellationToken cancellation = default) => _routines.Delay(seconds, cancellation);

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        MainThread.Post(static a => ((Action)a!)(), action);
    }

    // ---- focus, pause, shutdown ----

    public void NotifyFocus(bool hasFocus)
    {
        if (IsShutDown) return;
        using var _ = EnterMainThread();
        Broadcast(c => c.InvokeFocus(hasFocus), "OnApplicationFocus");
        if (!hasFocus) SavePreferencesIfDirty();
    }

    public void NotifyPause(bool paused)
    {
        if (IsShutDown) return;
        using var _ = EnterMainThread();
        Broadcast(c => c.InvokePause(paused), "OnApplicationPause");
        if (paused) SavePreferencesIfDirty();
    }

    private void SavePreferencesIfDirty()
    {
        if (Preferences.HasUnsavedChanges) SavePreferences();
    }

    private void Broadcast(Action<Component> call, string what) => _lifecycle.Broadcast(Roots().ToArray(), call, what);

    /// <summary>Destroys the screen and every kept node, then writes the preferences.</summary>
    public void Shutdown()
    {
        if (IsShutDown) return;
        using (EnterMainThread())
        {
            if (ScreenRoot != null) { var s = ScreenRoot; ScreenRoot = null; DestroyNow(s); }
            foreach (var k in _kept.ToArray()) DestroyNow(k);
            _kept.Clear();
            MainThread.Pump(Log);
        }
        IsShutDown = true;
        try { Preferences.Save(); }
        catch (Exception ex) { Log.Error("Saving preferences failed", ex); }
    }

    private void ThrowIfShutDown()
    {
        if (IsShutDown) throw new InvalidOperationException("The app has shut down.");
    }

    private MainThreadContext.Scope EnterMainThread() => MainThread.Enter();

    // ---- lifecycle plumbing (the calls themselves are made by ComponentLifecycle) ----

    internal void OnActiveChanged(Node node, bool nowActive) => _lifecycle.OnActiveChanged(node, nowActive);

    internal void OnComponentAdded(Component c) => _lifecycle.OnComponentAdded(c);

    internal void OnComponentEnabledChanged(Component c) => _lifecycle.OnComponentEnabledChanged(c);

    internal void RequestDestroy(Node n)
    {
        if (n.DestroyRequested || n.IsDestroyed) return;
        n.DestroyRequested = true;
        if (_inFrame) _pendingDestroy.Add(n);
        else
        {
            using var _ = EnterMainThread();
            DestroyNow(n);
        }
    }

    private void DestroyNow(Node n)
    {
        if (n.IsDestroyed) return;
        if (n.IsLiveActive) _lifecycle.DeactivateSubtree(n);
        _lifecycle.DestroySubtree(n);
        if (n.Parent != null) n.DetachFromParent();
        else _kept.Remove(n);
        if (ReferenceEquals(ScreenRoot, n)) ScreenRoot = null;
    }

    internal static void DestroyDetached(Node n) => ComponentLifecycle.DestroyDetached(n);
}
