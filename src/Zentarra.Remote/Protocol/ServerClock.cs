namespace Zentarra.Remote.Protocol;

/// <summary>
/// Where a game reads the server's clock: the <c>Date</c> header of the answer to a plain GET, open to
/// anyone (a game checks the time before anyone is signed in).
/// </summary>
public static class ServerClock
{
    public const string Route = "/v1/time";

    /// <summary>The clock's address on the server at <paramref name="server"/>.</summary>
    public static string UrlOf(Uri server)
    {
        ArgumentNullException.ThrowIfNull(server);
        return new Uri(server, Route).AbsoluteUri;
    }
}
