/*
 * Drives component callbacks from state flags kept on each component: Awoken, EnabledState,
 * Started, StartQueued and Destroyed. Tree changes arrive through the On... methods and the
 * subtree walks, which run Awake and OnEnable at once but only queue Start. RunPendingStarts later
 * drains that queue, and UpdateTree skips components not yet started, so starts have to run first
 * for a new component to update in the same frame. Flags are set before the matching callback, so
 * a callback that re-enters this code sees the new state and is not repeated.
 */
namespace Zentarra.Engine;

using Zentarra.Engine.Animation;

/// <summary>
/// Calls the components' lifecycle methods at the right moments: Awake and OnEnable when their node
/// goes live, Start before their first Update, OnDisable when it goes dark, OnDestroy when it goes
/// away. A throwing callback is logged and never stops the others.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly App _app;
    private readonly List<Component> _startQueue = new();
    /// <summary>
    /// Reused copy of the queue being run, so a Start that queues more components does not alter
    /// the list under enumeration.
    /// </summary>
    private readonly List<Component> _startBatch = new();
    /// <summary>
    /// Filled when an animator wakes and trimmed only on destruction, so disabled animators stay
    /// listed and readers must check IsActiveAndEnabled.
    /// </summary>
    private readonly List<Animator> _animators = new();

    public ComponentLifecycle(App app) => _app = app;

    /// <summary>Above zero while a screen is being built: components wake once the builder returns.</summary>
    public int Building { get; set; }

    public bool HasPendingStarts => _startQueue.Count > 0;

    public void RunPendingStarts()
    {
        // A Start that enables another component gets it started in the next round of this same
        // call. The limit of 16 stops an endless chain of such starts; what is left stays queued
        // for the next call.
        for (int round = 0; round < 16 && _startQueue.Count > 0; round++)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_startQueue);
            _startQueue.Clear();
            foreach (var c in _startBatch)
            {
                // Cleared before the skip below, so a component disabled while waiting can queue
                // again when it is next enabled.
                c.StartQueued = false;
                if (c.Destroyed || c.Started || !c.EnabledState) continue;
                // Set before the call, so a Start that throws is logged and not retried.
                c.Started = true;
                try { c.InvokeStart(); }
                catch (Exception ex) { _app.Log.Error($"Start of {c} failed", ex); }
            }
        }
        _startBatch.Clear();
    }

    /// <summary>Update of every started, enabled component in tree order.</summary>
    public void UpdateTree(Node n)
    {
        if (!n.ActiveSelf || n.DestroyRequested) return;
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.EnabledState && c.Started && !c.Destroyed)
            {
                try { c.InvokeUpdate(); }
                catch (Exception ex) { _app.Log.Error($"Update of {c} failed", ex); }
            }
        }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) UpdateTree(children[i]);
    }

    public void StepAnimators(float dt)
    {
        // Indexed rather than enumerated, because a step may wake a new animator and grow the
        // list.
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            if (!a.IsActiveAndEnabled) continue;
            try { a.Step(dt); }
            catch (Exception ex) { _app.Log.Error($"{a} failed", ex); }
        }
    }

    public bool AnyAnimatorMoving
    {
        get
        {
            foreach (var a in _animators) if (a.IsActiveAndEnabled && a.IsMoving) return true;
            return false;
        }
    }

    /// <summary>Calls <paramref name="call"/> (a focus or pause notice) on every active, enabled component under the roots.</summary>
    public void Broadcast(IReadOnlyList<Node> roots, Action<Component> call, string what)
    {
        foreach (var r in roots)
            foreach (var c in r.GetComponentsInChildren<Component>())
            {
                // The list was collected beforehand, so an earlier callback may have disabled or
                // destroyed this component since.
                if (!c.IsActiveAndEnabled) continue;
                try { call(c); }
                catch (Exception ex) { _app.Log.Error($"{what} of {c} failed", ex); }
            }
    }

    public void OnActiveChanged(Node node, bool nowActive)
    {
        if (nowActive)
        {
            // Only waking is held back during a build; switching off still goes through.
            if (Building > 0) return;
            ActivateSubtree(node);
        }
        else DeactivateSubtree(node);
    }

    public void OnComponentAdded(Component c)
    {
        if (Building > 0) return;
        ActivateComponent(c);
    }

    public void OnComponentEnabledChanged(Component c)
    {
        // A component not yet awake needs nothing here, since ActivateComponent reads Enabled when
        // it wakes.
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

    public void ActivateSubtree(Node n)
    {
        if (!n.ActiveSelf || n.IsDestroyed || !n.IsLiveActive) return;
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++) ActivateComponent(comps[i]);
        // Callbacks may reparent nodes, so this walks a copy and skips children that have moved
        // away from this node.
        foreach (var c in n.Children.ToArray())
            if (ReferenceEquals(c.Parent, n)) ActivateSubtree(c);
    }

    private void ActivateComponent(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Awoken)
        {
            c.Awoken = true;
            if (c is Animator a) _animators.Add(a);
            Call(c, Callback.Awake);
            // Awake may have destroyed or switched off its own node, in which case OnEnable must
            // not follow. An Awake that merely threw does continue to OnEnable.
            if (c.Destroyed || !c.Node.IsLiveActive || c.Node.DestroyRequested) return;
        }
        if (c.Enabled && !c.EnabledState)
        {
            c.EnabledState = true;
            Call(c, Callback.OnEnable);
            QueueStart(c);
        }
    }

    public void DeactivateSubtree(Node n, bool isTop = true)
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
            // Runs for disabled components too, as OnComponentEnabledChanged does not stop
            // routines when a component alone is switched off.
            _app.Routines.StopAll(c);
        }
        foreach (var ch in n.Children.ToArray()) DeactivateSubtree(ch, isTop: false);
        _app.Router.Forget(n);
    }

    private void QueueStart(Component c)
    {
        // Disabling and re-enabling before the first Start therefore leaves one queue entry, not
        // two.
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    /// <summary>OnDestroy for every awoken component under <paramref name="n"/>, which is then marked destroyed.</summary>
    public void DestroySubtree(Node n)
    {
        foreach (var c in n.ComponentList.ToArray())
        {
            _app.Routines.StopAll(c);
            if (c.Destroyed) continue;
            // Set ahead of OnDestroy, so a nested destroy skips this component and GetComponent no
            // longer finds it. OnDisable is not called here; that is the work of
            // DeactivateSubtree.
            c.Destroyed = true;
            if (c.Awoken) Call(c, Callback.OnDestroy);
            if (c is Animator a) _animators.Remove(a);
            _app.ForgetSingle(c);
        }
        foreach (var ch in n.Children.ToArray()) DestroySubtree(ch);
        // Comes last because it clears the node's App, which OnDestroy callbacks may still use.
        n.MarkDestroyed();
    }

    /// <summary>Marks a subtree that never joined an app destroyed, without lifecycle calls.</summary>
    public static void DestroyDetached(Node n)
    {
        // Copied because each child removes itself from this node's child list as it is destroyed.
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
        catch (Exception ex) { _app.Log.Error($"{which} of {c} failed", ex); }
    }
}
