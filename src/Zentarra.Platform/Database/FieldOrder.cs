
namespace Zentarra.Platform.Database;

/// <summary>
/// The order of collection reads by a field: by kind first (missing or null, flags, numbers,
/// timestamps, texts, arrays, maps), then by value within the kind; whole and floating numbers compare
/// by value, NaN first. Ties fall back to the document id.
/// </summary>
public static class FieldOrder
{
    /// <summary>The documents of a collection in a query's order (ties and no order: by id), cut to its limit.</summary>
    public static IReadOnlyList<DocumentSnapshot> Apply(IReadOnlyList<DocumentSnapshot> docs, CollectionQuery query)
    {
        // Keys are read once; sorting decoded values keeps one definition of the order for every kind.
        var field = query.OrderBy;
        var keys = new object?[docs.Count];
        if (field is not null)
        {
            for (var i = 0; i < docs.Count; i++)
                keys[i] = docs[i][field];
        }
        var order = new int[docs.Count];
        for (var i = 0; i < order.Length; i++)
            order[i] = i;
        var sign = query.Descending ? -1 : 1;
        Array.Sort(order, (x, y) =>
        {
            var c = field is null ? 0 : Compare(keys[x], keys[y]);
            if (c == 0)
                c = string.CompareOrdinal(docs[x].Id, docs[y].Id);
            return sign * c;
        });
        var count = query.Limit is { } limit ? Math.Min(limit, docs.Count) : docs.Count;
        var result = new DocumentSnapshot[count];
        for (var i = 0; i < count; i++)
            result[i] = docs[order[i]];
        return result;
    }

    public static int Compare(object? a, object? b)
    {
        var rank = Rank(a).CompareTo(Rank(b));
        if (rank != 0)
            return rank;
        return (a, b) switch
        {
            (bool x, bool y) => x.CompareTo(y),
            (long x, long y) => x.CompareTo(y),
            (double x, double y) => x.CompareTo(y),
            (long x, double y) => CompareMixed(x, y),
            (double x, long y) => -CompareMixed(y, x),
            (DateTimeOffset x, DateTimeOffset y) => x.UtcTicks.CompareTo(y.UtcTicks),
            (string x, string y) => string.CompareOrdinal(x, y),
            (IReadOnlyList<object?> x, IReadOnlyList<object?> y) => CompareLists(x, y),
            (IReadOnlyDictionary<string, object?> x, IReadOnlyDictionary<string, object?> y) => CompareMaps(x, y),
            _ => 0,
        };
    }

    private static int Rank(object? value) => value switch
    {
        null => 0,
        bool => 1,
        long or double => 2,
        DateTimeOffset => 3,
        string => 4,
        IReadOnlyList<object?> => 5,
        IReadOnlyDictionary<string, object?> => 6,
        _ => 7,
    };

    // Exact even where a long has no double of the same value.
    private static int CompareMixed(long whole, double number)
    {
        if (double.IsNaN(number))
            return 1;
        if (number >= 9.2233720368547758E18)
            return -1;
        if (number < -9.2233720368547758E18)
            return 1;
        var integral = Math.Truncate(number);
        var integralWhole = (long)integral;
        if (whole != integralWhole)
            return whole.CompareTo(integralWhole);
        var fraction = number - integral;
        return fraction > 0 ? -1 : fraction < 0 ? 1 : 0;
    }

    private static int CompareLists(IReadOnlyList<object?> x, IReadOnlyList<object?> y)
    {
        for (var i = 0; i < Math.Min(x.Count, y.Count); i++)
        {
            var c = Compare(x[i], y[i]);
            if (c != 0)
                return c;
        }
        return x.Count.CompareTo(y.Count);
    }

    private static int CompareMaps(IReadOnlyDictionary<string, object?> x, IReadOnlyDictionary<string, object?> y)
    {
        var xs = x.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        var ys = y.OrderBy(p => p.Key, StringComparer.Ordinal).ToList();
        for (var i = 0; i < Math.Min(xs.Count, ys.Count); i++)
        {
            var c = string.CompareOrdinal(xs[i].Key, ys[i].Key);
            if (c == 0)
                c = Compare(xs[i].Value, ys[i].Value);
            if (c != 0)
                return c;
        }
        return xs.Count.CompareTo(ys.Count);
    }
}
