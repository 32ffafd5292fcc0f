using Zentarra.Engine.Timing;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Auth;

/// <summary>
/// What every part of the local authentication service shares: the data folder, the clock, the
/// settings, the outbox and the accounts file once it is open. The file is touched only by work
/// on the service's queue.
/// </summary>
internal sealed class AuthContext
{
    private volatile bool _available;

    public AuthContext(string dataDir, IClock clock, LocalAuthOptions options)
    {
        DataDir = dataDir;
        Clock = clock;
        Options = options;
        Outbox = new Outbox(dataDir);
    }

    public string DataDir { get; }
    public IClock Clock { get; }
    public LocalAuthOptions Options { get; }
    public Outbox Outbox { get; }

    /// <summary>The open accounts file, or none until the set-up check opened it.</summary>
    public AuthDatabase? Db { get; set; }

    public bool Available
    {
        get => _available;
        set => _available = value;
    }

    /// <summary>The accounts file, or the failure of an operation called before the set-up check.</summary>
    public AuthDatabase Database()
    {
        if (!_available || Db is null) throw Fail(AuthError.Unavailable, AuthMessages.NotInitialised);
        return Db;
    }

    /// <summary>A user id no account has yet.</summary>
    public static string NewUid(AuthDatabase db)
    {
        while (true)
        {
            var uid = AuthTokens.NewId(28);
            if (db.AccountByUid(uid) is null) return uid;
        }
    }

    public static AuthAccount ToAccount(AccountRow row) => new(row.Uid, row.Email, row.Phone);

    public static AuthException Fail(AuthError error, string message) => new(error, message);

    public void Log(string line) => Options.Log?.Info(line);

    public void Warn(string line) => Options.Log?.Warn(line);

    public void Error(string line) => Options.Log?.Error(line);
}
