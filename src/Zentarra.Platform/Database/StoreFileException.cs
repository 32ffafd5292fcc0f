namespace Zentarra.Platform.Database;

/// <summary>The database file or its folder cannot be used (corrupt, locked, read-only, not creatable).</summary>
public sealed class StoreFileException : DocumentStoreException
{
    public StoreFileException(string filePath, string problem, Exception? innerException = null)
        : base($"{problem}: {filePath}", filePath, innerException)
    {
        Problem = problem;
    }

    public string Problem { get; }
}
