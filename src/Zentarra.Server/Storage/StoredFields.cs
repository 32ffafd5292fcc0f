/*
 * Converts a document's fields to the JSON text and key order that the table keeps, and back.
 * Encode and Decode handle the top level, while WriteValue and ReadValue recurse through nested
 * values and mirror each other. A tag changed or added in one has to be matched in the other, and
 * rows already stored keep their old tags. Unsupported types fail on writing with
 * ArgumentException; stored data that does not parse fails on reading with
 * InvalidDocumentException.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zentarra.Platform.Database;

namespace Zentarra.Server.Storage;

/// <summary>
/// A document's fields as kept in the <c>fields</c> jsonb column: an object of typed values with the
/// embedded store's tags (<c>{"t":"i","v":12}</c>), so SQL can reach a top-level value as
/// <c>fields->'name'->'v'</c>. jsonb sorts object keys, so the top-level order is kept in the
/// <c>field_order</c> column and nested maps are lists of [key, value] pairs.
/// </summary>
internal static class StoredFields
{
    /// <summary>
    /// The two results belong together and must be stored together. Fields b=1, a=null give
    /// {"b":{"t":"i","v":1},"a":{"t":"n"}} and the order b, a; without the order, jsonb would lose
    /// which came first.
    /// </summary>
    public static (string Json, string[] Order) Encode(IReadOnlyDictionary<string, object?> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            foreach (var (key, value) in fields)
            {
                writer.WritePropertyName(key);
                WriteValue(writer, value);
            }
            writer.WriteEndObject();
        }
        // Read only after the writer is disposed, since disposing flushes its last bytes into the
        // buffer.
        return (Encoding.UTF8.GetString(buffer.WrittenSpan), fields.Keys.ToArray());
    }

    /// <summary>
    /// The order array drives the reading: fields come out in its sequence, and a name in it that
    /// the JSON lacks is an error.
    /// </summary>
    public static OrderedFields Decode(string json, string[] order, string documentPath)
    {
        try
        {
            using var document = JsonDocument.Parse(json);
            var root = document.RootElement;
            var fields = new OrderedFields(order.Length);
            foreach (var name in order)
                fields[name] = root.TryGetProperty(name, out var value)
                    ? ReadValue(value)
                    : throw new FormatException($"field '{name}' is listed but not stored");
            return fields;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Wraps the parse error so that it names the document it came from.
            throw new InvalidDocumentException(documentPath, e.Message, e);
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartObject();
        switch (value)
        {
            // Null gets a tag but no "v", so ReadValue has to return before it asks for one.
            case null:
                writer.WriteString("t", "n");
                break;
            case bool b:
                writer.WriteString("t", "b");
                writer.WriteBoolean("v", b);
                break;
            // Matches long only: a boxed int falls through to the default case and throws.
            case long l:
                writer.WriteString("t", "i");
                writer.WriteNumber("v", l);
                break;
            case double d:
                writer.WriteString("t", "d");
                // JSON has no number for NaN or the infinities, so they are written as strings,
                // which ReadValue recognises by the value's kind. The tag also keeps a double 2
                // apart from a long 2.
                if (double.IsFinite(d))
                    writer.WriteNumber("v", d);
                else
                    writer.WriteString("v", d.ToString(CultureInfo.InvariantCulture));
                break;
            case string s:
                writer.WriteString("t", "s");
                writer.WriteString("v", s);
                break;
            case DateTimeOffset t:
                writer.WriteString("t", "ts");
                // Keeps the instant but not the offset: 14:00 +02:00 comes back as 12:00 +00:00.
                writer.WriteNumber("v", t.UtcTicks);
                break;
            // A map with y=1 becomes [["y",{"t":"i","v":1}]], because array elements keep their
            // order in jsonb.
            case IReadOnlyDictionary<string, object?> map:
                writer.WriteString("t", "m");
                writer.WriteStartArray("v");
                foreach (var (key, item) in map)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue(key);
                    WriteValue(writer, item);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
                break;
            case IReadOnlyList<object?> list:
                writer.WriteString("t", "a");
                writer.WriteStartArray("v");
                foreach (var item in list)
                    WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"Values of type {DocumentValues.TypeName(value)} cannot be stored.");
        }
        writer.WriteEndObject();
    }

    private static object? ReadValue(JsonElement element)
    {
        var type = element.GetProperty("t").GetString();
        if (type == "n")
            return null;
        var v = element.GetProperty("v");
        switch (type)
        {
            case "b": return v.GetBoolean();
            case "i": return v.GetInt64();
            // Must stand before the plain "d" case, whose GetDouble throws on a string.
            case "d" when v.ValueKind == JsonValueKind.String:
                return double.Parse(v.GetString()!, NumberStyles.Float, CultureInfo.InvariantCulture);
            case "d": return v.GetDouble();
            case "s": return v.GetString();
            case "ts": return new DateTimeOffset(v.GetInt64(), TimeSpan.Zero);
            case "m":
                var map = new OrderedFields();
                foreach (var pair in v.EnumerateArray())
                    map[pair[0].GetString()!] = ReadValue(pair[1]);
                return map;
            case "a":
                var list = new List<object?>(v.GetArrayLength());
                foreach (var item in v.EnumerateArray())
                    list.Add(ReadValue(item));
                // The wrapper keeps callers from changing the list, and it still matches the list
                // case when the value is encoded again.
                return list.AsReadOnly();
            default:
                // Decode catches this and reports the document as invalid.
                throw new FormatException($"unknown type tag '{type}'");
        }
    }
}
