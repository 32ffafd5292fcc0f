namespace Zentarra.Platform.Database;

/// <summary>
/// One read of a document. <see cref="Version"/> changes with every committed write of the document
/// (0 while it does not exist); a batch can require it unchanged with <see cref="WriteBatch.ExpectVersion"/>.
/// </summary>
public sealed class DocumentSnapshot
{
    private static readonly IReadOnlyDictionary<string, object?> NoFields = new OrderedFields();

    public DocumentSnapshot(string path, bool exists, IReadOnlyDictionary<string, object?>? fields, long version = 0)
    {
        Path = DocumentPath.ValidateDocument(path);
        Id = DocumentPath.IdOf(path);
        Exists = exists;
        Fields = exists ? fields ?? NoFields : NoFields;
        Version = exists ? version : 0;
    }

    public static DocumentSnapshot Missing(string path) => new(path, false, null);

    public string Path { get; }
    public string Id { get; }
    public bool Exists { get; }
    public long Version { get; }

    /// <summary>Top-level fields in stored order; empty when the document does not exist.</summary>
    public IReadOnlyDictionary<string, object?> Fields { get; }

    public bool Contains(string field) => Fields.ContainsKey(field);

    /// <summary>The raw value, or null when the field is missing.</summary>
    public object? this[string field] => Fields.TryGetValue(field, out var value) ? value : null;

    public string GetString(string field) => Get<string>(field, "text");
    public long GetLong(string field) => Get<long>(field, "whole number");
    public bool GetBool(string field) => Get<bool>(field, "flag");
    public DateTimeOffset GetTimestamp(string field) => Get<DateTimeOffset>(field, "timestamp");
    public IReadOnlyDictionary<string, object?> GetMap(string field) => Get<IReadOnlyDictionary<string, object?>>(field, "map");
    public IReadOnlyList<object?> GetArray(string field) => Get<IReadOnlyList<object?>>(field, "array");

    /// <summary>A floating number; a stored whole number reads as its double value.</summary>
    public double GetDouble(string field) => this[field] switch
    {
        double d => d,
        long l => l,
        var other => throw new DocumentFieldTypeException(Path, field, "floating number", other),
    };

    /// <summary>The value as T when it holds one, otherwise false.</summary>
    public bool TryGet<T>(string field, out T value)
    {
        if (Fields.TryGetValue(field, out var raw) && raw is T typed)
        {
            value = typed;
            return true;
        }
        value = default!;
        return false;
    }

    private T Get<T>(string field, string expected) =>
        this[field] is T typed ? typed : throw new DocumentFieldTypeException(Path, field, expected, this[field]);

    public override string ToString() => Exists ? $"{Path} ({Fields.Count} fields)" : $"{Path} (missing)";
}
