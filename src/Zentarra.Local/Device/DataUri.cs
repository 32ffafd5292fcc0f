namespace Zentarra.Local.Device;

/// <summary>Decodes <c>data:</c> addresses (base64 or percent-encoded), used for offline icons.</summary>
public static class DataUri
{
    /// <summary>The bytes of a data: address, or null when it is not one or is malformed.</summary>
    public static byte[]? TryDecode(string url)
    {
        if (!url.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return null;
        var comma = url.IndexOf(',');
        if (comma < 0) return null;
        var meta = url[5..comma];
        var payload = url[(comma + 1)..];
        try
        {
            if (meta.EndsWith(";base64", StringComparison.OrdinalIgnoreCase))
                return Convert.FromBase64String(Uri.UnescapeDataString(payload));
            return System.Text.Encoding.UTF8.GetBytes(Uri.UnescapeDataString(payload));
        }
        catch (FormatException)
        {
            return null;
        }
    }
}
