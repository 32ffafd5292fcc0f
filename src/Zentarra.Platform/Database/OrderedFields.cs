/*
 * Wraps one ordered dictionary and offers it both as a mutable and as a read-only map, so
 * TypedJson can fill an instance while decoding or resolving timestamps and then hand it on as
 * plain document fields. Calls are forwarded to the wrapped dictionary, whose ordinal comparer
 * makes "Score" and "score" two separate keys.
 */
using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Zentarra.Platform.Database;

/// <summary>A string-keyed map that keeps insertion order (replacing a key keeps its place).</summary>
public sealed class OrderedFields : IReadOnlyDictionary<string, object?>, IDictionary<string, object?>
{
    private readonly OrderedDictionary<string, object?> _inner;

    public OrderedFields() => _inner = new OrderedDictionary<string, object?>(StringComparer.Ordinal);

    public OrderedFields(int capacity) => _inner = new OrderedDictionary<string, object?>(capacity, StringComparer.Ordinal);

    /// <summary>
    /// Chains to the parameterless constructor so the ordinal comparer is in place before copying.
    /// A repeated key takes the last value but keeps its first place: a=1, b=2, a=3 gives a=3, b=2.
    /// Nested maps and lists are shared with the source, not cloned.
    /// </summary>
    public OrderedFields(IEnumerable<KeyValuePair<string, object?>> items) : this()
    {
        foreach (var (k, v) in items) _inner[k] = v;
    }

    public object? this[string key]
    {
        // Throws KeyNotFoundException for a missing key; use TryGetValue where a field may be
        // absent.
        get => _inner[key];
        set => _inner[key] = value;
    }

    public int Count => _inner.Count;
    public bool IsReadOnly => false;
    public IEnumerable<string> Keys => _inner.Keys;
    public IEnumerable<object?> Values => _inner.Values;
    ICollection<string> IDictionary<string, object?>.Keys => _inner.Keys;
    ICollection<object?> IDictionary<string, object?>.Values => _inner.Values;

    /// <summary>
    /// Unlike the indexer, throws ArgumentException when the key is already present.
    /// </summary>
    public void Add(string key, object? value) => _inner.Add(key, value);
    public void Add(KeyValuePair<string, object?> item) => _inner.Add(item.Key, item.Value);
    public bool Remove(string key) => _inner.Remove(key);
    public bool Remove(KeyValuePair<string, object?> item) => ((ICollection<KeyValuePair<string, object?>>)_inner).Remove(item);
    public void Clear() => _inner.Clear();
    public bool Contains(KeyValuePair<string, object?> item) => ((ICollection<KeyValuePair<string, object?>>)_inner).Contains(item);
    public bool ContainsKey(string key) => _inner.ContainsKey(key);
    public void CopyTo(KeyValuePair<string, object?>[] array, int arrayIndex) => ((ICollection<KeyValuePair<string, object?>>)_inner).CopyTo(array, arrayIndex);
    public bool TryGetValue(string key, [MaybeNullWhen(false)] out object? value) => _inner.TryGetValue(key, out value);
    public IEnumerator<KeyValuePair<string, object?>> GetEnumerator() => _inner.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
