namespace Zentarra.Platform.Database;

/// <summary>Reads and staged writes of one <see cref="DocumentStoreExtensions.RunTransactionAsync{T}"/> attempt.</summary>
public sealed class DocumentTransaction
{
    private readonly IDocumentStore _store;
    private readonly HashSet<string> _read = new(StringComparer.Ordinal);

    internal DocumentTransaction(IDocumentStore store) => _store = store;

    internal WriteBatch Batch { get; } = new();

    /// <summary>Reads a document; the commit requires it unchanged.</summary>
    public async Task<DocumentSnapshot> GetAsync(string documentPath)
    {
        var snapshot = await _store.GetAsync(documentPath);
        if (_read.Add(documentPath))
            Batch.ExpectVersion(documentPath, snapshot.Version);
        return snapshot;
    }

    /// <summary>The commit requires the document not to exist (a new document at a chosen id), without reading it.</summary>
    public DocumentTransaction ExpectMissing(string documentPath)
    {
        // Also after a read of it: then the commit fails (and runs again) if it was found.
        Batch.ExpectVersion(documentPath, 0);
        return this;
    }

    public DocumentTransaction Set(string documentPath, IReadOnlyDictionary<string, object?> fields)
    {
        Batch.Set(documentPath, fields);
        return this;
    }

    public DocumentTransaction Update(string documentPath, IReadOnlyDictionary<string, object?> fields)
    {
        Batch.Update(documentPath, fields);
        return this;
    }

    /// <summary>Adds a new document with a generated id to the collection; returns the id.</summary>
    public string Add(string collectionPath, IReadOnlyDictionary<string, object?> fields) => Batch.Add(collectionPath, fields);

    public DocumentTransaction Delete(string documentPath)
    {
        Batch.Delete(documentPath);
        return this;
    }
}
