using System.Net;

namespace Zentarra.Platform.Config;

/// <summary>The <see cref="AppConfig.ServerUrl"/> setting read as an address: empty means no server.</summary>
public static class ServerAddress
{
    /// <summary>Why <paramref name="text"/> is no server address, or null when it is one (or empty).</summary>
    public static string? Problem(string? text)
    {
        if (string.IsNullOrWhiteSpace(text)) return null;
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return $"must be an absolute http or https address such as http://127.0.0.1:8080, not \"{text}\".";
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0 || uri.UserInfo.Length > 0)
            return $"must be the server's address alone (scheme, host and port, such as {uri.Scheme}://{uri.Authority}), not \"{text}\".";
        // Passwords and session tokens travel with every request: off this machine only encrypted.
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            return $"must be https for a server that is not this machine (passwords and tokens would cross the network in clear): "
                   + $"https://{uri.Authority}, not \"{text}\".";
        return null;
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));

    /// <summary>The server's address, or null when the setting is empty; a bad one throws <see cref="FormatException"/>.</summary>
    public static Uri? Parse(string? text)
    {
        if (Problem(text) is { } problem) throw new FormatException("The server address " + problem);
        return string.IsNullOrWhiteSpace(text) ? null : new Uri(text.Trim(), UriKind.Absolute);
    }
}
