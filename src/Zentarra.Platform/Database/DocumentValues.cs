/*
 * Defines the canonical kinds that stored values take and the operations that rely on them.
 * Normalize walks a value recursively, rebuilding maps and lists as new read-only collections, so
 * later changes to the caller's containers don't reach the result. On the way down it extends a
 * field path that its error messages quote. DeepEquals doesn't normalize its arguments, so callers
 * must do that first: an int 2 and a long 2 would compare as different. Describe hands maps and
 * lists to DocumentJson, which calls back into Normalize.
 */
using System.Collections;
using System.Globalization;

namespace Zentarra.Platform.Database;

/// <summary>Brings field values into the store's value model and compares them.</summary>
public static class DocumentValues
{
    /// <summary>
    /// Returns the value in canonical form: whole numbers as long, floats as double, DateTime as
    /// DateTimeOffset (UTC), lists as IReadOnlyList, maps as IReadOnlyDictionary. ServerTimestamp stays.
    /// </summary>
    public static object? Normalize(object? value, string field = "value")
    {
        // Case order matters: strings and dictionaries are also IEnumerable, so they must match
        // before the list case or they would be split into items.
        switch (value)
        {
            case null: return null;
            case string or long or double or bool: return value;
            // Keeps the instant but drops the offset: 12:00 +03:00 becomes 09:00 UTC.
            case DateTimeOffset dto: return dto.ToUniversalTime();
            case ServerTimestamp: return value;
            case int i: return (long)i;
            case short s: return (long)s;
            case byte b: return (long)b;
            case sbyte sb: return (long)sb;
            case ushort us: return (long)us;
            case uint ui: return (long)ui;
            // Without the guard, a value above 9223372036854775807 would wrap to a negative long;
            // it goes to the throwing case below instead.
            case ulong ul when ul <= long.MaxValue: return (long)ul;
            case ulong: throw new ArgumentException($"Field '{field}': {value} is beyond a 64-bit whole number.");
            // Widening is exact but exposes the float's rounding: 0.1f becomes
            // 0.10000000149011612.
            case float f: return (double)f;
            // ToUniversalTime would treat an unspecified kind as local, making the stored instant
            // depend on the machine's time zone.
            case DateTime dt when dt.Kind == DateTimeKind.Unspecified:
                throw new ArgumentException($"Field '{field}': a DateTime needs a Utc or Local kind to be stored as a timestamp.");
            case DateTime dt: return new DateTimeOffset(dt.ToUniversalTime());
            case IReadOnlyDictionary<string, object?> map: return NormalizeMap(map, field);
            case IDictionary<string, object?> dict: return NormalizeMap(dict, field);
            // Catches dictionaries with other value types, such as Dictionary<string, int>, which
            // match neither generic case above.
            case IDictionary legacy: return NormalizeLegacyMap(legacy, field);
            // Takes any remaining sequence, so a byte array becomes a list of longs.
            case IEnumerable list: return NormalizeList(list, field);
            default:
                throw new ArgumentException($"Field '{field}': values of type {value.GetType().Name} cannot be stored.");
        }
    }

    /// <summary>Normalizes every value of a field map, keeping the key order.</summary>
    public static IReadOnlyDictionary<string, object?> NormalizeFields(IReadOnlyDictionary<string, object?> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        var result = new OrderedFields(fields.Count);
        foreach (var (key, value) in fields)
        {
            // Only top-level names get this check; keys of nested maps need only be non-null text.
            DocumentPath.ValidateFieldName(key);
            result[key] = Normalize(value, key);
        }
        return result;
    }

    private static OrderedFields NormalizeMap(IEnumerable<KeyValuePair<string, object?>> map, string field)
    {
        var result = new OrderedFields();
        foreach (var (key, value) in map)
        {
            if (key is null) throw new ArgumentException($"Field '{field}': a map key cannot be null.");
            // The path grows with depth, so a bad second item in list "gold" of map "prices" is
            // reported as prices.gold[1].
            result[key] = Normalize(value, field + "." + key);
        }
        return result;
    }

    private static OrderedFields NormalizeLegacyMap(IDictionary map, string field)
    {
        var result = new OrderedFields();
        foreach (DictionaryEntry entry in map)
        {
            if (entry.Key is not string key)
                throw new ArgumentException($"Field '{field}': map keys must be text.");
            result[key] = Normalize(entry.Value, field + "." + key);
        }
        return result;
    }

    private static IReadOnlyList<object?> NormalizeList(IEnumerable list, string field)
    {
        var result = new List<object?>();
        var index = 0;
        foreach (var item in list)
            result.Add(Normalize(item, $"{field}[{index++}]"));
        return result.AsReadOnly();
    }

    /// <summary>Deep equality of two normalized values (a whole number never equals a double).</summary>
    public static bool DeepEquals(object? a, object? b)
    {
        switch (a)
        {
            case null: return b is null;
            // Equals, unlike ==, treats NaN as equal to NaN, so a value holding NaN still equals
            // itself.
            case double da: return b is double db && (da.Equals(db));
            case DateTimeOffset ta: return b is DateTimeOffset tb && ta.UtcTicks == tb.UtcTicks;
            case IReadOnlyDictionary<string, object?> ma:
                if (b is not IReadOnlyDictionary<string, object?> mb || ma.Count != mb.Count) return false;
                // Key order is ignored. With equal counts, finding each key of one map in the
                // other is enough, and TryGetValue keeps a missing key distinct from one holding
                // null.
                foreach (var (key, value) in ma)
                    if (!mb.TryGetValue(key, out var other) || !DeepEquals(value, other)) return false;
                return true;
            case IReadOnlyList<object?> la:
                if (b is not IReadOnlyList<object?> lb || la.Count != lb.Count) return false;
                for (var i = 0; i < la.Count; i++)
                    if (!DeepEquals(la[i], lb[i])) return false;
                return true;
            // Text compares ordinally here, and a boxed long equals only another long, so 2 and
            // 2.0 differ.
            default: return a.Equals(b);
        }
    }

    /// <summary>A short name of the value's kind for messages.</summary>
    public static string TypeName(object? value) => value switch
    {
        null => "null",
        string => "text",
        long => "whole number",
        double => "floating number",
        bool => "flag",
        DateTimeOffset => "timestamp",
        ServerTimestamp => "server timestamp",
        IReadOnlyDictionary<string, object?> => "map",
        IReadOnlyList<object?> => "array",
        _ => value.GetType().Name,
    };

    /// <summary>Readable one-line form of a value, for logs and the operators' tool.</summary>
    public static string Describe(object? value) => value switch
    {
        null => "null",
        string s => s,
        double d => d.ToString("R", CultureInfo.InvariantCulture),
        long l => l.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        DateTimeOffset t => t.ToString("O", CultureInfo.InvariantCulture),
        _ => DocumentJson.ToJsonNode(value)?.ToJsonString() ?? "null",
    };
}
