namespace Zentarra.Platform.Database;

/// <summary>Checks and splits store paths. Segments are non-empty, without control characters, and not "." or "..".</summary>
public static class DocumentPath
{
    public static string[] Segments(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Length == 0)
            throw new ArgumentException("A store path cannot be empty.", nameof(path));
        var segments = path.Split('/');
        foreach (var segment in segments)
        {
            if (segment.Length == 0)
                throw new ArgumentException($"Store path '{path}' has an empty segment.", nameof(path));
            if (segment is "." or "..")
                throw new ArgumentException($"Store path '{path}' has a '{segment}' segment.", nameof(path));
            if (segment.Any(char.IsControl))
                throw new ArgumentException($"Store path '{path}' contains a control character.", nameof(path));
        }
        return segments;
    }

    /// <summary>Validates a document path (even number of segments) and returns it unchanged.</summary>
    public static string ValidateDocument(string path)
    {
        var segments = Segments(path);
        if (segments.Length % 2 != 0)
            throw new ArgumentException($"'{path}' names a collection, not a document.", nameof(path));
        return path;
    }

    /// <summary>Validates a collection path (odd number of segments) and returns it unchanged.</summary>
    public static string ValidateCollection(string path)
    {
        var segments = Segments(path);
        if (segments.Length % 2 != 1)
            throw new ArgumentException($"'{path}' names a document, not a collection.", nameof(path));
        return path;
    }

    /// <summary>The last segment of a document path.</summary>
    public static string IdOf(string documentPath)
    {
        var slash = documentPath.LastIndexOf('/');
        return documentPath[(slash + 1)..];
    }

    /// <summary>The collection holding a document.</summary>
    public static string ParentOf(string documentPath)
    {
        var slash = documentPath.LastIndexOf('/');
        return slash < 0 ? "" : documentPath[..slash];
    }

    public static string Combine(string collectionPath, string id) => ValidateDocument(collectionPath + "/" + id);

    public static void ValidateFieldName(string field)
    {
        ArgumentNullException.ThrowIfNull(field);
        if (field.Length == 0)
            throw new ArgumentException("A field name cannot be empty.", nameof(field));
        if (field.Any(c => char.IsControl(c) || c == '"' || c == '\\'))
            throw new ArgumentException($"Field name '{field}' contains a quote, backslash or control character.", nameof(field));
    }
}
