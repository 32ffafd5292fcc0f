using Microsoft.Data.Sqlite;

namespace Zentarra.Local.Auth;

/// <summary>
/// Read-only access to the accounts of a data folder, for the operators' tool. Safe to use while
/// the game runs (the accounts file is in WAL mode).
/// </summary>
public sealed class LocalAuthDirectory
{
    private readonly string _dataDir;

    public LocalAuthDirectory(string dataDir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dataDir);
        _dataDir = dataDir;
    }

    public string AccountsFile => Path.Combine(_dataDir, AuthDatabase.FileName);

    /// <summary>Every account, oldest first; none when the game never created the accounts file.</summary>
    public IReadOnlyList<AuthAccountInfo> ListAccounts() => Query(db => db.AllAccounts().Select(Info).ToList(), []);

    public AuthAccountInfo? FindByUid(string uid) => Query(db => db.AccountByUid(uid) is { } r ? Info(r) : null, null);

    /// <summary>Finds an account by e-mail, compared the way sign-in compares it (trimmed, lower case).</summary>
    public AuthAccountInfo? FindByEmail(string email) =>
        Query(db => db.AccountByEmail(LocalAuthService.NormaliseEmail(email)) is { } r ? Info(r) : null, null);

    private T Query<T>(Func<AuthDatabase, T> query, T whenMissing)
    {
        if (!File.Exists(AccountsFile)) return whenMissing;
        try
        {
            using var db = AuthDatabase.Open(_dataDir, readOnly: true);
            return query(db);
        }
        catch (SqliteException e)
        {
            throw new IOException($"Cannot read the accounts file {AccountsFile}: {Reason(e)}.", e);
        }
    }

    // In the operator's words, not SQLite's.
    private string Reason(SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        _ when new FileInfo(AccountsFile).Length == 0 => "it is empty",
        5 or 6 => "it is locked by another process",
        14 => "it cannot be opened",
        10 => "it cannot be read",
        _ => "it is damaged or not an accounts file",
    };

    internal static AuthAccountInfo Info(AccountRow r) => new(
        r.Uid, r.Email, r.Phone,
        DateTimeOffset.FromUnixTimeMilliseconds(r.CreatedAt),
        r.LastSignInAt is { } s ? DateTimeOffset.FromUnixTimeMilliseconds(s) : null,
        r.LockedUntil is { } l ? DateTimeOffset.FromUnixTimeMilliseconds(l) : null);
}
