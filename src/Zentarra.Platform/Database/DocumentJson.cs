/*
 * Converts field values to JSON nodes and back by recursion: ToJsonObject and ToJsonNode call each
 * other on the way out, FromJsonObject and FromJsonNode on the way in. Outgoing values pass
 * through DocumentValues.Normalize first, so the switch that writes them deals with canonical
 * kinds only. The round trip loses some kinds: timestamps and non-finite doubles return as text,
 * and a server timestamp returns as null. FromJson adds parsing and the check that the root is an
 * object.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Zentarra.Platform.Database;

/// <summary>
/// Turns document fields into System.Text.Json nodes and back, for code that reads records through JSON.
/// Whole numbers stay whole and doubles keep a fraction mark ("2.0"), so reading the text back gives the
/// same kinds; timestamps become ISO 8601 text (UTC) and come back as text. A server timestamp not yet
/// filled in becomes null.
/// </summary>
public static class DocumentJson
{
    /// <summary>
    /// Shared by calls because serializer options cache metadata per instance, which a new object
    /// each time would rebuild.
    /// </summary>
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    public static JsonObject ToJsonObject(IReadOnlyDictionary<string, object?> fields)
    {
        var obj = new JsonObject();
        foreach (var (key, value) in fields)
            obj[key] = ToJsonNode(value);
        return obj;
    }

    public static string ToJson(IReadOnlyDictionary<string, object?> fields, bool indented = false) =>
        ToJsonObject(fields).ToJsonString(indented ? Indented : null);

    public static JsonNode? ToJsonNode(object? value)
    {
        switch (DocumentValues.Normalize(value))
        {
            case null or ServerTimestamp: return null;
            case string s: return JsonValue.Create(s);
            case long l: return JsonValue.Create(l);
            case bool b: return JsonValue.Create(b);
            // The number is parsed from its own text because the node then keeps that spelling.
            // For example, 2.0 formats as "2", becomes "2.0" and reads back as a double, while
            // 1E+20 already has an exponent and stays as it is.
            case double d when double.IsFinite(d):
                var text = d.ToString("R", CultureInfo.InvariantCulture);
                if (!text.Contains('.') && !text.Contains('E'))
                    text += ".0";
                return JsonNode.Parse(text);
            // NaN and the infinities have no JSON number form, so they are written as strings.
            case double d: return JsonValue.Create(d.ToString(CultureInfo.InvariantCulture));
            // Seven fraction digits hold a full tick, so the text loses no precision.
            case DateTimeOffset t: return JsonValue.Create(t.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fffffff'Z'", CultureInfo.InvariantCulture));
            case IReadOnlyDictionary<string, object?> map: return ToJsonObject(map);
            case IReadOnlyList<object?> list:
                var array = new JsonArray();
                foreach (var item in list) array.Add(ToJsonNode(item));
                return array;
            case var other: throw new ArgumentException($"Cannot write {other.GetType().Name} as JSON.");
        }
    }

    /// <summary>Reads a JSON object into document fields. Throws <see cref="JsonException"/> for text that is not an object.</summary>
    public static OrderedFields FromJson(string json)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException e)
        {
            throw new JsonException($"Not valid JSON: {e.Message}", e);
        }
        // Arrays, plain values and the literal null, which parses to a null node, are refused
        // here.
        if (node is not JsonObject obj)
            throw new JsonException("Document JSON must be an object ({...}).");
        return FromJsonObject(obj);
    }

    public static OrderedFields FromJsonObject(JsonObject obj)
    {
        var fields = new OrderedFields(obj.Count);
        foreach (var (key, node) in obj)
            fields[key] = FromJsonNode(node);
        return fields;
    }

    public static object? FromJsonNode(JsonNode? node)
    {
        switch (node)
        {
            case null: return null;
            case JsonObject obj: return FromJsonObject(obj);
            case JsonArray arr: return arr.Select(FromJsonNode).ToList().AsReadOnly();
            case JsonValue value:
                var element = value.GetValueKind();
                switch (element)
                {
                    case JsonValueKind.String: return value.GetValue<string>();
                    case JsonValueKind.True: return true;
                    case JsonValueKind.False: return false;
                    case JsonValueKind.Null: return null;
                    case JsonValueKind.Number:
                        // The spelling decides the kind: "2" gives the long 2, while "2.0" and
                        // "1e3" give doubles. A whole number outside the long range, such as
                        // 9223372036854775808, fails TryParse and falls through to a double, which
                        // may round it.
                        var raw = value.ToJsonString();
                        if (!raw.Contains('.') && !raw.Contains('e') && !raw.Contains('E')
                            && long.TryParse(raw, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var whole))
                            return whole;
                        return double.Parse(raw, NumberStyles.Float, CultureInfo.InvariantCulture);
                }
                break;
        }
        throw new JsonException($"Unsupported JSON value: {node.ToJsonString()}");
    }
}
