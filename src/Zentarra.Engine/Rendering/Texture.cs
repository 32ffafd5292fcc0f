namespace Zentarra.Engine.Rendering;

/// <summary>
/// An image a widget draws. The engine only carries it; the desktop host decodes and uploads
/// it on first use (by <see cref="Key"/>) and the headless host never decodes it.
/// </summary>
public sealed class Texture
{
    private Texture(string key, string? path, byte[]? bytes) { Key = key; Path = path; Bytes = bytes; }

    /// <summary>Stable identity for caching in the host.</summary>
    public string Key { get; }
    public string? Path { get; }
    public byte[]? Bytes { get; }

    public static Texture FromFile(string path) => new("file:" + path, path, null);
    public static Texture FromBytes(string key, byte[] encodedImage) => new("bytes:" + key, null, encodedImage);
}
