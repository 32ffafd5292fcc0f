namespace Zentarra.Engine.Threading;

using System.Collections.Concurrent;

/// <summary>
/// The main thread's synchronization context. Posted work waits in a queue until the app
/// pumps it once per frame, so <c>await</c> in game code resumes on the main thread.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();
    private readonly AutoResetEvent _posted = new(false);
    private volatile int _mainThreadId = -1;

    /// <summary>Signalled whenever work is posted, so an idle host can wake up.</summary>
    public WaitHandle Posted => _posted;

    public bool IsEmpty => _queue.IsEmpty;
    public int QueuedCount => _queue.Count;

    public bool IsMainThread => Environment.CurrentManagedThreadId == _mainThreadId;

    /// <summary>Marks the calling thread as the main thread (the one that runs frames).</summary>
    public void BindToCurrentThread() => _mainThreadId = Environment.CurrentManagedThreadId;

    /// <summary>
    /// Makes this the current thread's context (binding it to the thread) until the returned scope
    /// ends, so that awaits in the code run meanwhile resume here.
    /// </summary>
    internal Scope Enter()
    {
        var previous = Current;
        if (!ReferenceEquals(previous, this))
        {
            BindToCurrentThread();
            SetSynchronizationContext(this);
        }
        return new Scope(previous);
    }

    internal readonly struct Scope : IDisposable
    {
        private readonly SynchronizationContext? _previous;
        public Scope(SynchronizationContext? previous) => _previous = previous;
        public void Dispose() => SetSynchronizationContext(_previous);
    }

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        _queue.Enqueue((d, state));
        _posted.Set();
    }

    public override void Send(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        if (IsMainThread || _mainThreadId == -1) { d(state); return; }
        using var done = new ManualResetEventSlim(false);
        Exception? failure = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { failure = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (failure != null) throw new AggregateException("Work sent to the main thread failed.", failure);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Runs what was queued before this call and what that work queues in turn, up to
    /// <paramref name="limit"/> items so a self-reposting loop cannot freeze the frame.
    /// A failing item is logged and the rest still run.
    /// </summary>
    public int Pump(ILog log, int limit = 10_000)
    {
        int ran = 0;
        while (ran < limit && _queue.TryDequeue(out var item))
        {
            ran++;
            try { item.Callback(item.State); }
            catch (Exception ex) { log.Error("Main-thread work failed", ex); }
        }
        return ran;
    }
}
