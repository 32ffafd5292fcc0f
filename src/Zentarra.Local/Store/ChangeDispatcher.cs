using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>
/// Delivers document snapshots to listeners from one background thread: the first read of a new
/// listener, this process's commits as they happen, and commits of other processes found by polling
/// the file's data version. Each document's change number orders deliveries, so a listener never sees
/// an older state after a newer one, nor the same state twice. Query listeners get the query's result
/// again whenever a change in their collection alters it (which documents, in which order, at which version).
/// </summary>
internal sealed class ChangeDispatcher : IDisposable
{
    private sealed class Watch(string path, SynchronizationContext? context, Action<DocumentSnapshot> onSnapshot,
        Action<Exception>? onError) : IDisposable
    {
        public readonly string Path = path;
        public readonly SynchronizationContext? Context = context;
        public readonly Action<DocumentSnapshot> OnSnapshot = onSnapshot;
        public readonly Action<Exception>? OnError = onError;
        /// <summary>
        /// Starts below zero so that a first state with number 0 still counts as new. Like
        /// LastFailure, it is touched only by the dispatcher thread and needs no lock.
        /// </summary>
        public long LastSeq = -1;
        public string? LastFailure;
        /// <summary>
        /// Volatile because a listener may be disposed on one thread while the dispatcher or the
        /// target context checks it on another.
        /// </summary>
        public volatile bool Disposed;
        public ChangeDispatcher? Owner;

        public void Dispose()
        {
            Disposed = true;
            Owner?.Remove(this);
        }
    }

    private sealed class QueryWatch(string collection, CollectionQuery query, SynchronizationContext? context,
        Action<IReadOnlyList<DocumentSnapshot>> onSnapshot, Action<Exception>? onError) : IDisposable
    {
        public readonly string Collection = collection;
        public readonly CollectionQuery Query = query;
        public readonly SynchronizationContext? Context = context;
        public readonly Action<IReadOnlyList<DocumentSnapshot>> OnSnapshot = onSnapshot;
        public readonly Action<Exception>? OnError = onError;
        /// <summary>
        /// Null until the first delivery, so a query that matches nothing still gets one empty
        /// result.
        /// </summary>
        public string? LastResult;
        public string? LastFailure;
        public volatile bool Disposed;
        public ChangeDispatcher? Owner;

        public void Dispose()
        {
            Disposed = true;
            Owner?.Remove(this);
        }
    }

    private readonly StoreDatabase _db;
    private readonly List<QueryWatch> _queries = new();
    private readonly ConcurrentQueue<QueryWatch> _newQueries = new();
    private readonly TimeSpan _pollInterval;
    private readonly Dictionary<string, List<Watch>> _watches = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<Watch> _newWatches = new();
    private readonly ConcurrentQueue<CommittedChange> _committed = new();
    // This process's changes from the moment they are about to be committed until they have been
    // handed to the listeners. A poll that reads one of them from the file leaves it to the queue,
    // which gives each of them in turn; the file holds only the newest.
    private readonly HashSet<(string Path, long Seq)> _ownPending = new();
    private readonly AutoResetEvent _wake = new(false);
    private readonly Thread _thread;
    private readonly SqliteConnection _connection;
    private volatile bool _stopping;
    private long _dataVersion = -1;

    public ChangeDispatcher(StoreDatabase db, TimeSpan pollInterval)
    {
        _db = db;
        _pollInterval = pollInterval;
        // Opened on the caller's thread, so a failure to open reaches whoever constructs the
        // dispatcher. The thread starts last because it uses the fields set above.
        _connection = db.Open();
        _thread = new Thread(Run) { IsBackground = true, Name = "zentarra-store-listeners" };
        _thread.Start();
    }

    public IDisposable Add(string path, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError)
    {
        // Captures the caller's context, so a listener added on a UI thread is called back there.
        var watch = new Watch(path, SynchronizationContext.Current, onSnapshot, onError) { Owner = this };
        lock (_watches)
        {
            if (!_watches.TryGetValue(path, out var list))
                _watches[path] = list = new List<Watch>();
            list.Add(watch);
        }
        // Queued only after it is listed: a commit that lands just after the first read then finds
        // the listener in the table.
        _newWatches.Enqueue(watch);
        _wake.Set();
        return watch;
    }

    public IDisposable AddQuery(string collection, CollectionQuery query, Action<IReadOnlyList<DocumentSnapshot>> onSnapshot,
        Action<Exception>? onError)
    {
        var watch = new QueryWatch(collection, query, SynchronizationContext.Current, onSnapshot, onError) { Owner = this };
        lock (_queries)
            _queries.Add(watch);
        _newQueries.Enqueue(watch);
        _wake.Set();
        return watch;
    }

    private void Remove(QueryWatch watch)
    {
        lock (_queries)
            _queries.Remove(watch);
    }

    private List<QueryWatch> QueriesOf(ISet<string>? collections)
    {
        // Null selects all queries. The result is a copy, so the lock is not held while queries
        // run and callbacks may dispose listeners.
        lock (_queries)
            return _queries.Where(q => collections is null || collections.Contains(q.Collection)).ToList();
    }

    /// <summary>Called by the writer just before it commits <paramref name="changes"/>.</summary>
    public void Committing(IReadOnlyList<CommittedChange> changes)
    {
        lock (_ownPending)
            foreach (var change in changes)
                _ownPending.Add((change.Path, change.Seq));
    }

    /// <summary>Called by the writer when changes announced by <see cref="Committing"/> were not committed after all.</summary>
    public void Abandoned(IReadOnlyList<CommittedChange> changes)
    {
        lock (_ownPending)
            foreach (var change in changes)
                _ownPending.Remove((change.Path, change.Seq));
    }

    /// <summary>Called by the writer once <paramref name="changes"/> are committed, in commit order.</summary>
    public void Committed(IReadOnlyList<CommittedChange> changes)
    {
        foreach (var change in changes)
            _committed.Enqueue(change);
        _wake.Set();
    }

    private void Remove(Watch watch)
    {
        lock (_watches)
        {
            // Drops the path with its last listener, so polls stop reading a document nobody
            // watches.
            if (_watches.TryGetValue(watch.Path, out var list) && list.Remove(watch) && list.Count == 0)
                _watches.Remove(watch.Path);
        }
    }

    private List<Watch> WatchesOf(string path)
    {
        // Returns a copy because a callback run on this thread may dispose its own listener, which
        // would change the list during enumeration.
        lock (_watches)
            return _watches.TryGetValue(path, out var list) ? new List<Watch>(list) : new List<Watch>();
    }

    private void Run()
    {
        while (!_stopping)
        {
            _wake.WaitOne(_pollInterval);
            if (_stopping)
                break;
            while (_newWatches.TryDequeue(out var watch))
            {
                if (!watch.Disposed)
                    Refresh(watch.Path, [watch]);
            }
            while (_newQueries.TryDequeue(out var query))
            {
                if (!query.Disposed)
                    Refresh(query);
            }
            HashSet<string>? changedCollections = null;
            while (_committed.TryDequeue(out var change))
            {
                foreach (var watch in WatchesOf(change.Path))
                    Deliver(watch, change.Seq, change.Snapshot);
                lock (_ownPending)
                    _ownPending.Remove((change.Path, change.Seq));
                (changedCollections ??= new HashSet<string>(StringComparer.Ordinal)).Add(DocumentPath.ParentOf(change.Path));
            }
            if (changedCollections is not null)
            {
                foreach (var query in QueriesOf(changedCollections))
                    Refresh(query);
            }
            PollOtherWriters();
        }
    }

    private void PollOtherWriters()
    {
        long version;
        try
        {
            version = (long)StoreDatabase.Scalar(_connection, "PRAGMA data_version;")!;
        }
        catch (SqliteException e)
        {
            List<Watch> all;
            lock (_watches)
                all = _watches.Values.SelectMany(w => w).ToList();
            var error = StoreErrors.FromSqlite(e, _db.FilePath);
            foreach (var watch in all)
                Fail(watch, error);
            return;
        }
        if (version == _dataVersion)
            return;
        _dataVersion = version;
        List<string> paths;
        lock (_watches)
            paths = _watches.Keys.ToList();
        foreach (var path in paths)
            Refresh(path, WatchesOf(path), leaveOwnToQueue: true);
        foreach (var query in QueriesOf(null))
            Refresh(query);
    }

    // Runs the query and delivers its result when it differs from the last one delivered.
    private void Refresh(QueryWatch watch)
    {
        IReadOnlyList<DocumentSnapshot> result;
        try
        {
            result = CollectionReader.Read(_connection, _db.FilePath, watch.Collection, watch.Query);
        }
        catch (Exception e) when (e is DocumentStoreException or InvalidDocumentException)
        {
            if (watch.Disposed || watch.OnError is null || watch.LastFailure == e.Message)
                return;
            watch.LastFailure = e.Message;
            Post(watch.Context, () => watch.Disposed, () => watch.OnError(e), watch.OnError);
            return;
        }
        // Ids and versions in result order, for example "a 3" and "b 5" on two lines. An added or
        // removed document, a new version or a changed order gives a different key.
        var key = string.Join("\n", result.Select(d => d.Id + " " + d.Version));
        if (watch.Disposed || key == watch.LastResult)
            return;
        watch.LastResult = key;
        watch.LastFailure = null;
        Post(watch.Context, () => watch.Disposed, () => watch.OnSnapshot(result), watch.OnError);
    }

    // Reads the stored state once and gives it to every listener that has not seen it yet; with
    // leaveOwnToQueue, not when it is one of this process's changes still waiting in the queue.
    private void Refresh(string path, List<Watch> watches, bool leaveOwnToQueue = false)
    {
        StoreDatabase.Row row;
        try
        {
            row = StoreDatabase.ReadRow(_connection, path);
        }
        catch (SqliteException e)
        {
            var error = StoreErrors.FromSqlite(e, _db.FilePath);
            foreach (var watch in watches)
                Fail(watch, error);
            return;
        }
        if (watches.TrueForAll(w => row.Seq <= w.LastSeq))
            return;
        if (leaveOwnToQueue)
        {
            lock (_ownPending)
                if (_ownPending.Contains((path, row.Seq)))
                    return;
        }
        DocumentSnapshot snapshot;
        try
        {
            snapshot = StoreDatabase.ToSnapshot(path, row);
        }
        catch (InvalidDocumentException error)
        {
            foreach (var watch in watches.Where(w => row.Seq > w.LastSeq))
            {
                watch.LastSeq = row.Seq;
                Fail(watch, error);
            }
            return;
        }
        foreach (var watch in watches)
            Deliver(watch, row.Seq, snapshot);
    }

    private static void Deliver(Watch watch, long seq, DocumentSnapshot snapshot)
    {
        if (watch.Disposed || seq <= watch.LastSeq)
            return;
        // Recorded at hand-over, not after the callback, so a callback that throws does not get
        // the same state again.
        watch.LastSeq = seq;
        watch.LastFailure = null;
        Post(watch, () => watch.OnSnapshot(snapshot));
    }

    // A lasting failure (a locked or broken file) is reported once, not at every poll.
    private static void Fail(Watch watch, Exception error)
    {
        if (watch.Disposed || watch.OnError is null || watch.LastFailure == error.Message)
            return;
        watch.LastFailure = error.Message;
        Post(watch, () => watch.OnError(error));
    }

    private static void Post(Watch watch, Action callback) => Post(watch.Context, () => watch.Disposed, callback, watch.OnError);

    private static void Post(SynchronizationContext? target, Func<bool> disposed, Action callback, Action<Exception>? onError)
    {
        if (target is { } context)
        {
            context.Post(_ =>
            {
                // Checked again on the target context, since the listener may be disposed between
                // posting and running. An exception from the callback surfaces in that context and
                // does not go to onError.
                if (!disposed())
                    callback();
            }, null);
            return;
        }
        // Here the callback runs on the dispatcher thread, where an escaping exception would end
        // the process.
        try
        {
            callback();
        }
        catch (Exception e) when (onError is not null)
        {
            try
            {
                onError(e);
            }
            catch (Exception)
            {
                // A listener's own error handler failed; the dispatcher must keep serving the others.
            }
        }
        catch (Exception)
        {
            // Without an error handler there is nobody to tell; keep delivering to other listeners.
        }
    }

    public void Dispose()
    {
        _stopping = true;
        _wake.Set();
        // A callback may call Dispose on the dispatcher thread itself, and joining would then wait
        // forever.
        if (Thread.CurrentThread != _thread)
            _thread.Join();
        lock (_watches)
        {
            // Sets the flag directly, since calling each listener's Dispose would remove it from
            // the collection being enumerated. Callbacks already posted to a context see the flag
            // and do nothing.
            foreach (var watch in _watches.Values.SelectMany(w => w))
                watch.Disposed = true;
            _watches.Clear();
        }
        lock (_queries)
        {
            foreach (var query in _queries)
                query.Disposed = true;
            _queries.Clear();
        }
        _connection.Dispose();
        _wake.Dispose();
    }
}
