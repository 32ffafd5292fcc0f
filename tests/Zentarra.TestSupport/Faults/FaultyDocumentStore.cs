using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.Faults;

/// <summary>
/// Wraps a document store so tests can make chosen calls fail, hang or answer at once. A failed call never reaches the
/// wrapped store, so it writes nothing. Rules for one kind of call are used in the order they were given.
/// A failed listener reports the error through its error callback on the listener's context.
/// </summary>
public sealed class FaultyDocumentStore : IDocumentStore
{
    private abstract record Rule;
    private sealed record FailRule(Exception? Exception) : Rule
    {
        public int Remaining;
    }
    private sealed record HangRule(HangHandle Handle) : Rule;
    private sealed record AtOnceRule : Rule;

    private readonly IDocumentStore _inner;
    private readonly bool _ownsInner;
    private readonly Dictionary<StoreOperation, Queue<Rule>> _rules = new();
    private readonly Dictionary<StoreOperation, int> _calls = new();

    public FaultyDocumentStore(IDocumentStore inner, bool ownsInner = true)
    {
        _inner = inner ?? throw new ArgumentNullException(nameof(inner));
        _ownsInner = ownsInner;
    }

    public IDocumentStore Inner => _inner;

    /// <summary>Makes the next <paramref name="count"/> calls of <paramref name="kind"/> fail with the exception (or a store error).</summary>
    public void FailNext(StoreOperation kind, int count = 1, Exception? exception = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(count, 1);
        lock (_rules)
            RulesOf(kind).Enqueue(new FailRule(exception) { Remaining = count });
    }

    /// <summary>Holds the next call of <paramref name="kind"/> until the returned handle is released.</summary>
    public HangHandle HangNext(StoreOperation kind)
    {
        var handle = new HangHandle(kind);
        lock (_rules)
            RulesOf(kind).Enqueue(new HangRule(handle));
        return handle;
    }

    /// <summary>
    /// Makes the next call of <paramref name="kind"/> finish before it returns, with the wrapped store's own
    /// outcome, as a store answering from a local copy would: the caller's code after its await runs at once.
    /// </summary>
    public void CompleteNextAtOnce(StoreOperation kind)
    {
        if (kind is StoreOperation.Listen or StoreOperation.ListenQuery)
            throw new ArgumentException("A listener has no single outcome to give at once.", nameof(kind));
        lock (_rules)
            RulesOf(kind).Enqueue(new AtOnceRule());
    }

    /// <summary>How many calls of <paramref name="kind"/> were made, including failed and held ones.</summary>
    public int Calls(StoreOperation kind)
    {
        lock (_rules)
            return _calls.GetValueOrDefault(kind);
    }

    /// <summary>Drops every rule not used yet; held calls stay held until released.</summary>
    public void Clear()
    {
        lock (_rules)
            _rules.Clear();
    }

    public Task<DocumentSnapshot> GetAsync(string documentPath, CancellationToken cancellationToken = default) =>
        Intercept(StoreOperation.Get, documentPath, () => _inner.GetAsync(documentPath, cancellationToken));

    public Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collectionPath, CollectionQuery? query = null,
        CancellationToken cancellationToken = default) =>
        Intercept(StoreOperation.Query, collectionPath, () => _inner.GetCollectionAsync(collectionPath, query, cancellationToken));

    public Task UpdateAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) =>
        Intercept(StoreOperation.Update, documentPath, () => _inner.UpdateAsync(documentPath, fields));

    public Task SetAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) =>
        Intercept(StoreOperation.Set, documentPath, () => _inner.SetAsync(documentPath, fields));

    public Task<string> AddAsync(string collectionPath, IReadOnlyDictionary<string, object?> fields) =>
        Intercept(StoreOperation.Add, collectionPath, () => _inner.AddAsync(collectionPath, fields));

    public Task DeleteAsync(string documentPath) =>
        Intercept(StoreOperation.Delete, documentPath, () => _inner.DeleteAsync(documentPath));

    public Task CommitAsync(WriteBatch batch) =>
        Intercept(StoreOperation.Batch, "batch", () => _inner.CommitAsync(batch));

    public IDisposable Listen(string documentPath, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError = null) =>
        Subscribe(StoreOperation.Listen, documentPath, () => _inner.Listen(documentPath, onSnapshot, onError), onError);

    public IDisposable ListenCollection(string collectionPath, CollectionQuery? query, Action<IReadOnlyList<DocumentSnapshot>> onSnapshot,
        Action<Exception>? onError = null) =>
        Subscribe(StoreOperation.ListenQuery, collectionPath, () => _inner.ListenCollection(collectionPath, query, onSnapshot, onError), onError);

    private IDisposable Subscribe(StoreOperation kind, string path, Func<IDisposable> start, Action<Exception>? onError)
    {
        var rule = Take(kind);
        var context = SynchronizationContext.Current;
        switch (rule)
        {
            case FailRule fail:
                var subscription = new HeldSubscription();
                var error = fail.Exception ?? Injected(kind, path);
                void Report(object? _)
                {
                    if (!subscription.Disposed)
                        onError?.Invoke(error);
                }
                if (context is null)
                    ThreadPool.QueueUserWorkItem(Report);
                else
                    context.Post(Report, null);
                return subscription;
            case HangRule hang:
                var held = new HeldSubscription();
                hang.Handle.MarkReached();
                hang.Handle.Released.ContinueWith(_ =>
                {
                    var previous = SynchronizationContext.Current;
                    SynchronizationContext.SetSynchronizationContext(context);
                    try
                    {
                        held.Attach(start);
                    }
                    finally
                    {
                        SynchronizationContext.SetSynchronizationContext(previous);
                    }
                }, TaskScheduler.Default);
                return held;
            default:
                return start();
        }
    }

    private Task<T> Intercept<T>(StoreOperation kind, string path, Func<Task<T>> call) =>
        Take(kind) switch
        {
            FailRule fail => Task.FromException<T>(fail.Exception ?? Injected(kind, path)),
            HangRule hang => HoldThen(hang.Handle, call),
            AtOnceRule => AtOnce(call),
            _ => call(),
        };

    private Task Intercept(StoreOperation kind, string path, Func<Task> call) =>
        Intercept<bool>(kind, path, async () =>
        {
            await call().ConfigureAwait(false);
            return true;
        });

    private static async Task<T> HoldThen<T>(HangHandle handle, Func<Task<T>> call)
    {
        handle.MarkReached();
        await handle.Released.ConfigureAwait(false);
        return await call().ConfigureAwait(false);
    }

    // The wrapped store works on its own threads, so waiting for it here cannot block it.
    private static Task<T> AtOnce<T>(Func<Task<T>> call)
    {
        var outcome = new TaskCompletionSource<T>();
        try
        {
            outcome.SetResult(call().GetAwaiter().GetResult());
        }
        catch (OperationCanceledException e)
        {
            outcome.SetCanceled(e.CancellationToken);
        }
        catch (Exception e)
        {
            outcome.SetException(e);
        }
        return outcome.Task;
    }

    private static DocumentStoreException Injected(StoreOperation kind, string path) =>
        new($"Injected {kind} failure: {path}", path);

    private Rule? Take(StoreOperation kind)
    {
        lock (_rules)
        {
            _calls[kind] = _calls.GetValueOrDefault(kind) + 1;
            if (!_rules.TryGetValue(kind, out var rules) || rules.Count == 0)
                return null;
            var rule = rules.Peek();
            if (rule is FailRule fail && --fail.Remaining > 0)
                return rule;
            return rules.Dequeue();
        }
    }

    private Queue<Rule> RulesOf(StoreOperation kind)
    {
        if (!_rules.TryGetValue(kind, out var rules))
            _rules[kind] = rules = new Queue<Rule>();
        return rules;
    }

    public void Dispose()
    {
        if (_ownsInner)
            _inner.Dispose();
    }

    public ValueTask DisposeAsync() => _ownsInner ? _inner.DisposeAsync() : ValueTask.CompletedTask;

    // A subscription whose real listener starts later (after a hold), or never (after a failure).
    private sealed class HeldSubscription : IDisposable
    {
        private readonly object _gate = new();
        private IDisposable? _inner;

        public bool Disposed { get; private set; }

        public void Attach(Func<IDisposable> start)
        {
            lock (_gate)
            {
                if (!Disposed)
                    _inner = start();
            }
        }

        public void Dispose()
        {
            lock (_gate)
            {
                Disposed = true;
                _inner?.Dispose();
            }
        }
    }
}
