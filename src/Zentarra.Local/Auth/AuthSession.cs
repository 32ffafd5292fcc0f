using Zentarra.Engine.Files;
using Zentarra.Platform.Auth;
using Zentarra.Engine.Threading;

namespace Zentarra.Local.Auth;

/// <summary>
/// The signed-in account and its persisted session: a random token in the data folder's session
/// file, only its digest in the accounts file. The account is read from any thread; the session
/// token is touched only by queued work.
/// </summary>
internal sealed class AuthSession
{
    private readonly AuthContext _context;
    private readonly object _sender;
    private readonly ContextEvent<EventHandler> _stateChanged = new();
    private readonly Lock _gate = new();
    private AuthAccount? _current;
    private DateTimeOffset? _signedInAt;

    /// <param name="sender">The service named as the sender of state notifications.</param>
    public AuthSession(AuthContext context, object sender)
    {
        _context = context;
        _sender = sender;
    }

    public AuthAccount? Current
    {
        get { lock (_gate) return _current; }
    }

    /// <summary>When the current account signed in here; none for a session restored at start.</summary>
    public DateTimeOffset? SignedInAt
    {
        get { lock (_gate) return _signedInAt; }
    }

    /// <summary>The digest of this device's session token, when one is open.</summary>
    public byte[]? TokenHash { get; private set; }

    private string File => Path.Combine(_context.DataDir, LocalAuthService.SessionFileName);

    /// <summary>Adds a state listener; it hears the current state at once, on its own context.</summary>
    public void AddListener(EventHandler? handler)
    {
        var context = _stateChanged.Add(handler);
        if (handler is not null) ContextEvent<EventHandler>.Dispatch(context, () => handler(_sender, EventArgs.Empty));
    }

    public void RemoveListener(EventHandler? handler) => _stateChanged.Remove(handler);

    /// <summary>Signs the stored session back in, or removes a session file whose session is gone.</summary>
    public void Restore(AuthDatabase db)
    {
        var file = File;
        string? token = null;
        try
        {
            if (System.IO.File.Exists(file)) token = System.IO.File.ReadAllText(file).Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _context.Warn($"Auth: cannot read the session file {file}: {e.Message}");
        }
        if (string.IsNullOrEmpty(token)) return;

        var hash = AuthTokens.Digest(token);
        var uid = db.SessionUid(hash);
        var row = uid is null ? null : db.AccountByUid(uid);
        if (row is null)
        {
            // Revoked or deleted elsewhere: the stale file must not keep anyone signed in.
            TryDelete(file);
            return;
        }
        TokenHash = hash;
        _context.Log($"Auth: session restored for {row.Uid}");
        Set(AuthContext.ToAccount(row), signedInAt: null);
    }

    /// <summary>Opens a new session for <paramref name="account"/>, replacing this device's earlier one.</summary>
    public void Start(AuthDatabase db, AuthAccount account, DateTimeOffset now)
    {
        if (TokenHash is not null) db.DeleteSession(TokenHash);
        var token = AuthTokens.NewToken();
        var hash = AuthTokens.Digest(token);
        db.AddSession(hash, account.Uid, now.ToUnixTimeMilliseconds());
        AtomicFile.WriteAllText(File, token);
        TokenHash = hash;
        Set(account, now);
    }

    /// <summary>Closes this device's session: its row and its file.</summary>
    public void End(AuthDatabase? db)
    {
        if (TokenHash is not null && db is not null) db.DeleteSession(TokenHash);
        TokenHash = null;
        TryDelete(File);
    }

    /// <summary>Sets the signed-in account; listeners hear of it when the account changed.</summary>
    public void Set(AuthAccount? account, DateTimeOffset? signedInAt)
    {
        bool changed;
        lock (_gate)
        {
            changed = _current?.Uid != account?.Uid;
            _current = account;
            _signedInAt = account is null ? null : signedInAt;
        }
        if (changed) _stateChanged.Raise(h => h(_sender, EventArgs.Empty));
    }

    /// <summary>New details of the same signed-in account; no state notification.</summary>
    public void Replace(AuthAccount updated)
    {
        lock (_gate)
        {
            if (_current?.Uid == updated.Uid) _current = updated;
        }
    }

    private static void TryDelete(string file)
    {
        try
        {
            System.IO.File.Delete(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A session file that cannot be removed is caught by its revoked row at the next start.
        }
    }
}
