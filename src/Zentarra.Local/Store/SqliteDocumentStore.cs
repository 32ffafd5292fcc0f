using Zentarra.Engine.Threading;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>
/// The embedded document database: one SQLite file <c>zentarra.db</c> in the data folder, in WAL mode
/// with durable commits. Reads run on the thread pool, writes on one background writer, listeners on a
/// background dispatcher that also notices commits of other processes (such as the operators' tool).
/// Opening creates the folder and the schema; an unusable folder or file fails with
/// <see cref="StoreFileException"/> naming it.
/// </summary>
public sealed class SqliteDocumentStore : IDocumentStore
{
    private readonly StoreDatabase _db;
    private readonly StoreWriter _writer;
    private readonly ChangeDispatcher _dispatcher;
    private readonly PendingWork? _pendingWork;
    private readonly Action<Task>? _track;
    private int _disposed;

    /// <param name="dataFolder">Folder holding the database file; created when missing.</param>
    /// <param name="options">Poll interval, lock wait, commit clock, read-only mode.</param>
    /// <param name="pendingWork">Registers every operation in flight, so the headless host waits for it;
    /// the tasks handed back are the tracked ones, whose continuations are queued before the work counts as done.</param>
    public SqliteDocumentStore(string dataFolder, SqliteStoreOptions? options = null, PendingWork? pendingWork = null)
        : this(dataFolder, options, pendingWork, null)
    {
    }

    /// <summary>Tells <paramref name="trackWork"/> of every operation in flight; prefer the <see cref="PendingWork"/> form.</summary>
    public SqliteDocumentStore(string dataFolder, SqliteStoreOptions? options, Action<Task>? trackWork)
        : this(dataFolder, options, null, trackWork)
    {
    }

    private SqliteDocumentStore(string dataFolder, SqliteStoreOptions? options, PendingWork? pendingWork, Action<Task>? trackWork)
    {
        options ??= new SqliteStoreOptions();
        _pendingWork = pendingWork;
        _track = trackWork;
        _db = new StoreDatabase(dataFolder, options);
        using (var connection = _db.Open())
            _db.Initialize(connection);
        _dispatcher = new ChangeDispatcher(_db, options.PollInterval);
        try
        {
            _writer = new StoreWriter(_db, options.Time, _dispatcher);
        }
        catch
        {
            _dispatcher.Dispose();
            throw;
        }
    }

    /// <summary>Loads the database engine ahead of the first store (see <see cref="StoreDatabase.LoadEngine"/>).</summary>
    public static void LoadEngine() => StoreDatabase.LoadEngine();

    /// <summary>Full path of the database file.</summary>
    public string FilePath => _db.FilePath;

    /// <summary>True when the file could only be opened for reading (every write then fails).</summary>
    public bool IsReadOnly => _db.ReadOnly;

    public Task<DocumentSnapshot> GetAsync(string documentPath, CancellationToken cancellationToken = default) =>
        Track(Run(() => DocumentPath.ValidateDocument(documentPath), path =>
        {
            using var connection = _db.Open();
            return StoreDatabase.ToSnapshot(path, StoreErrors.Guard(_db.FilePath, () => StoreDatabase.ReadRow(connection, path)));
        }, cancellationToken));

    public Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collectionPath, CollectionQuery? query = null,
        CancellationToken cancellationToken = default) =>
        Track(Run(() =>
        {
            query?.Validate();
            return DocumentPath.ValidateCollection(collectionPath);
        }, path => ReadCollection(path, query ?? new CollectionQuery(), cancellationToken), cancellationToken));

    public Task UpdateAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) =>
        Commit(() => new WriteBatch().Update(documentPath, fields));

    public Task SetAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) =>
        Commit(() => new WriteBatch().Set(documentPath, fields));

    public Task DeleteAsync(string documentPath) => Commit(() => new WriteBatch().Delete(documentPath));

    public Task<string> AddAsync(string collectionPath, IReadOnlyDictionary<string, object?> fields)
    {
        string id = "";
        var commit = Commit(() =>
        {
            var batch = new WriteBatch();
            id = batch.Add(collectionPath, fields);
            return batch;
        });
        return Track(commit.ContinueWith(t =>
        {
            t.GetAwaiter().GetResult();
            return id;
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default));
    }

    public Task CommitAsync(WriteBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var operations = batch.Operations.ToArray();
        return Commit(() => operations);
    }

    public IDisposable Listen(string documentPath, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError = null)
    {
        DocumentPath.ValidateDocument(documentPath);
        ArgumentNullException.ThrowIfNull(onSnapshot);
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        return _dispatcher.Add(documentPath, onSnapshot, onError);
    }

    public IDisposable ListenCollection(string collectionPath, CollectionQuery? query,
        Action<IReadOnlyList<DocumentSnapshot>> onSnapshot, Action<Exception>? onError = null)
    {
        DocumentPath.ValidateCollection(collectionPath);
        query ??= new CollectionQuery();
        query.Validate();
        ArgumentNullException.ThrowIfNull(onSnapshot);
        ObjectDisposedException.ThrowIf(_disposed != 0, this);
        return _dispatcher.AddQuery(collectionPath, query, onSnapshot, onError);
    }

    private Task Commit(Func<WriteBatch> build) => Commit(() => build().Operations);

    private Task Commit(Func<IReadOnlyList<WriteOperation>> build)
    {
        IReadOnlyList<WriteOperation> operations;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed != 0, this);
            operations = build();
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            return Task.FromException(e);
        }
        return Track(_writer.Enqueue(operations));
    }

    private Task<T> Run<T>(Func<string> validate, Func<string, T> read, CancellationToken cancellationToken)
    {
        string path;
        try
        {
            ObjectDisposedException.ThrowIf(_disposed != 0, this);
            path = validate();
        }
        catch (Exception e) when (e is ArgumentException or ObjectDisposedException)
        {
            return Task.FromException<T>(e);
        }
        return Task.Run(() => read(path), cancellationToken);
    }

    private IReadOnlyList<DocumentSnapshot> ReadCollection(string collectionPath, CollectionQuery query, CancellationToken cancellationToken)
    {
        using var connection = _db.Open();
        return CollectionReader.Read(connection, _db.FilePath, collectionPath, query, cancellationToken);
    }

    private Task<T> Track<T>(Task<T> task)
    {
        if (_pendingWork is not null)
            return _pendingWork.Track(task);
        _track?.Invoke(task);
        return task;
    }

    private Task Track(Task task)
    {
        if (_pendingWork is not null)
            return _pendingWork.Track(task);
        _track?.Invoke(task);
        return task;
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) != 0)
            return;
        _writer.Dispose();
        _dispatcher.Dispose();
        _db.ReleasePool();
    }

    public ValueTask DisposeAsync()
    {
        if (_disposed != 0)
            return ValueTask.CompletedTask;
        return new ValueTask(Task.Run(Dispose));
    }
}
