/*
 * Reads and writes auth_accounts rows inside the transaction of the AuthDb that each method is
 * given. The three lookups share one query that locks the row it finds until that transaction
 * ends, so callers look the row up first, decide from the AccountRow and then call an update. The
 * updates match by uid and do not report whether a row was hit. Nothing here commits;
 * AuthDb.RunAsync does that.
 */
using Npgsql;
using Zentarra.Platform.Auth;

namespace Zentarra.Server.Auth;

internal sealed record AccountRow(
    string Uid, string? Email, string? Phone, byte[]? Salt, byte[]? Hash, int Iterations,
    int FailedCount, int Lockouts, DateTimeOffset? LockedUntil)
{
    public AuthAccount ToAccount() => new(Uid, Email, Phone);
}

/// <summary>The <c>auth_accounts</c> rows, read for update so two calls about one account take turns.</summary>
internal static class AccountRows
{
    /// <summary>
    /// Read takes these columns by position, from 0 for uid to 8 for locked_until, so the order
    /// here and there must change together.
    /// </summary>
    private const string Columns = "uid, email, phone, pw_salt, pw_hash, pw_iterations, failed_count, lockouts, locked_until";

    public static Task<AccountRow?> ByUidAsync(AuthDb db, string uid) => OneAsync(db, "uid = $1", uid);
    public static Task<AccountRow?> ByEmailAsync(AuthDb db, string email) => OneAsync(db, "email = $1", email);
    public static Task<AccountRow?> ByPhoneAsync(AuthDb db, string phone) => OneAsync(db, "phone = $1", phone);

    /// <summary>
    /// The condition becomes part of the SQL text, so it must stay a constant of this class; the
    /// value travels as $1. Without a match the result is null and no row is locked, so null does
    /// not reserve an address.
    /// </summary>
    private static Task<AccountRow?> OneAsync(AuthDb db, string where, string value) =>
        db.OneAsync($"SELECT {Columns} FROM auth_accounts WHERE {where} FOR UPDATE", Read, value);

    private static AccountRow Read(NpgsqlDataReader r) => new(
        r.GetString(0), AuthDb.Text(r, 1), AuthDb.Text(r, 2), AuthDb.Bytes(r, 3), AuthDb.Bytes(r, 4), r.GetInt32(5),
        r.GetInt32(6), r.GetInt32(7), AuthDb.Time(r, 8));

    /// <summary>Inserts an account; false when its e-mail or phone number is taken.</summary>
    public static async Task<bool> InsertAsync(AuthDb db, AccountRow row, DateTimeOffset now) =>
        await db.ExecuteAsync("""
            INSERT INTO auth_accounts (uid, email, phone, pw_salt, pw_hash, pw_iterations, created_at, last_sign_in_at)
            VALUES ($1, $2, $3, $4, $5, $6, $7, $7) ON CONFLICT DO NOTHING
            """, row.Uid, row.Email, row.Phone, row.Salt, row.Hash, row.Iterations, now) == 1;

    public static Task SetPasswordAsync(AuthDb db, string uid, byte[] salt, byte[] hash, int iterations) =>
        db.ExecuteAsync("UPDATE auth_accounts SET pw_salt = $1, pw_hash = $2, pw_iterations = $3, failed_count = 0, lockouts = 0, locked_until = NULL WHERE uid = $4",
            salt, hash, iterations, uid);

    public static Task RecordSignInAsync(AuthDb db, string uid, DateTimeOffset now) =>
        db.ExecuteAsync("UPDATE auth_accounts SET last_sign_in_at = $1, failed_count = 0, lockouts = 0, locked_until = NULL WHERE uid = $2", now, uid);

    /// <summary>
    /// Stores the numbers as given instead of adding to them, so the caller must still hold the row
    /// lock from its lookup. Unless the caller then fails with AuthDb.Kept, the rollback undoes the
    /// count.
    /// </summary>
    public static Task RecordFailureAsync(AuthDb db, string uid, int failedCount, int lockouts, DateTimeOffset? lockedUntil) =>
        db.ExecuteAsync("UPDATE auth_accounts SET failed_count = $1, lockouts = $2, locked_until = $3 WHERE uid = $4",
            failedCount, lockouts, lockedUntil, uid);

    /// <summary>
    /// A taken address breaks the UNIQUE constraint and throws; RunAsync turns that into its
    /// whenTaken refusal if it was given one.
    /// </summary>
    public static Task SetEmailAsync(AuthDb db, string uid, string email) => db.ExecuteAsync("UPDATE auth_accounts SET email = $1 WHERE uid = $2", email, uid);

    public static Task SetPhoneAsync(AuthDb db, string uid, string phone) => db.ExecuteAsync("UPDATE auth_accounts SET phone = $1 WHERE uid = $2", phone, uid);

    /// <summary>Removes the account with its sessions, reset codes and pending SMS codes.</summary>
    public static async Task DeleteAsync(AuthDb db, AccountRow row)
    {
        // An operator's row may carry a user id too, and such a row stays.
        await db.ExecuteAsync("DELETE FROM sessions WHERE user_id = $1 AND NOT is_operator", row.Uid);
        await db.ExecuteAsync("DELETE FROM auth_reset_codes WHERE uid = $1", row.Uid);
        if (row.Phone is not null)
            await db.ExecuteAsync("DELETE FROM auth_phone_codes WHERE phone = $1", row.Phone);
        await db.ExecuteAsync("DELETE FROM auth_accounts WHERE uid = $1", row.Uid);
    }
}
