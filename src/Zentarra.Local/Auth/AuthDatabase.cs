using Microsoft.Data.Sqlite;

namespace Zentarra.Local.Auth;

internal sealed record AccountRow(
    string Uid, string? Email, string? Phone, byte[]? Salt, byte[]? Hash, int Iterations,
    long CreatedAt, long? LastSignInAt, int FailedCount, int Lockouts, long? LockedUntil);

internal sealed record PhoneSessionRow(
    string VerificationId, string Phone, byte[] CodeHash, byte[] ResendHash, long CreatedAt, long ExpiresAt,
    int Attempts, PhoneSessionState State);

internal enum PhoneSessionState
{
    Open = 0,
    Used = 1,
    Superseded = 2,
    Exhausted = 3,
}

/// <summary>
/// The accounts file (<c>auth.db</c>), kept apart from the document store so the document API
/// can never read it. Times are Unix milliseconds. One connection, used by one caller at a time.
/// </summary>
internal sealed class AuthDatabase : IDisposable
{
    public const string FileName = "auth.db";

    private readonly SqliteConnection _connection;

    private AuthDatabase(SqliteConnection connection, string path)
    {
        _connection = connection;
        Path = path;
    }

    public string Path { get; }

    public static AuthDatabase Open(string dataDir, bool readOnly = false)
    {
        var path = System.IO.Path.Combine(dataDir, FileName);
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            if (!readOnly) CreatePrivateFile(path);
            connection.Open();
            Execute(connection, "PRAGMA busy_timeout = 5000;");
            if (!readOnly)
            {
                Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
                Execute(connection, Schema);
            }
            else
            {
                Execute(connection, "SELECT count(*) FROM accounts;");
            }
            return new AuthDatabase(connection, path);
        }
        catch
        {
            connection.Dispose();
            throw;
        }
    }

    // The accounts file holds password digests: readable by the player's own account only.
    private static void CreatePrivateFile(string path)
    {
        if (File.Exists(path) || OperatingSystem.IsWindows()) return;
        using var _ = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    private const string Schema = """
        CREATE TABLE IF NOT EXISTS accounts (
            uid TEXT PRIMARY KEY,
            email TEXT UNIQUE,
            phone TEXT UNIQUE,
            pw_salt BLOB,
            pw_hash BLOB,
            pw_iterations INTEGER NOT NULL DEFAULT 0,
            created_at INTEGER NOT NULL,
            last_sign_in_at INTEGER,
            failed_count INTEGER NOT NULL DEFAULT 0,
            lockouts INTEGER NOT NULL DEFAULT 0,
            locked_until INTEGER
        );
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash BLOB PRIMARY KEY,
            uid TEXT NOT NULL,
            created_at INTEGER NOT NULL
        );
        CREATE TABLE IF NOT EXISTS reset_tokens (
            token_hash BLOB PRIMARY KEY,
            uid TEXT NOT NULL,
            expires_at INTEGER NOT NULL,
            used INTEGER NOT NULL DEFAULT 0
        );
        CREATE TABLE IF NOT EXISTS phone_sessions (
            verification_id TEXT PRIMARY KEY,
            phone TEXT NOT NULL,
            code_hash BLOB NOT NULL,
            resend_hash BLOB NOT NULL,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            attempts INTEGER NOT NULL DEFAULT 0,
            state INTEGER NOT NULL DEFAULT 0
        );
        CREATE INDEX IF NOT EXISTS phone_sessions_by_phone ON phone_sessions (phone, created_at);
        """;

    // ---- accounts ----

    private const string AccountColumns =
        "uid, email, phone, pw_salt, pw_hash, pw_iterations, created_at, last_sign_in_at, failed_count, lockouts, locked_until";

    public AccountRow? AccountByUid(string uid) => QueryAccounts($"SELECT {AccountColumns} FROM accounts WHERE uid = $v", ("$v", uid)).FirstOrDefault();
    public AccountRow? AccountByEmail(string email) => QueryAccounts($"SELECT {AccountColumns} FROM accounts WHERE email = $v", ("$v", email)).FirstOrDefault();
    public AccountRow? AccountByPhone(string phone) => QueryAccounts($"SELECT {AccountColumns} FROM accounts WHERE phone = $v", ("$v", phone)).FirstOrDefault();
    public IReadOnlyList<AccountRow> AllAccounts() => QueryAccounts($"SELECT {AccountColumns} FROM accounts ORDER BY created_at, uid");

    /// <summary>Inserts an account; false when the e-mail or phone is taken.</summary>
    public bool InsertAccount(AccountRow row)
    {
        try
        {
            Run("""
                INSERT INTO accounts (uid, email, phone, pw_salt, pw_hash, pw_iterations, created_at, last_sign_in_at)
                VALUES ($uid, $email, $phone, $salt, $hash, $it, $created, $last)
                """,
                ("$uid", row.Uid), ("$email", row.Email), ("$phone", row.Phone), ("$salt", row.Salt), ("$hash", row.Hash),
                ("$it", row.Iterations), ("$created", row.CreatedAt), ("$last", row.LastSignInAt));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19) // constraint
        {
            return false;
        }
    }

    public void SetPassword(string uid, byte[] salt, byte[] hash, int iterations) =>
        Run("UPDATE accounts SET pw_salt = $s, pw_hash = $h, pw_iterations = $i, failed_count = 0, lockouts = 0, locked_until = NULL WHERE uid = $u",
            ("$s", salt), ("$h", hash), ("$i", iterations), ("$u", uid));

    /// <summary>Changes the e-mail; false when another account has it.</summary>
    public bool SetEmail(string uid, string email)
    {
        try
        {
            Run("UPDATE accounts SET email = $e WHERE uid = $u", ("$e", email), ("$u", uid));
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 19)
        {
            return false;
        }
    }

    public void SetPhone(string uid, string phone) => Run("UPDATE accounts SET phone = $p WHERE uid = $u", ("$p", phone), ("$u", uid));

    public void RecordSignIn(string uid, long now) =>
        Run("UPDATE accounts SET last_sign_in_at = $n, failed_count = 0, lockouts = 0, locked_until = NULL WHERE uid = $u", ("$n", now), ("$u", uid));

    public void RecordFailure(string uid, int failedCount, int lockouts, long? lockedUntil) =>
        Run("UPDATE accounts SET failed_count = $f, lockouts = $l, locked_until = $t WHERE uid = $u",
            ("$f", failedCount), ("$l", lockouts), ("$t", lockedUntil), ("$u", uid));

    public void DeleteAccount(string uid, string? phone)
    {
        InTransaction(() =>
        {
            Run("DELETE FROM sessions WHERE uid = $u", ("$u", uid));
            Run("DELETE FROM reset_tokens WHERE uid = $u", ("$u", uid));
            if (phone is not null) Run("DELETE FROM phone_sessions WHERE phone = $p", ("$p", phone));
            Run("DELETE FROM accounts WHERE uid = $u", ("$u", uid));
        });
    }

    // ---- sessions ----

    public void AddSession(byte[] tokenHash, string uid, long now) =>
        Run("INSERT OR REPLACE INTO sessions (token_hash, uid, created_at) VALUES ($h, $u, $n)", ("$h", tokenHash), ("$u", uid), ("$n", now));

    public string? SessionUid(byte[] tokenHash) => Scalar<string>("SELECT uid FROM sessions WHERE token_hash = $h", ("$h", tokenHash));

    public void DeleteSession(byte[] tokenHash) => Run("DELETE FROM sessions WHERE token_hash = $h", ("$h", tokenHash));

    public void DeleteOtherSessions(string uid, byte[]? keep) =>
        Run("DELETE FROM sessions WHERE uid = $u AND ($k IS NULL OR token_hash <> $k)", ("$u", uid), ("$k", keep));

    // ---- password reset ----

    public void AddResetToken(byte[] tokenHash, string uid, long expiresAt)
    {
        InTransaction(() =>
        {
            Run("DELETE FROM reset_tokens WHERE uid = $u", ("$u", uid));
            Run("INSERT INTO reset_tokens (token_hash, uid, expires_at) VALUES ($h, $u, $e)", ("$h", tokenHash), ("$u", uid), ("$e", expiresAt));
        });
    }

    public (string Uid, long ExpiresAt, bool Used)? ResetToken(byte[] tokenHash)
    {
        using var cmd = Command("SELECT uid, expires_at, used FROM reset_tokens WHERE token_hash = $h", ("$h", tokenHash));
        using var r = cmd.ExecuteReader();
        return r.Read() ? (r.GetString(0), r.GetInt64(1), r.GetInt64(2) != 0) : null;
    }

    public void MarkResetUsed(byte[] tokenHash) => Run("UPDATE reset_tokens SET used = 1 WHERE token_hash = $h", ("$h", tokenHash));

    // ---- phone verification ----

    private const string PhoneColumns = "verification_id, phone, code_hash, resend_hash, created_at, expires_at, attempts, state";

    public PhoneSessionRow? PhoneSession(string verificationId) =>
        QueryPhone($"SELECT {PhoneColumns} FROM phone_sessions WHERE verification_id = $v", ("$v", verificationId)).FirstOrDefault();

    public PhoneSessionRow? LatestPhoneSession(string phone) =>
        QueryPhone($"SELECT {PhoneColumns} FROM phone_sessions WHERE phone = $p ORDER BY created_at DESC, rowid DESC LIMIT 1", ("$p", phone)).FirstOrDefault();

    public long PhoneRequestsSince(string phone, long since) =>
        Scalar<long>("SELECT count(*) FROM phone_sessions WHERE phone = $p AND created_at >= $s", ("$p", phone), ("$s", since));

    /// <summary>Stores a new code session and retires every earlier open one for the number.</summary>
    public void AddPhoneSession(PhoneSessionRow row)
    {
        InTransaction(() =>
        {
            Run("UPDATE phone_sessions SET state = $s WHERE phone = $p AND state = $open",
                ("$s", (int)PhoneSessionState.Superseded), ("$p", row.Phone), ("$open", (int)PhoneSessionState.Open));
            Run($"INSERT INTO phone_sessions ({PhoneColumns}) VALUES ($v, $p, $c, $r, $cr, $e, 0, 0)",
                ("$v", row.VerificationId), ("$p", row.Phone), ("$c", row.CodeHash), ("$r", row.ResendHash),
                ("$cr", row.CreatedAt), ("$e", row.ExpiresAt));
        });
    }

    public void SetResendHash(string verificationId, byte[] resendHash) =>
        Run("UPDATE phone_sessions SET resend_hash = $r WHERE verification_id = $v", ("$r", resendHash), ("$v", verificationId));

    public void SetPhoneAttempts(string verificationId, int attempts, PhoneSessionState state) =>
        Run("UPDATE phone_sessions SET attempts = $a, state = $s WHERE verification_id = $v",
            ("$a", attempts), ("$s", (int)state), ("$v", verificationId));

    public void Dispose() => _connection.Dispose();

    // ---- plumbing ----

    private SqliteTransaction? _tx;

    private void InTransaction(Action body)
    {
        _tx = _connection.BeginTransaction();
        try
        {
            body();
            _tx.Commit();
        }
        finally
        {
            _tx.Dispose();
            _tx = null;
        }
    }

    private SqliteCommand Command(string sql, params (string Name, object? Value)[] parameters)
    {
        var cmd = _connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = _tx;
        foreach (var (name, value) in parameters) cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    private void Run(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        cmd.ExecuteNonQuery();
    }

    private T? Scalar<T>(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        var value = cmd.ExecuteScalar();
        return value is null or DBNull ? default : (T)Convert.ChangeType(value, typeof(T), System.Globalization.CultureInfo.InvariantCulture);
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private List<AccountRow> QueryAccounts(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        using var r = cmd.ExecuteReader();
        var rows = new List<AccountRow>();
        while (r.Read())
        {
            rows.Add(new AccountRow(
                r.GetString(0),
                r.IsDBNull(1) ? null : r.GetString(1),
                r.IsDBNull(2) ? null : r.GetString(2),
                r.IsDBNull(3) ? null : (byte[])r[3],
                r.IsDBNull(4) ? null : (byte[])r[4],
                r.GetInt32(5),
                r.GetInt64(6),
                r.IsDBNull(7) ? null : r.GetInt64(7),
                r.GetInt32(8),
                r.GetInt32(9),
                r.IsDBNull(10) ? null : r.GetInt64(10)));
        }
        return rows;
    }

    private List<PhoneSessionRow> QueryPhone(string sql, params (string Name, object? Value)[] parameters)
    {
        using var cmd = Command(sql, parameters);
        using var r = cmd.ExecuteReader();
        var rows = new List<PhoneSessionRow>();
        while (r.Read())
        {
            rows.Add(new PhoneSessionRow(r.GetString(0), r.GetString(1), (byte[])r[2], (byte[])r[3],
                r.GetInt64(4), r.GetInt64(5), r.GetInt32(6), (PhoneSessionState)r.GetInt32(7)));
        }
        return rows;
    }
}
