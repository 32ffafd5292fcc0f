using Zentarra.Platform.Database;

namespace Zentarra.Remote;

/// <summary>
/// Delivery of one listener: callbacks run through the synchronization context current when listening
/// started (the game's main thread), or on the thread pool without one, one at a time and never after
/// disposal. A failure is reported once until the stream works again.
/// </summary>
internal abstract class StreamListener : ChangeStream.IStreamListener, IDisposable
{
    private readonly SynchronizationContext? _context = SynchronizationContext.Current;
    private readonly ChangeStream _stream;
    private readonly Action<Exception>? _onError;
    private readonly object _order = new();
    private volatile bool _disposed;

    protected StreamListener(ChangeStream stream, Action<Exception>? onError)
    {
        _stream = stream;
        _onError = onError;
    }

    public virtual string? Document => null;
    public virtual string? Collection => null;

    protected bool Disposed => _disposed;

    public void Start()
    {
        _stream.Add(this);
        _ = ReadAgainAsync();
    }

    public abstract void OnChange(long seq, DocumentSnapshot snapshot);

    // A (re)connected stream brings only what follows its horizon; what came before a first
    // connection, or while a failing stream was away, is read directly.
    public void OnConnected() => _ = ReadAgainAsync();

    public virtual void OnResync(IReadOnlyList<(long Seq, DocumentSnapshot Snapshot)> current) => _ = ReadAgainAsync();

    public void OnFailed(Exception error)
    {
        if (_onError is { } onError)
            Deliver(() => onError(error));
    }


    protected abstract Task ReadAgainAsync();

    protected void Deliver(Action callback)
    {
        void Run()
        {
            lock (_order)
            {
                if (_disposed)
                    return;
                try
                {
                    callback();
                }
                catch (Exception e) when (_onError is not null)
                {
                    // A listener that throws hears of it; the others and later snapshots go on.
                    _onError(e);
                }
            }
        }
        if (_context is null)
            Run();
        else
            _context.Post(_ => Run(), null);
    }

    protected void Fail(Exception error)
    {
        if (!_disposed)
            OnFailed(error);
    }

    public void Dispose()
    {
        if (_disposed)
            return;
        _disposed = true;
        _stream.Remove(this);
    }
}

/// <summary>A document listener: delivers each state newer than the last one it delivered.</summary>
internal sealed class DocumentStreamListener(ChangeStream stream, string path, Func<Task<DocumentSnapshot>> read,
    Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError) : StreamListener(stream, onError)
{
    private readonly object _gate = new();
    private DocumentSnapshot? _last;
    private long _lastSeq;
    private long _changes;

    public override string Document => path;

    public override void OnChange(long seq, DocumentSnapshot snapshot)
    {
        if (snapshot.Path != path)
            return;
        lock (_gate)
        {
            _changes++;
            Offer(snapshot, Math.Max(seq, snapshot.Version));
        }
    }

    // The server's state of now stands in for the changes it no longer has; a direct read begun
    // earlier is older news.
    public override void OnResync(IReadOnlyList<(long Seq, DocumentSnapshot Snapshot)> current)
    {
        foreach (var (_, snapshot) in current)
        {
            if (snapshot.Path != path)
                continue;
            lock (_gate)
            {
                _changes++;
                Offer(snapshot, snapshot.Version, initial: true);
            }
            return;
        }
        _ = ReadAgainAsync();
    }

    protected override async Task ReadAgainAsync()
    {
        try
        {
            long changesBefore;
            lock (_gate)
                changesBefore = _changes;
            var snapshot = await read().ConfigureAwait(false);
            lock (_gate)
            {
                // A change that came meanwhile is at least as new as what the read found.
                if (_changes != changesBefore)
                    return;
                Offer(snapshot, snapshot.Version, initial: true);
            }
        }
        catch (Exception e) when (e is DocumentStoreException or HttpRequestException)
        {
            Fail(e);
        }
    }

    // Versions and change numbers come from one sequence, so a change numbered below the last state
    // delivered is older news. A direct read is the state of now and counts whenever it differs.
    private void Offer(DocumentSnapshot snapshot, long seq, bool initial = false)
    {
        lock (_gate)
        {
            if (_last is not null)
            {
                if (snapshot.Exists == _last.Exists && snapshot.Version == _last.Version)
                    return;
                if (!initial && seq < _lastSeq)
                    return;
            }
            _last = snapshot;
            _lastSeq = Math.Max(_lastSeq, seq);
            Deliver(() => onSnapshot(snapshot));
        }
    }
}

/// <summary>A query listener: reads its query again after a change in its collection, delivers a result that differs.</summary>
internal sealed class QueryStreamListener(ChangeStream stream, string collection, Func<Task<IReadOnlyList<DocumentSnapshot>>> read,
    Action<IReadOnlyList<DocumentSnapshot>> onSnapshot, Action<Exception>? onError) : StreamListener(stream, onError)
{
    private readonly SemaphoreSlim _reading = new(1, 1);
    private IReadOnlyList<DocumentSnapshot>? _last;

    public override string Collection => collection;

    public override void OnChange(long seq, DocumentSnapshot snapshot)
    {
        if (DocumentPath.ParentOf(snapshot.Path) == collection)
            _ = ReadAgainAsync();
    }

    protected override async Task ReadAgainAsync()
    {
        await _reading.WaitAsync().ConfigureAwait(false);
        try
        {
            if (Disposed)
                return;
            var result = await read().ConfigureAwait(false);
            if (_last is not null && Same(_last, result))
                return;
            _last = result;
            Deliver(() => onSnapshot(result));
        }
        catch (Exception e) when (e is DocumentStoreException or HttpRequestException)
        {
            Fail(e);
        }
        finally
        {
            _reading.Release();
        }
    }

    private static bool Same(IReadOnlyList<DocumentSnapshot> a, IReadOnlyList<DocumentSnapshot> b) =>
        a.Count == b.Count && a.Zip(b).All(p => p.First.Path == p.Second.Path && p.First.Version == p.Second.Version);
}
