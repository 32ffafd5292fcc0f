namespace Zentarra.Engine.Preferences;

using System.Text.Json;
using Zentarra.Engine.Files;

/// <summary>
/// Preferences in a small JSON file (an object of strings). Saving replaces the file atomically
/// (<see cref="AtomicFile"/>), keeping the previous good file as ".bak"; loading falls back to
/// that copy when the main file is unreadable.
/// </summary>
public sealed class JsonFilePreferences : IPreferences
{
    private readonly Dictionary<string, string> _values = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private readonly ILog _log;
    private bool _dirty;
    // Whether the file now at Path is a good one, so a save may keep it as the backup.
    private bool _mainIsGood;

    public JsonFilePreferences(string path, ILog? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Path = System.IO.Path.GetFullPath(path);
        _log = log ?? NullLog.Instance;
        Load();
    }

    public string Path { get; }
    public string BackupPath => Path + ".bak";

    /// <summary>The usual place: the user's config folder.</summary>
    public static string DefaultPath(string appName = "Zentarra") =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.Create),
            appName, "preferences.json");

    public bool HasUnsavedChanges { get { lock (_gate) return _dirty; } }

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
        lock (_gate)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return;
            _values[key] = value;
            _dirty = true;
        }
    }

    public void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate) if (_values.Remove(key)) _dirty = true;
    }

    public void DeleteAll()
    {
        lock (_gate)
        {
            if (_values.Count == 0) return;
            _values.Clear();
            _dirty = true;
        }
    }

    public void Save()
    {
        lock (_gate)
        {
            if (!_dirty) return;
            var bytes = JsonSerializer.SerializeToUtf8Bytes(_values, new JsonSerializerOptions { WriteIndented = true });
            AtomicFile.WriteAllBytes(Path, bytes, _mainIsGood && File.Exists(Path) ? BackupPath : null);
            _mainIsGood = true;
            _dirty = false;
        }
    }

    private void Load()
    {
        if (TryRead(Path, out var values))
        {
            Fill(values);
            _mainIsGood = true;
            return;
        }
        if (File.Exists(Path)) _log.Warn($"Preferences file '{Path}' is unreadable; using its backup.");
        if (TryRead(BackupPath, out values))
        {
            Fill(values);
            // The good copy only lives in the backup: write it back at the next save.
            _dirty = File.Exists(Path);
        }
    }

    private void Fill(Dictionary<string, string> values)
    {
        foreach (var (k, v) in values) if (v != null) _values[k] = v;
    }

    private bool TryRead(string file, out Dictionary<string, string> values)
    {
        values = new Dictionary<string, string>();
        if (!File.Exists(file)) return false;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllBytes(file));
            if (read == null) return false;
            values = read;
            return true;
        }
        catch (Exception ex) when (ex is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            _log.Warn($"Could not read preferences from '{file}': {ex.Message}");
            return false;
        }
    }
}
