/*
 * Stores accounts, sign-in sessions, password reset tokens and phone code sessions in one SQLite
 * file, using Dapper. Open prepares the file and its tables, or in read-only mode just proves that
 * the accounts table can be read. Queries and updates after that pass the shared _tx, so
 * statements run inside InTransaction join its transaction, while others commit on their own.
 * Because that field and the connection are shared, calls must not overlap. Expiry times, lockouts
 * and attempt counts are only stored and returned here; judging them is left to the caller.
 */
using Dapper;
using Microsoft.Data.Sqlite;

namespace Zentarra.Local.Auth;

/// <summary>
/// Property names must match the aliases in AccountColumns, because Dapper fills a row by name; a
/// renamed property would silently keep its default.
/// </summary>
internal sealed record AccountRow(
    string Uid, string? Email, string? Phone, byte[]? Salt, byte[]? Hash, int Iterations,
    long CreatedAt, long? LastSignInAt, int FailedCount, int Lockouts, long? LockedUntil)
{
    // Rows read from the file are filled in by column name.
    private AccountRow() : this("", null, null, null, null, 0, 0, null, 0, 0, null) { }
}

/// <summary>
/// Filled by name from the aliases in PhoneColumns, with the integer state column converted to the
/// enum.
/// </summary>
internal sealed record PhoneSessionRow(
    string VerificationId, string Phone, byte[] CodeHash, byte[] ResendHash, long CreatedAt, long ExpiresAt,
    int Attempts, PhoneSessionState State)
{
    private PhoneSessionRow() : this("", "", [], [], 0, 0, 0, PhoneSessionState.Open) { }
}

/// <summary>
/// The numbers are stored in the file, so existing ones must keep their meaning. Open must stay 0,
/// which the column default and the insert in AddPhoneSession both write literally.
/// </summary>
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
        // Without pooling, Dispose really closes the file instead of keeping its handle in a pool.
        var builder = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = readOnly ? SqliteOpenMode.ReadOnly : SqliteOpenMode.ReadWriteCreate,
            Pooling = false,
        };
        var connection = new SqliteConnection(builder.ToString());
        try
        {
            // Must come before the connection opens, or SQLite would create the file itself with
            // the default permissions.
            if (!readOnly) CreatePrivateFile(path);
            connection.Open();
            // Waits up to 5 seconds for a lock held by another connection before failing as busy.
            Execute(connection, "PRAGMA busy_timeout = 5000;");
            if (!readOnly)
            {
                // The write-ahead log lets readers carry on during a write, and FULL syncs it at
                // each commit, so a committed change survives a power loss.
                Execute(connection, "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;");
                // Harmless on an existing file, but it never alters a table that is already there:
                // a column added to Schema would not reach older files.
                Execute(connection, Schema);
            }
            else
            {
                // Makes a missing table or a file that is not a database fail here, inside the
                // clean-up, rather than at the caller's first query.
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
        // An existing file keeps its permissions, and Unix modes do not apply on Windows.
        if (File.Exists(path) || OperatingSystem.IsWindows()) return;
        // Leaves an empty file, which SQLite accepts as a new database.
        using var _ = new FileStream(path, new FileStreamOptions
        {
            Mode = FileMode.CreateNew, Access = FileAccess.Write,
            UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        });
    }

    /// <summary>
    /// UNIQUE still allows many NULLs, so any number of accounts can lack an e-mail or a phone. No
    /// foreign keys link the tables, so DeleteAccount has to clear the dependent rows itself.
    /// </summary>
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

    private const string AccountColumns = """
        uid AS Uid, email AS Email, phone AS Phone, pw_salt AS Salt, pw_hash AS Hash, pw_iterations AS Iterations,
        created_at AS CreatedAt, last_sign_in_at AS LastSignInAt, failed_count AS FailedCount, lockouts AS Lockouts,
        locked_until AS LockedUntil
        """;

    /// <summary>
    /// These lookups compare text exactly, including case, so the value must be in the same form as
    /// it was stored.
    /// </summary>
    public AccountRow? AccountByUid(string uid) => OneAccount("uid = @v", uid);
    public AccountRow? AccountByEmail(string email) => OneAccount("email = @v", email);
    public AccountRow? AccountByPhone(string phone) => OneAccount("phone = @v", phone);

    /// <summary>
    /// The uid breaks ties between equal creation times, which keeps the order stable.
    /// </summary>
    public IReadOnlyList<AccountRow> AllAccounts() =>
        _connection.Query<AccountRow>($"SELECT {AccountColumns} FROM accounts ORDER BY created_at, uid", transaction: _tx).AsList();

    /// <summary>
    /// The where text goes straight into the SQL, so it must be a constant from this class; only
    /// the value is bound. More than one match would throw, which the primary key and UNIQUE
    /// columns rule out.
    /// </summary>
    private AccountRow? OneAccount(string where, string value) =>
        _connection.QuerySingleOrDefault<AccountRow>($"SELECT {AccountColumns} FROM accounts WHERE {where}", new { v = value }, _tx);

    /// <summary>Inserts an account; false when the e-mail or phone is taken.</summary>
    public bool InsertAccount(AccountRow row)
    {
        try
        {
            // The row's FailedCount, Lockouts and LockedUntil are not written; a new account
            // starts with the column defaults of 0, 0 and NULL.
            Run("""
                INSERT INTO accounts (uid, email, phone, pw_salt, pw_hash, pw_iterations, created_at, last_sign_in_at)
                VALUES (@Uid, @Email, @Phone, @Salt, @Hash, @Iterations, @CreatedAt, @LastSignInAt)
                """, row);
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == ConstraintFailed)
        {
            // The code covers any constraint, so a uid already in use also ends up here.
            return false;
        }
    }

    /// <summary>
    /// Salt, hash and iteration count change in one statement, since a digest can only be checked
    /// with the values that made it. The lockout state is cleared too, but sessions and reset
    /// tokens are untouched.
    /// </summary>
    public void SetPassword(string uid, byte[] salt, byte[] hash, int iterations) =>
        Run("UPDATE accounts SET pw_salt = @salt, pw_hash = @hash, pw_iterations = @iterations, failed_count = 0, lockouts = 0, locked_until = NULL WHERE uid = @uid",
            new { salt, hash, iterations, uid });

    /// <summary>Changes the e-mail; false when another account has it.</summary>
    public bool SetEmail(string uid, string email)
    {
        try
        {
            // True means no clash, not that a row changed: an unknown uid updates nothing and
            // still gives true.
            Run("UPDATE accounts SET email = @email WHERE uid = @uid", new { email, uid });
            return true;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == ConstraintFailed)
        {
            return false;
        }
    }

    /// <summary>
    /// Unlike SetEmail, a number held by another account surfaces as a SqliteException.
    /// </summary>
    public void SetPhone(string uid, string phone) => Run("UPDATE accounts SET phone = @phone WHERE uid = @uid", new { phone, uid });

    /// <summary>
    /// Clears the failure state, so failures are counted from the last success.
    /// </summary>
    public void RecordSignIn(string uid, long now) =>
        Run("UPDATE accounts SET last_sign_in_at = @now, failed_count = 0, lockouts = 0, locked_until = NULL WHERE uid = @uid", new { now, uid });

    /// <summary>
    /// Writes the totals as given rather than adding to them, so the caller works them out first; a
    /// null lockedUntil removes the lock.
    /// </summary>
    public void RecordFailure(string uid, int failedCount, int lockouts, long? lockedUntil) =>
        Run("UPDATE accounts SET failed_count = @failedCount, lockouts = @lockouts, locked_until = @lockedUntil WHERE uid = @uid",
            new { failedCount, lockouts, lockedUntil, uid });

    public void DeleteAccount(string uid, string? phone)
    {
        // One transaction, so a failure part-way leaves the account and its rows intact. Phone
        // sessions are keyed by number, not uid, which is why the phone is passed in; null skips
        // them.
        InTransaction(() =>
        {
            Run("DELETE FROM sessions WHERE uid = @uid", new { uid });
            Run("DELETE FROM reset_tokens WHERE uid = @uid", new { uid });
            if (phone is not null) Run("DELETE FROM phone_sessions WHERE phone = @phone", new { phone });
            Run("DELETE FROM accounts WHERE uid = @uid", new { uid });
        });
    }

    // ---- sessions ----

    public void AddSession(byte[] tokenHash, string uid, long now) =>
        Run("INSERT OR REPLACE INTO sessions (token_hash, uid, created_at) VALUES (@tokenHash, @uid, @now)", new { tokenHash, uid, now });

    /// <summary>
    /// Null means the token hash is unknown; the session's age plays no part.
    /// </summary>
    public string? SessionUid(byte[] tokenHash) =>
        _connection.ExecuteScalar<string?>("SELECT uid FROM sessions WHERE token_hash = @tokenHash", new { tokenHash }, _tx);

    public void DeleteSession(byte[] tokenHash) => Run("DELETE FROM sessions WHERE token_hash = @tokenHash", new { tokenHash });

    /// <summary>
    /// A null keep deletes all of the user's sessions. It needs its own test because comparing with
    /// NULL is never true in SQL and would delete none.
    /// </summary>
    public void DeleteOtherSessions(string uid, byte[]? keep) =>
        Run("DELETE FROM sessions WHERE uid = @uid AND (@keep IS NULL OR token_hash <> @keep)", new { uid, keep });

    // ---- password reset ----

    public void AddResetToken(byte[] tokenHash, string uid, long expiresAt)
    {
        // Removing the user's earlier tokens first leaves at most one per user, the newest; the
        // transaction keeps the old one if the insert fails.
        InTransaction(() =>
        {
            Run("DELETE FROM reset_tokens WHERE uid = @uid", new { uid });
            Run("INSERT INTO reset_tokens (token_hash, uid, expires_at) VALUES (@tokenHash, @uid, @expiresAt)", new { tokenHash, uid, expiresAt });
        });
    }

    /// <summary>
    /// Expired and used tokens are returned as well, so the caller can tell them from an unknown
    /// one, which gives null.
    /// </summary>
    public (string Uid, long ExpiresAt, bool Used)? ResetToken(byte[] tokenHash)
    {
        var row = _connection.QuerySingleOrDefault<ResetTokenRow>(
            "SELECT uid AS Uid, expires_at AS ExpiresAt, used AS Used FROM reset_tokens WHERE token_hash = @tokenHash", new { tokenHash }, _tx);
        return row is null ? null : (row.Uid, row.ExpiresAt, row.Used != 0);
    }

    /// <summary>
    /// SQLite has no boolean type, so the used flag arrives as an integer and ResetToken turns it
    /// into a bool.
    /// </summary>
    private sealed class ResetTokenRow
    {
        public string Uid { get; init; } = "";
        public long ExpiresAt { get; init; }
        public long Used { get; init; }
    }

    /// <summary>
    /// Keeps the row, so a second attempt finds a used token rather than none.
    /// </summary>
    public void MarkResetUsed(byte[] tokenHash) => Run("UPDATE reset_tokens SET used = 1 WHERE token_hash = @tokenHash", new { tokenHash });

    // ---- phone verification ----

    private const string PhoneColumns = """
        verification_id AS VerificationId, phone AS Phone, code_hash AS CodeHash, resend_hash AS ResendHash,
        created_at AS CreatedAt, expires_at AS ExpiresAt, attempts AS Attempts, state AS State
        """;

    /// <summary>
    /// Returns the session whatever its state or expiry.
    /// </summary>
    public PhoneSessionRow? PhoneSession(string verificationId) =>
        _connection.QuerySingleOrDefault<PhoneSessionRow>(
            $"SELECT {PhoneColumns} FROM phone_sessions WHERE verification_id = @verificationId", new { verificationId }, _tx);

    /// <summary>
    /// When two sessions share a millisecond, rowid puts the later insert first.
    /// </summary>
    public PhoneSessionRow? LatestPhoneSession(string phone) =>
        _connection.QueryFirstOrDefault<PhoneSessionRow>(
            $"SELECT {PhoneColumns} FROM phone_sessions WHERE phone = @phone ORDER BY created_at DESC, rowid DESC LIMIT 1", new { phone }, _tx);

    /// <summary>
    /// Counts sessions in every state, including superseded ones, and includes one created exactly
    /// at since.
    /// </summary>
    public long PhoneRequestsSince(string phone, long since) =>
        _connection.ExecuteScalar<long>("SELECT count(*) FROM phone_sessions WHERE phone = @phone AND created_at >= @since", new { phone, since }, _tx);

    /// <summary>Stores a new code session and retires every earlier open one for the number.</summary>
    public void AddPhoneSession(PhoneSessionRow row)
    {
        InTransaction(() =>
        {
            // Has to run before the insert, or the new session would be retired along with the old
            // ones.
            Run("UPDATE phone_sessions SET state = @superseded WHERE phone = @phone AND state = @open",
                new { superseded = (int)PhoneSessionState.Superseded, phone = row.Phone, open = (int)PhoneSessionState.Open });
            // Attempts and state are written as 0 and 0 (Open), whatever the row carries.
            Run("""
                INSERT INTO phone_sessions (verification_id, phone, code_hash, resend_hash, created_at, expires_at, attempts, state)
                VALUES (@VerificationId, @Phone, @CodeHash, @ResendHash, @CreatedAt, @ExpiresAt, 0, 0)
                """, row);
        });
    }

    /// <summary>
    /// Overwrites the stored hash, so the previous one no longer matches.
    /// </summary>
    public void SetResendHash(string verificationId, byte[] resendHash) =>
        Run("UPDATE phone_sessions SET resend_hash = @resendHash WHERE verification_id = @verificationId", new { resendHash, verificationId });

    /// <summary>
    /// Count and state change in one statement, so a reader cannot see the last attempt recorded
    /// without its outcome.
    /// </summary>
    public void SetPhoneAttempts(string verificationId, int attempts, PhoneSessionState state) =>
        Run("UPDATE phone_sessions SET attempts = @attempts, state = @state WHERE verification_id = @verificationId",
            new { attempts, state = (int)state, verificationId });

    public void Dispose() => _connection.Dispose();

    // ---- plumbing ----

    private const int ConstraintFailed = 19;

    /// <summary>
    /// Null outside InTransaction, where each statement commits by itself. While a transaction is
    /// open, the SQLite provider rejects commands that do not carry it, so new queries must pass
    /// this field too.
    /// </summary>
    private SqliteTransaction? _tx;

    /// <summary>
    /// If the body throws, Commit is skipped and Dispose rolls everything back. Calls cannot be
    /// nested, as the connection supports one transaction at a time.
    /// </summary>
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
            // Cleared so that later statements do not carry a finished transaction.
            _tx = null;
        }
    }

    /// <summary>
    /// Drops the affected-row count, so an update or delete that matches nothing passes silently.
    /// </summary>
    private void Run(string sql, object parameters) => _connection.Execute(sql, parameters, _tx);

    private static void Execute(SqliteConnection connection, string sql) => connection.Execute(sql);
}
