namespace Zentarra.Platform.Database;

/// <summary>An update named a document that does not exist.</summary>
public sealed class DocumentNotFoundException : DocumentStoreException
{
    public DocumentNotFoundException(string documentPath)
        : base($"No document to update: {documentPath}", documentPath)
    {
    }
}
