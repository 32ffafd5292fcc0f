using Raylib_cs;
using Zentarra.Engine;

namespace Zentarra.Desktop.Rendering;

/// <summary>
/// Decodes and uploads each image once per key, on first draw; unloads images that have not been
/// drawn for a while. An image that cannot be read is remembered as failed (and logged once)
/// instead of being retried every frame.
/// </summary>
public sealed class TextureCache : IDisposable
{
    /// <summary>Seconds an image may go undrawn before it is unloaded.</summary>
    public const double UnusedLifetime = 30;

    private readonly Dictionary<string, Entry> _entries = new();
    private readonly ILog _log;

    private sealed class Entry
    {
        public Texture2D Texture;
        public bool Failed;
        public double LastUsed;
    }

    public TextureCache(ILog log) => _log = log ?? throw new ArgumentNullException(nameof(log));

    public int LoadedCount => _entries.Count(e => !e.Value.Failed);

    public Texture2D? Get(Zentarra.Engine.Rendering.Texture texture, double now)
    {
        if (!_entries.TryGetValue(texture.Key, out var e))
        {
            e = Load(texture);
            _entries[texture.Key] = e;
        }
        e.LastUsed = now;
        return e.Failed ? null : e.Texture;
    }

    /// <summary>Unloads images not drawn for <see cref="UnusedLifetime"/> seconds (failed ones are forgotten too, so a fixed file is read again).</summary>
    public void Sweep(double now)
    {
        List<string>? stale = null;
        foreach (var (key, e) in _entries)
            if (now - e.LastUsed > UnusedLifetime) (stale ??= new()).Add(key);
        if (stale is null) return;
        foreach (var key in stale)
        {
            var e = _entries[key];
            if (!e.Failed) Raylib.UnloadTexture(e.Texture);
            _entries.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var e in _entries.Values)
            if (!e.Failed) Raylib.UnloadTexture(e.Texture);
        _entries.Clear();
    }

    private Entry Load(Zentarra.Engine.Rendering.Texture texture)
    {
        byte[]? bytes = texture.Bytes;
        string what = texture.Path ?? texture.Key;
        if (bytes is null && texture.Path is not null)
        {
            try { bytes = File.ReadAllBytes(texture.Path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                _log.Warn($"The image '{what}' could not be read: {ex.Message}");
                return new Entry { Failed = true };
            }
        }
        string? ext = bytes is null ? null : ImageFormat.Sniff(bytes);
        if (bytes is null || ext is null)
        {
            _log.Warn($"The image '{what}' is not a PNG, JPEG, GIF, BMP or QOI image.");
            return new Entry { Failed = true };
        }
        Image image = Raylib.LoadImageFromMemory(ext, bytes);
        if (!Raylib.IsImageValid(image))
        {
            _log.Warn($"The image '{what}' could not be decoded.");
            return new Entry { Failed = true };
        }
        Texture2D tex = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        if (!Raylib.IsTextureValid(tex))
        {
            _log.Warn($"The image '{what}' could not be uploaded.");
            return new Entry { Failed = true };
        }
        // Mipmaps keep pictures drawn smaller than their size from shimmering.
        Raylib.GenTextureMipmaps(ref tex);
        Raylib.SetTextureFilter(tex, TextureFilter.Trilinear);
        return new Entry { Texture = tex };
    }
}
