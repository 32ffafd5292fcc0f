/*
 * Keeps string pairs in a dictionary behind one lock, so threads can share it. Changes count at
 * once and nothing is pending, which is why Save does nothing and HasUnsavedChanges is false.
 */
namespace Zentarra.Engine.Preferences;

/// <summary>Preferences held in memory; lives as long as the object (a headless host keeps one across restarts).</summary>
public sealed class MemoryPreferences : IPreferences
{
    /// <summary>
    /// Ordinal comparison makes "Volume" and "volume" two keys.
    /// </summary>
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();

    public bool HasUnsavedChanges => false;

    /// <summary>
    /// Copied under the lock, so later changes do not show in it.
    /// </summary>
    public IReadOnlyDictionary<string, string> Snapshot() { lock (_gate) return new Dictionary<string, string>(_values); }

    public bool HasKey(string key) { ArgumentNullException.ThrowIfNull(key); lock (_gate) return _values.ContainsKey(key); }

    public string GetString(string key, string defaultValue = "")
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) return _values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (_gate) _values[key] = value;
    }

    /// <summary>
    /// Deleting an absent key does nothing.
    /// </summary>
    public void DeleteKey(string key) { ArgumentNullException.ThrowIfNull(key); lock (_gate) _values.Remove(key); }

    public void DeleteAll() { lock (_gate) _values.Clear(); }

    public void Save() { }
}
