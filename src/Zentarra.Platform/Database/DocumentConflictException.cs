namespace Zentarra.Platform.Database;

/// <summary>A batch expected a document at a version it no longer has (someone else wrote it first).</summary>
public sealed class DocumentConflictException : DocumentStoreException
{
    public DocumentConflictException(string documentPath, long expectedVersion, long actualVersion)
        : base($"Document {documentPath} changed: expected version {expectedVersion}, found {actualVersion}", documentPath)
    {
        ExpectedVersion = expectedVersion;
        ActualVersion = actualVersion;
    }

    public long ExpectedVersion { get; }
    public long ActualVersion { get; }
}
