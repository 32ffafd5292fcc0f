namespace Zentarra.Engine.Threading;

/// <summary>
/// In-flight background operations that embedded services register (a password hash, a store
/// write). The headless host waits in real time for them before it lets virtual time move, so
/// that such work takes no virtual time and flows stay deterministic.
/// </summary>
public sealed class PendingWork
{
    private int _count;
    private readonly AutoResetEvent _changed = new(false);

    public int Count => Volatile.Read(ref _count);

    /// <summary>Signalled whenever tracked work finishes.</summary>
    public WaitHandle Changed => _changed;

    /// <summary>
    /// Tracks <paramref name="task"/>. Await the returned task, not the original: its
    /// continuation is queued before the count drops, so nothing is missed in between.
    /// Continuations run inline on the finishing thread, so a chain (a race of the work against a
    /// time-out, awaited on the main thread) is queued too; code that resumes inline without a
    /// context runs while the work still counts, so it must not wait there for the count to drop.
    /// </summary>
    public Task Track(Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) return task;
        Interlocked.Increment(ref _count);
        var done = new TaskCompletionSource();
        task.ContinueWith(t =>
        {
            try
            {
                if (t.IsCanceled) done.TrySetCanceled();
                else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                else done.TrySetResult();
            }
            finally { Finish(); }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    /// <inheritdoc cref="Track(Task)"/>
    public Task<T> Track<T>(Task<T> task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (task.IsCompleted) return task;
        Interlocked.Increment(ref _count);
        var done = new TaskCompletionSource<T>();
        task.ContinueWith(t =>
        {
            try
            {
                if (t.IsCanceled) done.TrySetCanceled();
                else if (t.IsFaulted) done.TrySetException(t.Exception!.InnerExceptions);
                else done.TrySetResult(t.Result);
            }
            finally { Finish(); }
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return done.Task;
    }

    private void Finish()
    {
        Interlocked.Decrement(ref _count);
        _changed.Set();
    }
}
