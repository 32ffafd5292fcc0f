namespace Zentarra.Platform.Database;

/// <summary>
/// A store on another machine could not be reached, or its answer never arrived. A write that fails
/// this way may still have landed: whoever wants to know reads it back instead of sending it again.
/// </summary>
public sealed class DocumentStoreUnreachableException : DocumentStoreException
{
    public DocumentStoreUnreachableException(string message, string? server, Exception? innerException = null)
        : base(message, server, innerException)
    {
    }
}
