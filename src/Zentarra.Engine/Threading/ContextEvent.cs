namespace Zentarra.Engine.Threading;

/// <summary>
/// Event subscribers, each remembered with the synchronization context that was current when it
/// subscribed, so a raise from a background thread still reaches the game on its main thread.
/// </summary>
public sealed class ContextEvent<THandler> where THandler : Delegate
{
    private readonly object _gate = new();
    private readonly List<(THandler Handler, SynchronizationContext? Context)> _subscribers = new();

    /// <summary>Adds a subscriber; returns its context so the caller can post a first call to it.</summary>
    public SynchronizationContext? Add(THandler? handler)
    {
        if (handler is null) return null;
        var context = SynchronizationContext.Current;
        lock (_gate) _subscribers.Add((handler, context));
        return context;
    }

    public void Remove(THandler? handler)
    {
        if (handler is null) return;
        lock (_gate)
        {
            var index = _subscribers.FindLastIndex(s => s.Handler == handler);
            if (index >= 0) _subscribers.RemoveAt(index);
        }
    }

    public int Count
    {
        get { lock (_gate) return _subscribers.Count; }
    }

    /// <summary>Calls every subscriber through its own context (directly when it had none).</summary>
    public void Raise(Action<THandler> invoke)
    {
        (THandler Handler, SynchronizationContext? Context)[] targets;
        lock (_gate) targets = _subscribers.ToArray();
        foreach (var (handler, context) in targets) Dispatch(context, () => invoke(handler));
    }

    /// <summary>
    /// After <paramref name="wait"/> (through <paramref name="delay"/>, real time unless replaced), posts
    /// <paramref name="action"/> to the context, unless <paramref name="stop"/> was cancelled first.
    /// </summary>
    public static async Task DispatchAfterAsync(TimeSpan wait, Func<TimeSpan, CancellationToken, Task>? delay,
        SynchronizationContext? context, Action action, CancellationToken stop)
    {
        try
        {
            await (delay ?? Task.Delay)(wait, stop).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        if (!stop.IsCancellationRequested)
            Dispatch(context, action);
    }

    /// <summary>Posts to the context (never re-entrantly inside the caller); runs at once without one.</summary>
    public static void Dispatch(SynchronizationContext? context, Action action)
    {
        if (context is null) action();
        else context.Post(static state => ((Action)state!)(), action);
    }
}
