namespace Zentarra.Engine;

using System.Collections;

/// <summary>
/// Behaviour attached to a node. The app calls, in this order over a life: Awake (once, when
/// the node is first active in a running app), OnEnable, Start (before the first Update),
/// Update every frame, OnDisable, OnDestroy; plus focus and pause notifications.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Awoken, EnabledState, Started, StartQueued, Destroyed;

    public Node Node { get; private set; } = null!;

    /// <summary>The app that runs this component; throws when its node is not in a running app.</summary>
    public App App => Node?.App ?? throw new InvalidOperationException($"{GetType().Name} is not on a node of a running app.");

    public string Name => Node.Name;
    public bool IsDestroyed => Destroyed;

    /// <summary>The component's own switch; it runs only when enabled and its node is active.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Node?.App?.OnComponentEnabledChanged(this);
        }
    }

    /// <summary>Enabled, awake and on an active node of a running app.</summary>
    public bool IsActiveAndEnabled => EnabledState && !Destroyed;

    internal void AttachTo(Node node)
    {
        if (Node != null) throw new InvalidOperationException($"{GetType().Name} is already on node '{Node.Name}'.");
        Node = node;
    }

    public T? GetComponent<T>() where T : class => Node.GetComponent<T>();
    public T Require<T>() where T : class => Node.Require<T>();

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeFocus(bool v) => OnApplicationFocus(v);
    internal void InvokePause(bool v) => OnApplicationPause(v);

    /// <summary>Starts a timed routine owned by this component; it runs to its first yield at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        return App.StartRoutine(this, routine);
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null) return;
        if (!ReferenceEquals(routine.Owner, this)) throw new InvalidOperationException("A routine can only be stopped by the component that started it.");
        Node.App?.StopRoutine(routine);
    }

    public void StopAllRoutines() => Node?.App?.StopAllRoutines(this);

    /// <summary>
    /// Makes this component's node an app-wide single instance kept across screen changes.
    /// Returns false, and destroys this node, when a live instance of the same type already exists.
    /// Call it from Awake.
    /// </summary>
    protected bool KeepSingleInstance() => App.ClaimSingleInstance(this);

    /// <summary>Called on a template copy after its fields were copied and references remapped.</summary>
    protected internal virtual void OnCloned(Component original) { }

    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.Node = null!;
        c.Awoken = c.EnabledState = c.Started = c.StartQueued = c.Destroyed = false;
        return c;
    }

    public override string ToString() => Node == null ? GetType().Name : $"{GetType().Name} on '{Node.FullPath}'";
}
