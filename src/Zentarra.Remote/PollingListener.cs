namespace Zentarra.Remote;

/// <summary>
/// A listener that reads its document or query again every interval and reports the result when it
/// differs from the last one reported (and the first result at once). Callbacks run through the
/// synchronization context of the thread that started listening, or on the thread pool without one;
/// a failing read is reported once until a read succeeds again.
/// </summary>
internal sealed class PollingListener<T> : IDisposable
{
    private readonly CancellationTokenSource _stop;
    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly Action<T> _onResult;
    private readonly Action<Exception>? _onError;
    private volatile bool _disposed;

    public PollingListener(Func<CancellationToken, Task<T>> read, Func<T, T, bool> same, Action<T> onResult,
        Action<Exception>? onError, TimeSpan interval, CancellationToken closing)
    {
        _onResult = onResult;
        _onError = onError;
        _stop = CancellationTokenSource.CreateLinkedTokenSource(closing);
        _ = Task.Run(() => RunAsync(read, same, interval, _stop.Token));
    }

    private async Task RunAsync(Func<CancellationToken, Task<T>> read, Func<T, T, bool> same, TimeSpan interval, CancellationToken stop)
    {
        var hasLast = false;
        T last = default!;
        var failing = false;
        using var timer = new PeriodicTimer(interval);
        do
        {
            try
            {
                var result = await read(stop).ConfigureAwait(false);
                failing = false;
                if (!hasLast || !same(last, result))
                {
                    hasLast = true;
                    last = result;
                    Deliver(() => _onResult(result));
                }
            }
            catch (OperationCanceledException) when (stop.IsCancellationRequested)
            {
                return;
            }
            catch (ObjectDisposedException)
            {
                return;
            }
            catch (Exception e)
            {
                if (!failing && _onError is { } onError)
                    Deliver(() => onError(e));
                failing = true;
            }
            try
            {
                if (!await timer.WaitForNextTickAsync(stop).ConfigureAwait(false))
                    return;
            }
            catch (OperationCanceledException)
            {
                return;
            }
        } while (!stop.IsCancellationRequested);
    }

    private void Deliver(Action callback)
    {
        if (_context is null)
        {
            if (!_disposed) callback();
            return;
        }
        _context.Post(_ =>
        {
            if (!_disposed) callback();
        }, null);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stop.Cancel();
    }
}
