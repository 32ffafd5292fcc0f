namespace Zentarra.Platform.Database;

/// <summary>A typed getter found a field missing or holding a value of another type.</summary>
public sealed class DocumentFieldTypeException : DocumentStoreException
{
    public DocumentFieldTypeException(string documentPath, string field, string expected, object? actual)
        : base(actual is null
                ? $"Field '{field}' of {documentPath} is missing or null, expected {expected}"
                : $"Field '{field}' of {documentPath} holds {DocumentValues.TypeName(actual)}, expected {expected}",
            documentPath)
    {
        Field = field;
    }

    public string Field { get; }
}
