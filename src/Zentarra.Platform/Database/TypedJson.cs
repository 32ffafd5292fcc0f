/*
 * Turns a document's fields into tagged JSON text and back. Encode walks the fields through
 * WriteMap and WriteValue, which call each other for nested maps. Decode first tries the Fast
 * methods, which pass one forward-only reader along by ref and insist on a strict layout, tag
 * first and value second. If they fail, DecodeSlow reads the same bytes again from the start with
 * the Read methods, which accept a looser layout and carry a field path for the error text. A tag
 * added to WriteValue therefore has to be added to both FastValue and ReadValue.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Zentarra.Platform.Database;

/// <summary>
/// The stored form of a document: a JSON object whose every value is tagged with its type
/// ({"t":"i","v":12}), so whole numbers, doubles, digit texts and timestamps come back exactly.
/// Tags: n null, b flag, i whole, d double, s text, ts timestamp (UTC ticks), a array, m map, and st for
/// a <see cref="ServerTimestamp"/> still to be filled in (only in writes on their way to a store).
/// Also the form of documents between the game and a shared server. A nested map's value is an object,
/// or in <see cref="MapForm.Pairs"/> a list of [key, value] pairs, for a database whose JSON type sorts
/// object keys (PostgreSQL's jsonb) and would lose the map's order; reading takes either.
/// </summary>
public static class TypedJson
{
    /// <summary>How a nested map's value is written.</summary>
    public enum MapForm
    {
        /// <summary><c>{"t":"m","v":{"key":{...}}}</c></summary>
        Object,

        /// <summary><c>{"t":"m","v":[["key",{...}]]}</c>, which keeps the keys' order where objects do not.</summary>
        Pairs,
    }

    /// <summary>
    /// The outermost map gets no tag of its own; tags begin at its values. The maps argument
    /// changes nested maps at any depth, while the outermost one is an object in either form.
    /// </summary>
    public static string Encode(IReadOnlyDictionary<string, object?> fields, MapForm maps = MapForm.Object)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        // Disposing the writer flushes its pending bytes into the buffer, so this block has to end
        // before WrittenSpan is read; otherwise the text could be missing or cut short.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            WriteMap(writer, fields, maps);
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
    /// Builds new fields and leaves the given ones unchanged. It and ResolveServerTimestamps call
    /// each other for nested maps, so markers found in one call all get the same commit time.
    /// </summary>
    public static OrderedFields ResolveFields(IReadOnlyDictionary<string, object?> fields, DateTimeOffset commitTime)
    {
        var result = new OrderedFields(fields.Count);
        foreach (var (key, value) in fields)
            result[key] = ResolveServerTimestamps(value, commitTime);
        return result;
    }

    private static void WriteMap(Utf8JsonWriter writer, IReadOnlyDictionary<string, object?> map, MapForm maps)
    {
        writer.WriteStartObject();
        foreach (var (key, value) in map)
        {
            writer.WritePropertyName(key);
            WriteValue(writer, value, maps);
        }
        writer.WriteEndObject();
    }

    /// <summary>
    /// The tag is written before the value because FastValue requires "t" as the first property.
    /// The long 12 becomes {"t":"i","v":12} and the double 12 becomes {"t":"d","v":12}: the number
    /// looks the same, and the tag alone keeps the types apart.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter writer, object? value, MapForm maps)
    {
        writer.WriteStartObject();
        switch (value)
        {
            case null:
                writer.WriteString("t", "n");
                break;
            // Like null, the marker is written without a "v"; FastValue expects the object to end
            // right after either tag.
            case ServerTimestamp:
                writer.WriteString("t", "st");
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
                // JSON has no number for NaN or the infinities and WriteNumber throws on them, so
                // they are written as text, such as {"t":"d","v":"NaN"}.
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
                // Keeps the instant but not the offset: 12:00 at +02:00 is stored as the ticks of
                // 10:00 UTC and comes back as 10:00 with offset zero.
                writer.WriteNumber("v", t.UtcTicks);
                break;
            case IReadOnlyDictionary<string, object?> map when maps == MapForm.Pairs:
                writer.WriteString("t", "m");
                writer.WriteStartArray("v");
                foreach (var (key, item) in map)
                {
                    writer.WriteStartArray();
                    writer.WriteStringValue(key);
                    WriteValue(writer, item, maps);
                    writer.WriteEndArray();
                }
                writer.WriteEndArray();
                break;
            case IReadOnlyDictionary<string, object?> map:
                writer.WriteString("t", "m");
                writer.WritePropertyName("v");
                WriteMap(writer, map, maps);
                break;
            case IReadOnlyList<object?> list:
                writer.WriteString("t", "a");
                writer.WriteStartArray("v");
                foreach (var item in list) WriteValue(writer, item, maps);
                writer.WriteEndArray();
                break;
            default:
                // Null has its own case above, so GetType has an object to work on. An int or a
                // float ends here too: values must already be widened to long or double.
                throw new ArgumentException($"Values of type {value.GetType().Name} cannot be stored.");
        }
        writer.WriteEndObject();
    }

    public static OrderedFields Decode(string json, string documentPath)
    {
        // The rented array is sized for the longest UTF-8 form the text could have, so GetBytes
        // cannot run out of room.
        var buffer = ArrayPool<byte>.Shared.Rent(Encoding.UTF8.GetMaxByteCount(json.Length));
        try
        {
            var length = Encoding.UTF8.GetBytes(json, buffer);
            // A rented array may be longer than requested and hold old bytes, so only the part
            // just written is passed on.
            return Decode(buffer.AsSpan(0, length), documentPath);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>Reads the stored form; a fast streaming pass, and a slower one that locates the fault when it fails.</summary>
    public static OrderedFields Decode(ReadOnlySpan<byte> utf8, string documentPath)
    {
        try
        {
            var reader = new Utf8JsonReader(utf8);
            if (!reader.Read())
                throw new FormatException("empty");
            var fields = FastMap(ref reader);
            // The root object has to use up the input. Trailing white space is accepted, but a
            // second value makes this pass fail.
            if (reader.Read())
                throw new FormatException("trailing content");
            return fields;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException)
        {
            // Failing the fast pass does not yet make a document invalid: {"v":5,"t":"i"} and
            // {"t":"d","v":"NaN"} both fail there and are read correctly here.
            return DecodeSlow(utf8, documentPath);
        }
    }

    /// <summary>
    /// Expects the reader on the opening brace and leaves it on the matching closing one, so the
    /// caller's next Read moves past the map.
    /// </summary>
    private static OrderedFields FastMap(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject)
            throw new FormatException("not an object");
        var map = new OrderedFields();
        while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
        {
            var name = reader.GetString()!;
            // The result needs no check: the reader was given the whole input, so on truncated
            // text Read throws a JsonException instead of returning false.
            reader.Read();
            map[name] = FastValue(ref reader);
        }
        if (reader.TokenType != JsonTokenType.EndObject)
            throw new FormatException("unterminated object");
        return map;
    }

    /// <summary>
    /// Enters on the outer opening bracket and leaves on its closing one. Pairs are added in the
    /// order they are listed.
    /// </summary>
    private static OrderedFields FastPairs(ref Utf8JsonReader reader)
    {
        var map = new OrderedFields();
        while (reader.Read() && reader.TokenType == JsonTokenType.StartArray)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.String)
                throw new FormatException("a map pair without its key");
            var name = reader.GetString()!;
            // For a pair without a value, ["k"], this lands on the closing bracket, which
            // FastValue rejects because it does not open an object.
            reader.Read();
            map[name] = FastValue(ref reader);
            if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
                throw new FormatException("a map pair with more than a key and a value");
        }
        if (reader.TokenType != JsonTokenType.EndArray)
            throw new FormatException("unterminated map pairs");
        return map;
    }

    /// <summary>
    /// Enters on the opening brace of a tagged value and leaves on its closing brace; the loops in
    /// the other Fast methods rely on that position.
    /// </summary>
    private static object? FastValue(ref Utf8JsonReader reader)
    {
        if (reader.TokenType != JsonTokenType.StartObject || !reader.Read() || reader.TokenType != JsonTokenType.PropertyName
            || !reader.ValueTextEquals("t"u8) || !reader.Read() || reader.TokenType != JsonTokenType.String)
            throw new FormatException("no leading type tag");
        // ValueSpan points into the input bytes, so the tag stays readable after the reader moves
        // on. A tag longer than two bytes becomes empty, which fits no branch and ends in a
        // FormatException.
        var tag = reader.ValueSpan.Length <= 2 ? reader.ValueSpan : default;
        reader.Read();
        if (tag.SequenceEqual("n"u8))
        {
            if (reader.TokenType != JsonTokenType.EndObject)
                throw new FormatException("null with a value");
            return null;
        }
        if (tag.SequenceEqual("st"u8))
        {
            if (reader.TokenType != JsonTokenType.EndObject)
                throw new FormatException("server timestamp with a value");
            return ServerTimestamp.Value;
        }
        if (reader.TokenType != JsonTokenType.PropertyName || !reader.ValueTextEquals("v"u8) || !reader.Read())
            throw new FormatException("no value");
        object? value;
        // Tag and token have to fit together: {"t":"i","v":1.5} matches no branch and throws. The
        // tick range is tested first because the DateTimeOffset constructor would throw an
        // ArgumentOutOfRangeException, which the filter in Decode does not catch.
        if (tag.SequenceEqual("s"u8) && reader.TokenType == JsonTokenType.String)
            value = reader.GetString();
        else if (tag.SequenceEqual("i"u8) && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var l))
            value = l;
        else if (tag.SequenceEqual("d"u8) && reader.TokenType == JsonTokenType.Number)
            value = reader.GetDouble();
        else if (tag.SequenceEqual("b"u8) && reader.TokenType is JsonTokenType.True or JsonTokenType.False)
            value = reader.GetBoolean();
        else if (tag.SequenceEqual("ts"u8) && reader.TokenType == JsonTokenType.Number && reader.TryGetInt64(out var ticks)
                 && ticks >= DateTimeOffset.MinValue.UtcTicks && ticks <= DateTimeOffset.MaxValue.UtcTicks)
            value = new DateTimeOffset(ticks, TimeSpan.Zero);
        else if (tag.SequenceEqual("m"u8) && reader.TokenType == JsonTokenType.StartArray)
            value = FastPairs(ref reader);
        else if (tag.SequenceEqual("m"u8))
            value = FastMap(ref reader);
        else if (tag.SequenceEqual("a"u8) && reader.TokenType == JsonTokenType.StartArray)
        {
            var list = new List<object?>();
            while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                list.Add(FastValue(ref reader));
            value = list.AsReadOnly();
        }
        else
            throw new FormatException("tag and value do not fit");
        // Any further property fails this pass, while ReadValue ignores it.
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndObject)
            throw new FormatException("extra content after value");
        return value;
    }

    private static OrderedFields DecodeSlow(ReadOnlySpan<byte> utf8, string documentPath)
    {
        try
        {
            // JsonDocument.Parse takes memory, not a span, hence the copy. The result holds no
            // JsonElement, so the tree can be disposed on return.
            using var doc = JsonDocument.Parse(utf8.ToArray());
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

    /// <summary>
    /// The where argument is the path to this element, empty for the root. It grows by names and
    /// indexes, so a price in the second entry of a list called items is reported as
    /// items[1].price.
    /// </summary>
    private static OrderedFields ReadMap(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object)
            throw new FormatException($"{Where(where)} is not an object");
        var map = new OrderedFields();
        foreach (var property in element.EnumerateObject())
            map[property.Name] = ReadValue(property.Value, where.Length == 0 ? property.Name : where + "." + property.Name);
        return map;
    }

    private static OrderedFields ReadPairs(JsonElement element, string where)
    {
        var map = new OrderedFields();
        foreach (var pair in element.EnumerateArray())
        {
            // The order of these tests matters: GetArrayLength throws on anything but an array,
            // and pair[0] needs at least one element.
            if (pair.ValueKind != JsonValueKind.Array || pair.GetArrayLength() != 2 || pair[0].ValueKind != JsonValueKind.String)
                throw new FormatException($"{Where(where)} has a map entry that is not a [key, value] pair");
            var name = pair[0].GetString()!;
            map[name] = ReadValue(pair[1], where.Length == 0 ? name : where + "." + name);
        }
        return map;
    }

    /// <summary>
    /// Looks properties up by name, so "t" and "v" may come in either order.
    /// </summary>
    private static object? ReadValue(JsonElement element, string where)
    {
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("t", out var tag) || tag.ValueKind != JsonValueKind.String)
            throw new FormatException($"{Where(where)} has no type tag");
        var type = tag.GetString();
        // Null and the timestamp marker return before "v" is looked up, since they are written
        // without one.
        if (type == "n")
            return null;
        if (type == "st")
            return ServerTimestamp.Value;
        if (!element.TryGetProperty("v", out var v))
            throw new FormatException($"{Where(where)} has no value");
        switch (type)
        {
            case "b" when v.ValueKind is JsonValueKind.True or JsonValueKind.False:
                return v.GetBoolean();
            case "i" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var l):
                return l;
            case "d" when v.ValueKind == JsonValueKind.Number:
                return v.GetDouble();
            // Reads back the text WriteValue uses for NaN and the infinities, with the same
            // invariant culture.
            case "d" when v.ValueKind == JsonValueKind.String
                          && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var special):
                return special;
            case "s" when v.ValueKind == JsonValueKind.String:
                return v.GetString();
            case "ts" when v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out var ticks)
                           && ticks >= DateTimeOffset.MinValue.UtcTicks && ticks <= DateTimeOffset.MaxValue.UtcTicks:
                return new DateTimeOffset(ticks, TimeSpan.Zero);
            case "m" when v.ValueKind == JsonValueKind.Array:
                return ReadPairs(v, where);
            // A value that is neither array nor object also comes here, and ReadMap reports it as
            // not an object.
            case "m":
                return ReadMap(v, where);
            case "a" when v.ValueKind == JsonValueKind.Array:
                var list = new List<object?>(v.GetArrayLength());
                var index = 0;
                foreach (var item in v.EnumerateArray())
                    list.Add(ReadValue(item, $"{where}[{index++}]"));
                return list.AsReadOnly();
            // Catches unknown tags as well as known ones whose condition failed, such as "i" with
            // 1.5.
            default:
                throw new FormatException($"{Where(where)} has type tag '{type}' with a value that does not fit it");
        }
    }

    private static string Where(string where) => where.Length == 0 ? "the document" : $"field '{where}'";
}
