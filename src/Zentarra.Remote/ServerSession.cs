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
    private string? _deleted;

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

    /// <summary>The id of the account deleted through this session while nobody signed in since; the server removed its documents with it.</summary>
    public string? DeletedAccount
    {
        get { lock (_gate) return _deleted; }
    }

    public void SetToken(string? token)
    {
        lock (_gate)
        {
            if (token is not null)
                _deleted = null;
            if (_token == token)
                return;
            _token = token;
        }
        TokenChanged?.Invoke(this, EventArgs.Empty);
    }

    /// <summary>The server deleted the account <paramref name="uid"/> of this session and its documents; the session is over.</summary>
    internal void AccountDeleted(string uid)
    {
        lock (_gate)
            _deleted = uid;
        SetToken(null);
    }

    public override string ToString() => $"ServerSession({ServerUrl}, {(Token is null ? "signed out" : "****")})";
}
