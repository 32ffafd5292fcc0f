namespace Zentarra.Desktop.Rendering;

/// <summary>Names an encoded image's format from its first bytes, whatever its file is called.</summary>
public static class ImageFormat
{
    /// <summary>The file extension the image decoder needs (".png", ".jpg", ...), or null when the bytes are not a known image.</summary>
    public static string? Sniff(ReadOnlySpan<byte> data)
    {
        if (data.StartsWith(stackalloc byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A })) return ".png";
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ".jpg";
        if (data.StartsWith("GIF87a"u8) || data.StartsWith("GIF89a"u8)) return ".gif";
        if (data.Length >= 14 && data.StartsWith("BM"u8)) return ".bmp";
        if (data.StartsWith("qoif"u8)) return ".qoi";
        return null;
    }
}
