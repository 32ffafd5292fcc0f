/*
 * Converts document values to JSON for output and parses operator JSON back into document fields.
 * ToNode and Fields call each other to walk nested maps and lists. ParseFields goes the other way:
 * it checks the text as a whole, then FromObject and FromNode recurse and carry the field's path
 * along for error messages. Both directions share the two tag keys, so a change to the tag format
 * must be made on both sides. Text is a separate, lossy form for tables.
 */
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

    /// <summary>
    /// A null value matches none of the type patterns and falls through to DocumentJson with the
    /// plain scalars. Maps and lists must be caught here, so that a timestamp nested inside them
    /// also gets its tag.
    /// </summary>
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
        if (string.IsNullOrWhiteSpace(json))
            throw new UsageException("The document is empty; give a JSON object, like {\"field\": \"value\"}.");
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new UsageException($"The document is not valid JSON at {OperatorText.Of(e, json)}");
        }
        // Text such as {"a":1,"a":2} is still valid JSON to the parser, so the raw text is checked
        // for repeated keys before FromObject reads the object.
        JsonKeys.RefuseDuplicates(json);
        // The text null parses to a null node, which also fails this test and gets the same
        // message as an array or a number.
        if (node is not JsonObject obj)
            throw new UsageException("The document must be a JSON object, like {\"field\": \"value\"}.");
        // FromObject does not look for tags on the object it is given, so without this check
        // {"$timestamp": "..."} would be stored as a document with a field of that name.
        if (IsTagged(obj))
            throw new UsageException($"A whole document cannot be a {TimestampKey} or {ServerTimestampKey} value.");
        return FromObject(obj, "");
    }

    /// <summary>
    /// Builds each field's path from its parent's: at the top level where is empty and the key
    /// stands alone; below that, key "list" inside "map" becomes "map.list".
    /// </summary>
    private static OrderedFields FromObject(JsonObject obj, string where)
    {
        var fields = new OrderedFields(obj.Count);
        foreach (var (key, node) in obj)
            fields[key] = FromNode(node, where.Length == 0 ? key : where + "." + key);
        return fields;
    }

    private static bool IsTagged(JsonObject obj) =>
        obj.Count == 1 && (obj.ContainsKey(TimestampKey) || obj.ContainsKey(ServerTimestampKey));

    // where: the field's path in the document, for messages ("map.list[2]").
    private static object? FromNode(JsonNode? node, string where)
    {
        switch (node)
        {
            // Only an object whose single key is the tag counts as a timestamp; with a second key
            // beside it, it is an ordinary map. The tagged cases must stay above the general
            // JsonObject case, which would otherwise take them.
            case JsonObject obj when obj.Count == 1 && obj.TryGetPropertyValue(TimestampKey, out var text):
                // Text without an offset is read as UTC, and other offsets are converted:
                // "2025-01-31T14:00:00+02:00" becomes 12:00 UTC.
                if (text is JsonValue v && v.GetValueKind() == JsonValueKind.String
                    && DateTimeOffset.TryParse(v.GetValue<string>(), CultureInfo.InvariantCulture,
                        DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var stamp))
                    return stamp;
                throw new UsageException($"\"{where}\": {TimestampKey} needs a date and time text such as \"2025-01-31T12:00:00Z\", not {Shown(text)}.");
            case JsonObject obj when obj.Count == 1 && obj.TryGetPropertyValue(ServerTimestampKey, out var flag):
                if (flag is JsonValue f && f.GetValueKind() == JsonValueKind.True)
                    return ServerTimestamp.Value;
                throw new UsageException($"\"{where}\": {ServerTimestampKey} must be true.");
            case JsonObject obj:
                return FromObject(obj, where);
            case JsonArray array:
                // ToList runs the conversion at once, so a bad item is reported while parsing. The
                // result is an IReadOnlyList, the type ToNode and Text recognise as a list.
                return array.Select((item, i) => FromNode(item, $"{where}[{i}]")).ToList().AsReadOnly();
            case JsonValue number when number.GetValueKind() == JsonValueKind.Number:
                // Numbers are checked before conversion, with the field's path for the message.
                ExactNumbers.Check(number, where);
                return DocumentJson.FromJsonNode(node);
            default:
                return DocumentJson.FromJsonNode(node);
        }
    }

    private static string Shown(JsonNode? node) =>
        node is JsonValue v && v.GetValueKind() == JsonValueKind.String ? $"\"{v.GetValue<string>()}\"" : node?.ToJsonString() ?? "null";

    /// <summary>
    /// Seven fraction digits are one tick, the finest step of DateTimeOffset, so a value printed
    /// here and parsed again by FromNode is the same instant.
    /// </summary>
    public static string FormatTimestamp(DateTimeOffset t) =>
        t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture);

    /// <summary>A value on one line for the text output.</summary>
    public static string Text(object? value) => value switch
    {
        null => "null",
        string s => OperatorText.Printable(s),
        DateTimeOffset t => t.UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        IReadOnlyDictionary<string, object?> or IReadOnlyList<object?> => ToNode(value)!.ToJsonString(Compact),
        _ => DocumentValues.Describe(value),
    };
}
