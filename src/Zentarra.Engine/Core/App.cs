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
    private readonly List<Node> _kept = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<Component> _startBatch = new();
    private readonly List<Node> _pendingDestroy = new();
    private readonly List<Widget> _hitList = new();
    private readonly List<Animation.Animator> _animators = new();
    private readonly Dictionary<Type, Component> _singles = new();
    private string? _pendingScreen;
    private int _building;
    private bool _inFrame;
    private bool _switching;

    public App(AppServices services)
    {
        Services = services ?? throw new ArgumentNullException(nameof(services));
        Screens = new ScreenRegistry();
        _routines = new RoutineScheduler(this);
        _input = new InputRouter(this);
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
    public Theme Theme { get; set; } = new();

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
    internal long LayoutStamp { get; private set; }

    public Widget? HoveredWidget => _input.Hovered;
    public Widget? PressedWidget => _input.Pressed;
    public TextInput? FocusedInput => _input.Focused;
    internal InputRouter Router => _input;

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
        _building++;
        try { build(root, this); }
        catch (Exception ex) { Log.Error($"Building screen '{name}' failed", ex); }
        finally { _building--; }
        if (root.ActiveSelf) ActivateSubtree(root);
        foreach (var k in _kept.ToArray()) if (k.ActiveSelf && !k.IsDestroyed) ActivateSubtree(k);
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
        if (was != now) OnActiveChanged(node, now);
    }

    internal void ForgetRoot(Node node) => _kept.Remove(node);

    internal bool ClaimSingleInstance(Component c)
    {
        var type = c.GetType();
        if (_singles.TryGetValue(type, out var existing) && !existing.IsDestroyed && !ReferenceEquals(existing, c))
        {
            Log.Info($"A second {type.Name} on '{c.Node.FullPath}' destroys itself; '{existing.Node.FullPath}' stays.");
            c.Node.Destroy();
            return false;
        }
        _singles[type] = c;
        Keep(c.Node.Root == ScreenRoot && c.Node != ScreenRoot ? TopUnderRoot(c.Node) : c.Node.Root);
        return true;
    }

    private static Node TopUnderRoot(Node n)
    {
        while (n.Parent != null && n.Parent.Parent != null) n = n.Parent;
        return n;
    }

    /// <summary>The live single instance of <typeparamref name="T"/>, if any.</summary>
    public T? Single<T>() where T : Component =>
        _singles.TryGetValue(typeof(T), out var c) && !c.IsDestroyed ? (T)c : null;

    // ---- finding ----

    private IEnumerable<Node> Roots()
    {
        if (ScreenRoot != null) yield return ScreenRoot;
        foreach (var k in _kept) yield return k;
    }

    /// <summary>First active node with the tag, on the screen or among kept nodes.</summary>
    public Node? FindWithTag(string tag)
    {
        foreach (var r in Roots())
        {
            var n = FindIn(r, x => x.Tag == tag);
            if (n != null) return n;
        }
        return null;
    }

    public IReadOnlyList<Node> FindAllWithTag(string tag)
    {
        var list = new List<Node>();
        foreach (var r in Roots()) CollectActive(r, x => x.Tag == tag, list);
        return list;
    }

    /// <summary>First active node with the name, on the screen or among kept nodes.</summary>
    public Node? FindByName(string name)
    {
        foreach (var r in Roots())
        {
            var n = FindIn(r, x => x.Name == name);
            if (n != null) return n;
        }
        return null;
    }

    /// <summary>A path from the screen root ("panel/Login"), or from a kept node's name.</summary>
    public Node? FindByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var n = ScreenRoot?.Find(path);
        if (n != null) return n;
        var parts = path.Split('/', 2, StringSplitOptions.RemoveEmptyEntries);
        if (parts.Length == 0) return ScreenRoot;
        foreach (var k in _kept)
            if (k.Name == parts[0]) return parts.Length == 1 ? k : k.Find(parts[1]);
        return null;
    }

    /// <summary>First active, enabled component of the type, on the screen or among kept nodes.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var r in Roots())
        {
            var c = r.GetComponentInChildren<T>();
            if (c != null && (c is not Component comp || comp.IsActiveAndEnabled)) return c;
        }
        return null;
    }

    public IReadOnlyList<T> FindComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var r in Roots()) list.AddRange(r.GetComponentsInChildren<T>());
        return list;
    }

    private static Node? FindIn(Node n, Func<Node, bool> match)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return null;
        if (match(n)) return n;
        foreach (var c in n.Children)
        {
            var f = FindIn(c, match);
            if (f != null) return f;
        }
        return null;
    }

    private static void CollectActive(Node n, Func<Node, bool> match, List<Node> into)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return;
        if (match(n)) into.Add(n);
        foreach (var c in n.Children) CollectActive(c, match, into);
    }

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

            RunPendingStarts();
            UpdateLayout();
            _input.Process(input);

            MainThread.Pump(Log);

            _routines.Step();

            RunPendingStarts();
            if (ScreenRoot != null) UpdateTree(ScreenRoot);
            for (int i = 0; i < _kept.Count; i++) UpdateTree(_kept[i]);

            float dt = Clock.ScaledDeltaTime;
            for (int i = 0; i < _animators.Count; i++)
            {
                var a = _animators[i];
                if (a.IsActiveAndEnabled) Safe(a, static (x, d) => ((Animation.Animator)x).Step(d), dt);
            }
        }
        finally
        {
            RunDeferredWork();
            _inFrame = false;
        }
    }

    private void UpdateTree(Node n)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return;
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EnabledState && c.Started && !c.Destroyed)
            {
                try { c.InvokeUpdate(); }
                catch (Exception ex) { Log.Error($"Update of {c} failed", ex); }
            }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i]);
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

    private void RunPendingStarts()
    {
        for (int round = 0; round < 16 && _startQueue.Count > 0; round++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                c.StartQueued = false;
                if (c.Destroyed || c.Started || !c.EnabledState) continue;
                c.Started = true;
                try { c.InvokeStart(); }
                catch (Exception ex) { Log.Error($"Start of {c} failed", ex); }
            }
        }
        _startBatch.Clear();
    }

    // ---- layout, hit-testing and drawing ----

    /// <summary>Recomputes every rect from anchors and offsets; runs in each frame and before drawing.</summary>
    public void UpdateLayout()
    {
        LayoutStamp++;
        _hitList.Clear();
        if (ScreenRoot != null) LayoutNode(ScreenRoot, Canvas, 1f, 1f, Canvas);
        for (int i = 0; i < _kept.Count; i++) LayoutNode(_kept[i], Canvas, 1f, 1f, Canvas);
    }

    private void LayoutNode(Node n, Rect parent, float parentScale, float parentAlpha, Rect clip)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return;
        var r = n.ComputeRect(parent, parentScale);
        float s = parentScale * n.Scale, a = parentAlpha * n.Alpha;
        n.Rect = r;
        n.WorldScale = s;
        n.WorldAlpha = a;
        n.Clip = clip;
        if (!n.Visible || a <= 0.004f) return;
        n.ShownStamp = LayoutStamp;
        var childClip = clip;
        var widgets = n.WidgetList;
        for (int i = 0; i < widgets.Count; i++)
        {
            var w = widgets[i];
            if (!w.IsActiveAndEnabled) continue;
            _hitList.Add(w);
            if (w.ClipsChildren) childClip = childClip.Intersect(r);
        }
        var lcs = n.LayoutControllers;
        for (int i = 0; i < lcs.Count; i++)
        {
            if (lcs[i] is Component { IsActiveAndEnabled: true })
            {
                try { lcs[i].Arrange(n, r, s); }
                catch (Exception ex) { Log.Error($"Layout of '{n.FullPath}' failed", ex); }
            }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) LayoutNode(children[i], r, s, a, childClip);
    }

    /// <summary>The top-most widget under <paramref name="p"/> that catches the pointer, as of the last layout.</summary>
    public Widget? HitTest(Vec2 p)
    {
        for (int i = _hitList.Count - 1; i >= 0; i--)
        {
            var w = _hitList[i];
            if (!w.BlocksInput || !w.IsActiveAndEnabled) continue;
            if (w.IsClickTarget && !w.Interactable) continue;
            var n = w.Node;
            if (!n.Rect.Contains(p) || !n.Clip.Contains(p)) continue;
            if (!w.ContainsPoint(p)) continue;
            return w;
        }
        return null;
    }

    /// <summary>The nearest control at or above <paramref name="node"/> that takes taps.</summary>
    public static Widget? ClickTargetFor(Node? node, bool includeNonInteractable = false)
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var widgets = n.WidgetList;
            for (int i = 0; i < widgets.Count; i++)
            {
                var w = widgets[i];
                if (w.IsClickTarget && w.IsActiveAndEnabled && (includeNonInteractable || w.Interactable)) return w;
            }
        }
        return null;
    }

    /// <summary>Clears <paramref name="list"/> and fills it with the current screen and the kept nodes.</summary>
    public void Render(DrawList list)
    {
        ArgumentNullException.ThrowIfNull(list);
        list.Clear();
        UpdateLayout();
        if (ScreenRoot != null) DrawNode(ScreenRoot, list);
        for (int i = 0; i < _kept.Count; i++) DrawNode(_kept[i], list);
    }

    private void DrawNode(Node n, DrawList list)
    {
        if (n.ShownStamp != LayoutStamp) return;
        var widgets = n.WidgetList;
        for (int i = 0; i < widgets.Count; i++)
            if (widgets[i].IsActiveAndEnabled) DrawSafe(widgets[i], list, false);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) DrawNode(children[i], list);
        for (int i = widgets.Count - 1; i >= 0; i--)
            if (widgets[i].IsActiveAndEnabled) DrawSafe(widgets[i], list, true);
    }

    private void DrawSafe(Widget w, DrawList list, bool after)
    {
        try
        {
            if (after) w.DrawAfterChildren(list);
            else w.Draw(list);
        }
        catch (Exception ex) { Log.Error($"Drawing {w} failed", ex); }
    }

    /// <summary>Something moves without input: an animator in transition, a drag, a blinking caret.</summary>
    public bool IsAnimating
    {
        get
        {
            foreach (var a in _animators) if (a.IsActiveAndEnabled && a.IsMoving) return true;
            if (_input.Pressed != null || _input.IsDragging) return true;
            if (!MainThread.IsEmpty) return true;
            if (ScreenRoot != null && AnyNeedsRedraw(ScreenRoot)) return true;
            for (int i = 0; i < _kept.Count; i++) if (AnyNeedsRedraw(_kept[i])) return true;
            return false;
        }
    }

    private static bool AnyNeedsRedraw(Node n)
    {
        if (!n.ActiveSelf) return false;
        foreach (var w in n.WidgetList) if (w.IsActiveAndEnabled && w.NeedsRedraw) return true;
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (AnyNeedsRedraw(children[i])) return true;
        return false;
    }

    /// <summary>Seconds (of real time) until a routine wait or delay falls due; 0 when one polls every frame; null when none waits.</summary>
    public double? NextWakeIn
    {
        get
        {
            if (!MainThread.IsEmpty || _startQueue.Count > 0 || _pendingScreen != null) return 0;
            var scaled = _routines.NextWakeIn();
            if (scaled is not double s) return null;
            float scale = Clock.TimeScale;
            if (s <= 0) return 0;
            return scale <= 0 ? null : s / scale;
        }
    }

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

    private void Broadcast(Action<Component> call, string what)
    {
        foreach (var r in Roots().ToArray())
            foreach (var c in r.GetComponentsInChildren<Component>())
            {
                if (!c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception ex) { Log.Error($"{what} of {c} failed", ex); }
            }
    }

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

    private ContextScope EnterMainThread()
    {
        var previous = SynchronizationContext.Current;
        if (!ReferenceEquals(previous, MainThread))
        {
            MainThread.BindToCurrentThread();
            SynchronizationContext.SetSynchronizationContext(MainThread);
        }
        return new ContextScope(previous);
    }

    private readonly struct ContextScope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        public ContextScope(SynchronizationContext? previous) => _previous = previous;
        public void Dispose() => SynchronizationContext.SetSynchronizationContext(_previous);
    }

    // ---- lifecycle plumbing ----

    internal void OnActiveChanged(Node node, bool nowActive)
    {
        if (nowActive)
        {
            if (_building > 0) return;
            ActivateSubtree(node);
        }
        else DeactivateSubtree(node);
    }

    internal void OnComponentAdded(Component c)
    {
        if (_building > 0) return;
        ActivateComponent(c);
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.Destroyed || !c.Node.IsLiveActive || !c.Awoken) return;
        if (c.Enabled && !c.EnabledState)
        {
            c.EnabledState = true;
            Call(c, Callback.OnEnable);
            QueueStart(c);
        }
        else if (!c.Enabled && c.EnabledState)
        {
            c.EnabledState = false;
            Call(c, Callback.OnDisable);
        }
    }

    private void ActivateSubtree(Node n)
    {
        if (!n.ActiveSelf || n.IsDestroyed || !n.IsLiveActive) return;
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        foreach (var c in n.Children.ToArray())
            if (ReferenceEquals(c.Parent, n)) ActivateSubtree(c);
    }

    private void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Animation.Animator a) _animators.Add(a);
            Call(c, Callback.Awake);
            if (c.Destroyed || !c.Node.IsLiveActive || c.Node.DestroyRequested) return;
        }
        if (c.Enabled && !c.EnabledState)
        {
            c.EnabledState = true;
            Call(c, Callback.OnEnable);
            QueueStart(c);
        }
    }

    private void DeactivateSubtree(Node n, bool isTop = true)
    {
        // The top node may just have been switched off; below it, inactive nodes were already asleep.
        if (!isTop && !n.ActiveSelf) return;
        foreach (var c in n.ComponentList.ToArray())
        {
            if (c.EnabledState)
            {
                c.EnabledState = false;
                Call(c, Callback.OnDisable);
            }
            _routines.StopAll(c);
        }
        foreach (var ch in n.Children.ToArray()) DeactivateSubtree(ch, isTop: false);
        _input.Forget(n);
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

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
        if (n.IsLiveActive) DeactivateSubtree(n);
        DestroySubtree(n);
        if (n.Parent != null) n.DetachFromParent();
        else _kept.Remove(n);
        if (ReferenceEquals(ScreenRoot, n)) ScreenRoot = null;
    }

    private void DestroySubtree(Node n)
    {
        foreach (var c in n.ComponentList.ToArray())
        {
            _routines.StopAll(c);
            if (c.Destroyed) continue;
            c.Destroyed = true;
            if (c.Awoken) Call(c, Callback.OnDestroy);
            if (c is Animation.Animator a) _animators.Remove(a);
            if (_singles.TryGetValue(c.GetType(), out var s) && ReferenceEquals(s, c)) _singles.Remove(c.GetType());
        }
        foreach (var ch in n.Children.ToArray()) DestroySubtree(ch);
        n.MarkDestroyed();
    }

    internal static void DestroyDetached(Node n)
    {
        foreach (var ch in n.Children.ToArray()) DestroyDetached(ch);
        foreach (var c in n.ComponentList) c.Destroyed = true;
        n.DetachFromParent();
        n.MarkDestroyed();
    }

    private enum Callback { Awake, OnEnable, OnDisable, OnDestroy }

    private void Call(Component c, Callback which)
    {
        try
        {
            switch (which)
            {
                case Callback.Awake: c.InvokeAwake(); break;
                case Callback.OnEnable: c.InvokeOnEnable(); break;
                case Callback.OnDisable: c.InvokeOnDisable(); break;
                case Callback.OnDestroy: c.InvokeOnDestroy(); break;
            }
        }
        catch (Exception ex) { Log.Error($"{which} of {c} failed", ex); }
    }

    private void Safe<T>(T target, Action<T, float> call, float arg) where T : Component
    {
        try { call(target, arg); }
        catch (Exception ex) { Log.Error($"{target} failed", ex); }
    }
}
