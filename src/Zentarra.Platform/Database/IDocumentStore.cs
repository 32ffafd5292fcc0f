namespace Zentarra.Platform.Database;

/// <summary>
/// The document database the game reads, listens to and writes. Documents are addressed by
/// slash-separated paths with an even number of segments (<c>users/{id}/cashouts/{id}</c>);
/// collections by an odd number (<c>users</c>, <c>users/{id}/cashouts</c>).
/// Field values are plain .NET values: <see cref="string"/>, <see cref="long"/>, <see cref="double"/>,
/// <see cref="bool"/>, null, <see cref="DateTimeOffset"/>, <see cref="IReadOnlyList{T}"/> of values and
/// <see cref="IReadOnlyDictionary{TKey,TValue}"/> of string to value. Writes also accept
/// <see cref="ServerTimestamp.Value"/>, filled in with the commit time. Smaller whole numbers and
/// floats are widened; anything else is rejected with <see cref="ArgumentException"/>.
/// Operations never block the calling thread on disk; awaiting them resumes on the caller's context.
/// </summary>
public interface IDocumentStore : IDisposable, IAsyncDisposable
{
    /// <summary>Reads one document; a missing document gives a snapshot with <c>Exists == false</c>.</summary>
    Task<DocumentSnapshot> GetAsync(string documentPath, CancellationToken cancellationToken = default);

    /// <summary>
    /// Reads the documents directly in a collection. Without an order they come by id. Ordering by a
    /// field puts documents lacking it first (ascending), like null.
    /// </summary>
    Task<IReadOnlyList<DocumentSnapshot>> GetCollectionAsync(string collectionPath, CollectionQuery? query = null,
        CancellationToken cancellationToken = default);

    /// <summary>
    /// Replaces the named top-level fields and keeps the others. Fails with
    /// <see cref="DocumentNotFoundException"/> and writes nothing when the document does not exist.
    /// </summary>
    Task UpdateAsync(string documentPath, IReadOnlyDictionary<string, object?> fields);

    /// <summary>Creates the document or replaces all of its fields.</summary>
    Task SetAsync(string documentPath, IReadOnlyDictionary<string, object?> fields);

    /// <summary>Adds a document with a new 20-character id to a collection and returns that id.</summary>
    Task<string> AddAsync(string collectionPath, IReadOnlyDictionary<string, object?> fields);

    /// <summary>Deletes the document; deleting a missing document succeeds.</summary>
    Task DeleteAsync(string documentPath);

    /// <summary>
    /// Commits every operation of the batch, or none of them when any fails (a missing document for an
    /// update, a failed expectation, a storage error).
    /// </summary>
    Task CommitAsync(WriteBatch batch);

    /// <summary>
    /// Listens to one document: a first snapshot as soon as it has been read, then one after every change
    /// of the document (by this or another process). Callbacks run through the
    /// <see cref="SynchronizationContext"/> current at the time of the call (the game's main thread), or on
    /// a background thread when there is none. Disposing the result stops further callbacks.
    /// </summary>
    IDisposable Listen(string documentPath, Action<DocumentSnapshot> onSnapshot, Action<Exception>? onError = null);

    /// <summary>
    /// Listens to a query of one collection (<see cref="GetCollectionAsync"/>'s documents and order): the
    /// first result as soon as it has been read, then the whole result again after every change (by this or
    /// another process) that alters it: a document added, removed or changed, or the order. Callbacks run as
    /// for <see cref="Listen"/>; disposing the result stops further callbacks.
    /// </summary>
    IDisposable ListenCollection(string collectionPath, CollectionQuery? query, Action<IReadOnlyList<DocumentSnapshot>> onSnapshot,
        Action<Exception>? onError = null);
}
