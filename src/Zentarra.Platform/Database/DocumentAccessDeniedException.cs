namespace Zentarra.Platform.Database;

/// <summary>A shared store refused an operation on a document or collection the caller may not touch.</summary>
public sealed class DocumentAccessDeniedException : DocumentStoreException
{
    public DocumentAccessDeniedException(string path, string message)
        : base(message, path)
    {
    }
}
