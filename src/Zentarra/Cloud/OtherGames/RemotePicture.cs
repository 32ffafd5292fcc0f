using System.Security.Cryptography;
using System.Text;
using Zentarra.Engine.Rendering;

namespace Zentarra.Cloud.OtherGames;

/// <summary>
/// Pictures at addresses the operators wrote. Only web (http, https) and inline (data:) addresses
/// are fetched: an address in the database must never make the game read a file of the player's.
/// </summary>
public static class RemotePicture
{
    /// <summary>How long the web request of one picture may take before it is given up.</summary>
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(15);

    public static bool IsFetchable(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return false;
        var text = url.Trim();
        if (text.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) return true;
        return Uri.TryCreate(text, UriKind.Absolute, out var uri)
            && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            && uri.Host.Length > 0;
    }

    /// <summary>Downloads the picture at <paramref name="url"/>; completes with nothing when it could not be had or is not fetched.</summary>
    public static async Task<Texture?> GetRemoteTexture(string url, CancellationToken cancellation = default)
    {
        if (!IsFetchable(url)) return null;
        byte[]? bytes;
        try
        {
            bytes = await GameServices.Current.Http.DownloadPictureAsync(url.Trim(), RequestTimeout, cancellation);
        }
        catch (OperationCanceledException)
        {
            return null;
        }
        return bytes is { Length: > 0 } ? Texture.FromBytes(KeyOf(url), bytes) : null;
    }

    // The host caches decoded images by key; the same address is the same picture.
    private static string KeyOf(string url) =>
        "picture:" + Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(url.Trim())), 0, 12);
}
