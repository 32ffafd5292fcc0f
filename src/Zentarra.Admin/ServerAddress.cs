/*
 * Turns the --server text into a root Uri, or throws UsageException at the first failed check;
 * IsLoopback decides whether plain http may pass.
 */
using System.Net;

namespace Zentarra.Admin;

/// <summary>The address given with --server: http(s), host and port only.</summary>
public static class ServerAddress
{
    public static Uri Parse(string text)
    {
        // "localhost:8080" parses as an absolute Uri with the scheme "localhost", so it is the
        // scheme test that rejects it.
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
            || string.IsNullOrEmpty(uri.Host))
            throw new UsageException($"--server takes the server's address, like https://zentarra.example:8080, not \"{text}\".");
        // Comes before the path check, whose message repeats the text and would print the
        // password.
        if (uri.UserInfo.Length > 0)
            throw new UsageException($"--server takes no user name or password in the address; the operator token goes in {OperatorToken.EnvironmentName} or --token-file.");
        // An address without a path also has AbsolutePath "/", so the trailing slash is optional.
        if (uri.AbsolutePath != "/" || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new UsageException($"--server takes the server's address alone (scheme, host and port), not \"{text}\".");
        // The operator token may do everything: it crosses the network only encrypted.
        if (uri.Scheme == Uri.UriSchemeHttp && !IsLoopback(uri))
            throw new UsageException($"{uri.Host} is not this machine: the operator token would cross the network in clear. Use https://{uri.Authority}.");
        return new Uri(uri.GetLeftPart(UriPartial.Authority) + "/");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var address) && IPAddress.IsLoopback(address));
}
