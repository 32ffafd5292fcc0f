namespace Zentarra.Platform.Database;

/// <summary>The stored form of a document cannot be read; other documents are unaffected.</summary>
public sealed class InvalidDocumentException : DocumentStoreException
{
    public InvalidDocumentException(string documentPath, string detail, Exception? innerException = null)
        : base($"Document {documentPath} is stored in an invalid form: {detail}", documentPath, innerException)
    {
    }
}
