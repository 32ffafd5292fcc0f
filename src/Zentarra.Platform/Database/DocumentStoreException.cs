namespace Zentarra.Platform.Database;

/// <summary>Base of the store's own failures; <see cref="Path"/> names the document, collection or file at fault.</summary>
public class DocumentStoreException : Exception
{
    public DocumentStoreException(string message, string? path = null, Exception? innerException = null)
        : base(message, innerException)
    {
        Path = path;
    }

    public string? Path { get; }
}
