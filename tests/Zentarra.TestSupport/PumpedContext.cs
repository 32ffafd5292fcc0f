using System.Collections.Concurrent;

namespace Zentarra.TestSupport;

/// <summary>A main-thread stand-in: posted callbacks wait in a queue until the test pumps them on its own thread.</summary>
public sealed class PumpedContext : SynchronizationContext
{
    private readonly BlockingCollection<(SendOrPostCallback Callback, object? State)> _queue = new();

    private int _pumpingThread = -1;

    /// <summary>True on the thread that is running queued callbacks right now.</summary>
    public bool OnPumpingThread => _pumpingThread == Environment.CurrentManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => _queue.Add((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs queued callbacks until <paramref name="done"/> holds or the bounded wait ends.</summary>
    public bool PumpUntil(Func<bool> done, TimeSpan? timeout = null)
    {
        var deadline = DateTime.UtcNow + (timeout ?? TimeSpan.FromSeconds(10));
        while (!done())
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero)
                return false;
            if (_queue.TryTake(out var item, left))
            {
                _pumpingThread = Environment.CurrentManagedThreadId;
                try
                {
                    item.Callback(item.State);
                }
                finally
                {
                    _pumpingThread = -1;
                }
            }
        }
        return true;
    }

    /// <summary>Runs whatever arrives within <paramref name="period"/> (used to show that nothing more comes).</summary>
    public void PumpFor(TimeSpan period) => PumpUntil(() => false, period);

    /// <summary>Runs <paramref name="action"/> with this context current, as the game's main thread would.</summary>
    public T Enter<T>(Func<T> action) => Within(this, action);

    /// <summary>Runs <paramref name="action"/> with <paramref name="context"/> current (null: none at all).</summary>
    public static T Within<T>(SynchronizationContext? context, Func<T> action)
    {
        var previous = Current;
        SetSynchronizationContext(context);
        try
        {
            return action();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }
}
