namespace Zentarra.Platform.Database;

public enum WriteKind
{
    Set,
    Update,
    Delete,
    ExpectVersion,
}

/// <summary>One step of a batch. Fields are already normalized; <see cref="ExpectedVersion"/> is for ExpectVersion.</summary>
public sealed record WriteOperation(WriteKind Kind, string Path, IReadOnlyDictionary<string, object?>? Fields, long ExpectedVersion = 0);

/// <summary>
/// Several writes committed together by <see cref="IDocumentStore.CommitAsync"/>: all of them or none.
/// Operations apply in the order they were added. Values are checked when added, so a bad value fails
/// at once and never reaches the store.
/// </summary>
public sealed class WriteBatch
{
    private readonly List<WriteOperation> _operations = new();

    public IReadOnlyList<WriteOperation> Operations => _operations;

    public WriteBatch Set(string documentPath, IReadOnlyDictionary<string, object?> fields)
    {
        _operations.Add(new WriteOperation(WriteKind.Set, DocumentPath.ValidateDocument(documentPath), DocumentValues.NormalizeFields(fields)));
        return this;
    }

    public WriteBatch Update(string documentPath, IReadOnlyDictionary<string, object?> fields)
    {
        _operations.Add(new WriteOperation(WriteKind.Update, DocumentPath.ValidateDocument(documentPath), DocumentValues.NormalizeFields(fields)));
        return this;
    }

    public WriteBatch Delete(string documentPath)
    {
        _operations.Add(new WriteOperation(WriteKind.Delete, DocumentPath.ValidateDocument(documentPath), null));
        return this;
    }

    /// <summary>Adds a new document with a generated id to the collection; returns the id.</summary>
    public string Add(string collectionPath, IReadOnlyDictionary<string, object?> fields)
    {
        var id = DocumentId.New();
        Set(DocumentPath.Combine(DocumentPath.ValidateCollection(collectionPath), id), fields);
        return id;
    }

    /// <summary>
    /// Fails the whole batch with <see cref="DocumentConflictException"/> unless the document is still at
    /// <paramref name="version"/> (a snapshot's <see cref="DocumentSnapshot.Version"/>; 0 = does not exist).
    /// </summary>
    public WriteBatch ExpectVersion(string documentPath, long version)
    {
        _operations.Add(new WriteOperation(WriteKind.ExpectVersion, DocumentPath.ValidateDocument(documentPath), null, version));
        return this;
    }
}
