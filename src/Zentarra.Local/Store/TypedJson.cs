/*
 * Turns a document's fields into tagged JSON text and back. Encode drives WriteMap and WriteValue,
 * which call each other down through nested maps and lists; Decode drives ReadMap and ReadValue
 * the same way, so each tag written in one half needs a matching case in the other. The readers
 * report a misfit as a FormatException naming the field, and Decode rethrows it with the
 * document's path. WriteValue has no case for a ServerTimestamp, so those must be replaced through
 * ResolveFields or ResolveServerTimestamps before encoding.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Store;

/// <summary>
/// The stored form of a document: a JSON object whose every value is tagged with its type
/// ({"t":"i","v":12}), so whole numbers, doubles, digit texts and timestamps come back exactly.
/// Tags: n null, b flag, i whole, d double, s text, ts timestamp (UTC ticks), a array, m map.
/// </summary>
internal static class TypedJson
{
    /// <summary>
    /// The outermost map is written bare and only its values are tagged, so a field n holding 12
    /// gives {"n":{"t":"i","v":12}}.
    /// </summary>
    public static string Encode(IReadOnlyDictionary<string, object?> fields)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // The writer holds output back until it is flushed; leaving this block disposes it, which
        // flushes, so the buffer may only be read afterwards.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteMap(writer, fields);
        }
        return Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>Replaces every <see cref="ServerTimestamp"/> (at any depth) with the commit time.</summary>
    public static object? ResolveServerTimestamps(object? value, DateTimeOffset commitTime) => value switch
    {
        ServerTimestamp => commitTime,
        IReadOnlyDictionary<string, object?> map => ResolveFields(map, commitTime),
        IReadOnlyList<object?> list => list.Select(v => ResolveServerTimestamps(v, commitTime)).ToList().AsReadOnly(),
        _ => value,
    };

    /// <summary>
    /// Builds a new map and leaves the given one unchanged; nested maps and lists are rebuilt too,
    /// even when they hold no ServerTimestamp.
    /// </summary>
    public static OrderedFields ResolveFields(IReadOnlyDictionary<string, object?> fields, DateTimeOffset commitTime)
    {
        var result = new OrderedFields(fields.Count);
        foreach (var (key, value) in fields)
            result[key] = ResolveServerTimestamps(value, commitTime);
        return result;
    }

    private static void WriteMap(Utf8JsonWriter writer, IReadOnlyDictionary<string, object?> map)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in map)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value);
        }
        writer.WriteEndObject();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        writer.WriteStartObject();
        // Matching is on the exact runtime type: a boxed int is not a long, so it falls to the
        // default case and throws instead of being widened.
        switch (value)
        {
            case null:
                writer.WriteString("t", "n");
                break;
            case bool b:
                writer.WriteString("t", "b");
                writer.WriteBoolean("v", b);
                break;
            case long l:
                writer.WriteString("t", "i");
                writer.WriteNumber("v", l);
                break;
            case double d:
                writer.WriteString("t", "d");
                // JSON numbers cannot express NaN or the infinities and WriteNumber rejects them,
                // so they go out as text, which ReadValue's second "d" case parses.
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
                // Only the instant is kept, not the offset: 12:00 +03:00 is read back as 09:00
                // +00:00.
                writer.WriteNumber("v", t.UtcTicks);
                break;
            case IReadOnlyDictionary<string, object?> map:
                writer.WriteString("t", "m");
                writer.WritePropertyName("v");
                WriteMap(writer, map);
                break;
            case IReadOnlyList<object?> list:
                writer.WriteString("t", "a");
                writer.WriteStartArray("v");
                foreach (var item in list) WriteValue(writer, item);
                writer.WriteEndArray();
                break;
            default:
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be stored.");
        }
        writer.WriteEndObject();
    }

    public static OrderedFields Decode(string json, string documentPath)
    {
        try
        {
            // The parsed document can be disposed on return because ReadMap copies everything out
            // into plain values.
            using var doc = JsonDocument.Parse(json);
            return ReadMap(doc.RootElement, "");
        }
        catch (JsonException e)
        {
            throw new InvalidDocumentException(documentPath, "not valid JSON (" + e.Message + ")", e);
        }
        catch (FormatException e)
        {
            throw new InvalidDocumentException(documentPath, e.Message, e);
        }
    }

    private static OrderedFields ReadMap(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{Where(where)} is not an object");
        var map = new OrderedFields();
        // The path grows with the depth for use in error messages: field b inside a is "a.b", and
        // the first item of a list there is "a.b[0]".
        foreach (var property in element.EnumerateObject())
            map[property.Name] = ReadValue(property.Value, where.Length == 0 ? property.Name : where + "." + property.Name);
        return map;
    }

    private static object? ReadValue(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("t", out var tag) || tag.ValueKind != JsonValueKind.String)
            throw new FormatException($"{Where(where)} has no type tag");
        var type = tag.GetString();
        // Must come before the lookup of "v", because a null is written with its tag alone.
        if (type == "n")
            return null;
        if (!element.TryGetProperty("v", out var v))
            throw new FormatException($"{Where(where)} has no value");
        // A tag whose guard fails, such as "i" with 1.5 or with a number beyond the range of long,
        // drops to the default case just like an unknown tag.
        switch (type)
        {
            case "b" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return v.GetBoolean();
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l):
                return l;
            // A double of 3.0 may be stored as plain 3; the tag, not the number's form, makes it a
            // double again.
            case "d" when v.ValueKind == JsonValueKind.Number:
                return v.GetDouble();
            case "d" when v.ValueKind == JsonValueKind.String
                          && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                return special;
            case "s" when v.ValueKind == JsonValueKind.String:
                return v.GetString();
            // Ticks are range-checked first because the DateTimeOffset constructor would throw an
            // ArgumentOutOfRangeException, which Decode does not turn into an
            // InvalidDocumentException.
            case "ts" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var ticks)
                           && ticks >= DateTimeOffset.MinValue.UtcTicks && ticks <= DateTimeOffset.MaxValue.UtcTicks:
                return new DateTimeOffset(ticks, TimeSpan.Zero);
            // Needs no guard, since ReadMap itself rejects anything but an object.
            case "m":
                return ReadMap(v, where);
            case "a" when v.ValueKind == JsonValueKind.Array:
                var list = new List<object?>(v.GetArrayLength());
                var index = 0;
                foreach (var item in v.EnumerateArray())
                    list.Add(ReadValue(item, $"{where}[{index++}]"));
                return list.AsReadOnly();
            default:
                throw new FormatException($"{Where(where)} has type tag '{type}' with a value that does not fit it");
        }
    }

    private static string Where(string where) => where.Length == 0 ? "the document" : $"field '{where}'";
}
