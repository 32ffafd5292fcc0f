using System.Collections.Concurrent;
using System.Diagnostics;
using Zentarra.Platform.Database;

namespace Zentarra.Bench.Load;

/// <summary>
/// One player's store as the ledger sees it: every call goes to the real store; a commit is timed and the
/// points total it writes to the player's record is noted with the moment it was sent, so the player's
/// listener can tell how long the change took to reach it.
/// </summary>
internal sealed class TimedStore(IDocumentStore inner, string userPath, bool ownsInner) : IDocumentStore
{
    /// <summary>Totals committed or on their way, with the moment their commit was sent.</summary>
    public ConcurrentDictionary<string, long> Sent { get; } = new(StringComparer.Ordinal);

    /// <summary>Set while a run measures; commits outside it are not counted.</summary>
    public Samples? Commits { get; set; }

    public async Task CommitAsync(WriteBatch batch)
    {
        string? total = null;
        foreach (var operation in batch.Operations)
            if (operation.Path == userPath && operation.Fields is { } fields && fields.TryGetValue("totalPoints", out var value))
                total = value as string;
        var commits = Commits;
        var start = Stopwatch.GetTimestamp();
        if (total is not null && commits is not null)
            Sent[total] = start;
        try
        {
            await inner.CommitAsync(batch).ConfigureAwait(false);
        }
        catch
        {
            if (total is not null)
                Sent.TryRemove(total, out _);
            throw;
        }
        commits?.Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
    }

    public Task<DocumentSnapshot> GetAsync(string documentPath, CancellationToken cancellationToken = default) =>
        inner.GetAsync(documentPath, cancellationToken);

    public Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collectionPath, CollectionQuery? query = null,
        CancellationToken cancellationToken = default) => inner.GetCollectionAsync(collectionPath, query, cancellationToken);

    public Task UpdateAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) => inner.UpdateAsync(documentPath, fields);

    public Task SetAsync(string documentPath, IReadOnlyDictionary<string, object?> fields) => inner.SetAsync(documentPath, fields);

    public Task<string> AddAsync(string collectionPath, IReadOnlyDictionary<string, object?> fields) => inner.AddAsync(collectionPath, fields);

    public Task DeleteAsync(string documentPath) => inner.DeleteAsync(documentPath);

    public IDisposable Listen(string documentPath, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError = null) =>
        inner.Listen(documentPath, onSnapshot, onError);

    public IDisposable ListenCollection(string collectionPath, CollectionQuery? query, Action<IReadOnlyList<DocumentSnapshot>> onSnapshot,
        Action<Exception>? onError = null) => inner.ListenCollection(collectionPath, query, onSnapshot, onError);

    public void Dispose()
    {
        if (ownsInner)
            inner.Dispose();
    }

    public ValueTask DisposeAsync() => ownsInner ? inner.DisposeAsync() : ValueTask.CompletedTask;
}
