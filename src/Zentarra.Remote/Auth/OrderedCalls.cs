using Zentarra.Engine.Threading;
using Zentarra.Platform.Auth;

namespace Zentarra.Remote.Auth;

/// <summary>
/// Calls that run one after another off the calling thread, in the order they were made, so a sign-out
/// made while a sign-in is in flight takes effect after it. A failure that is no <see cref="AuthException"/>
/// reaches the caller as an internal error.
/// </summary>
internal sealed class OrderedCalls(PendingWork? pendingWork)
{
    private readonly Lock _gate = new();
    private Task _tail = Task.CompletedTask;
    private bool _closed;

    public Task<T> Enqueue<T>(Func<Task<T>> work)
    {
        Task<T> task;
        lock (_gate)
        {
            if (_closed)
                return Task.FromException<T>(new ObjectDisposedException(nameof(ServerAuthService)));
            task = RunAfter(_tail, work);
            _tail = task;
        }
        return pendingWork?.Track(task) ?? task;
    }

    private static async Task<T> RunAfter<T>(Task previous, Func<Task<T>> work)
    {
        try
        {
            await previous.ConfigureAwait(false);
        }
        catch (Exception)
        {
            // Its own caller saw that failure.
        }
        try
        {
            return await Task.Run(work).ConfigureAwait(false);
        }
        catch (Exception e) when (e is not AuthException and not ObjectDisposedException)
        {
            throw new AuthException(AuthError.Unknown, $"An internal error has occurred. {e.Message}", e);
        }
    }

    /// <summary>Completes when every call made so far has finished.</summary>
    public Task WhenIdleAsync()
    {
        Task tail;
        lock (_gate) tail = _tail;
        return tail.ContinueWith(static _ => { }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Refuses further calls; returns the last one, or null when already closed.</summary>
    public Task? Close()
    {
        lock (_gate)
        {
            if (_closed)
                return null;
            _closed = true;
            return _tail;
        }
    }
}
