using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zentarra.Platform.Database;

namespace Zentarra.Admin;

/// <summary>
/// Document values as JSON for operators: like the game's JSON bridge, but timestamps are written as
/// {"$timestamp": "ISO 8601"} so that the output of 'doc get --json' can be fed back to 'doc set'.
/// On input, {"$serverTimestamp": true} stands for the commit time.
/// </summary>
public static class AdminJson
{
    public const string TimestampKey = "$timestamp";
    public const string ServerTimestampKey = "$serverTimestamp";

    public static readonly JsonSerializerOptions Indented = new() { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };
    public static readonly JsonSerializerOptions Compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static JsonNode? ToNode(object? value) => value switch
    {
        DateTimeOffset t => new JsonObject { [TimestampKey] = FormatTimestamp(t) },
        IReadOnlyDictionary<string, object?> map => Fields(map),
        IReadOnlyList<object?> list => new JsonArray(list.Select(ToNode).ToArray()),
        _ => DocumentJson.ToJsonNode(value),
    };

    public static JsonObject Fields(IReadOnlyDictionary<string, object?> fields)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in fields)
            obj[key] = ToNode(value);
        return obj;
    }

    public static JsonObject Document(DocumentSnapshot doc) => new()
    {
        ["path"] = doc.Path,
        ["id"] = doc.Id,
        ["exists"] = doc.Exists,
        ["fields"] = Fields(doc.Fields),
    };

    /// <summary>Parses operator JSON into document fields; the text must be one JSON object.</summary>
    public static OrderedFields ParseFields(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new UsageException($"The document is not valid JSON: {e.Message}");
        }
        if (node is not JsonObject obj)
            throw new UsageException("The document must be a JSON object, like {\"field\": \"value\"}.");
        if (IsTagged(obj))
            throw new UsageException($"A whole document cannot be a {TimestampKey} or {ServerTimestampKey} value.");
        return FromObject(obj);
    }

    private static OrderedFields FromObject(JsonObject obj)
    {
        var fields = new OrderedFields(obj.Count);
        foreach (var (key, node) in obj)
            fields[key] = FromNode(node);
        return fields;
    }

    private static bool IsTagged(JsonObject obj) =>
        obj.Count == 1 && (obj.ContainsKey(TimestampKey) || obj.ContainsKey(ServerTimestampKey));

    private static object? FromNode(JsonNode? node)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count == 1 && obj.TryGetPropertyValue(TimestampKey, out var text):
                if (text is JsonValue v && v.GetValueKind() == JsonValueKind.String
                    && DateTimeOffset.TryParse(v.GetValue<string>(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var stamp))
                    return stamp;
                throw new UsageException($"{TimestampKey} needs a date and time text such as \"2025-01-31T12:00:00Z\", not {text?.ToJsonString() ?? "null"}.");
            case JsonObject obj when obj.Count == 1 && obj.TryGetPropertyValue(ServerTimestampKey, out var flag):
                if (flag is JsonValue f && f.GetValueKind() == JsonValueKind.True)
                    return ServerTimestamp.Value;
                throw new UsageException($"{ServerTimestampKey} must be true.");
            case JsonObject obj:
                return FromObject(obj);
            case JsonArray array:
                return array.Select(FromNode).ToList().AsReadOnly();
            default:
                return DocumentJson.FromJsonNode(node);
        }
    }

    public static string FormatTimestamp(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A value on one line for the text output.</summary>
    public static string Text(object? value) => value switch
    {
        null => "null",
        string s => s,
        DateTimeOffset t => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        IReadOnlyDictionary<string, object?> or IReadOnlyList<object?> => ToNode(value)!.ToJsonString(Compact),
        _ => DocumentValues.Describe(value),
    };
}
