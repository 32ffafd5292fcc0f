namespace Zentarra.Remote;

/// <summary>
/// The shared server a game talks to and the session token its requests carry: the accounts service
/// sets the token at sign-in and clears it at sign-out, the document store reads it for every request and
/// opens its listening stream again with the new one.
/// </summary>
public sealed class ServerSession
{
    private readonly object _gate = new();
    private string? _token;

    public ServerSession(Uri serverUrl, string? token = null)
    {
        ArgumentNullException.ThrowIfNull(serverUrl);
        if (!serverUrl.IsAbsoluteUri || serverUrl.Scheme is not ("http" or "https"))
            throw new ArgumentException($"The server address {serverUrl} is not an http or https address.", nameof(serverUrl));
        ServerUrl = serverUrl;
        _token = token;
    }

    public Uri ServerUrl { get; }

    /// <summary>The current session token, or null when nobody is signed in.</summary>
    public string? Token
    {
        get { lock (_gate) return _token; }
    }

    /// <summary>Raised (on the thread that changed it) after the token changed.</summary>
    public event EventHandler? TokenChanged;

    public void SetToken(string? token)
    {
        lock (_gate)
        {
            if (_token == token)
                return;
            _token = token;
        }
        TokenChanged?.Invoke(this, EventArgs.Empty);
    }

    public override string ToString() => $"ServerSession({ServerUrl}, {(Token is null ? "signed out" : "****")})";
}
