using Zentarra.Platform.Auth;

namespace Zentarra.Local.Auth;

/// <summary>
/// One ordered background queue: work runs after everything queued before it, off the calling
/// thread, so hashing and disk work never hold up a frame and operations take effect in the
/// order they were called.
/// </summary>
internal sealed class AuthQueue
{
    private readonly AuthContext _context;
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;
    private bool _closed;

    public AuthQueue(AuthContext context) => _context = context;

    /// <summary>
    /// Queues <paramref name="work"/>. Unless <paramref name="wrapErrors"/> is off, a failure that
    /// is no <see cref="AuthException"/> is logged and reaches the caller as an internal error.
    /// </summary>
    public Task<T> Enqueue<T>(Func<T> work, bool wrapErrors = true)
    {
        Task<T> task;
        lock (_gate)
        {
            if (_closed) return Task.FromException<T>(new ObjectDisposedException(nameof(LocalAuthService)));
            task = _tail.ContinueWith(_ =>
            {
                try
                {
                    return work();
                }
                catch (Exception e) when (wrapErrors && e is not AuthException)
                {
                    _context.Error($"Auth: internal error: {e.GetType().Name}: {e.Message}");
                    throw new AuthException(AuthError.Unknown, $"An internal error has occurred. {e.Message}", e);
                }
            }, CancellationToken.None, TaskContinuationOptions.DenyChildAttach, TaskScheduler.Default);
            _tail = task;
        }
        // Callers await the tracked task, whose continuation is queued before the work counts as done.
        return _context.Options.PendingWork?.Track(task) ?? task;
    }

    /// <summary>Completes when every operation queued so far has finished.</summary>
    public Task WhenIdleAsync()
    {
        Task tail;
        lock (_gate) tail = _tail;
        return tail.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Refuses further work; returns the last queued work, or null when already closed.</summary>
    public Task? Close()
    {
        lock (_gate)
        {
            if (_closed) return null;
            _closed = true;
            return _tail;
        }
    }
}
