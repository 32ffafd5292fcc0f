using Npgsql;
using NpgsqlTypes;
using Zentarra.Platform.Auth;

namespace Zentarra.Server.Auth;

/// <summary>A player's session as the accounts service reads it: whose, and when it was opened by a sign-in.</summary>
internal sealed record PlayerSession(byte[] TokenHash, string Uid, DateTimeOffset? SignedInAt);

/// <summary>
/// Players' rows of the <c>sessions</c> table, which the store's requests are checked against: a token
/// is handed out once and only its SHA-256 is kept, so ending a row ends the session everywhere at once.
/// </summary>
internal static class PlayerSessions
{
    /// <summary>Opens a session for a sign-in at <paramref name="now"/>; the token is the only copy.</summary>
    public static async Task<string> OpenAsync(AuthDb db, string uid, DateTimeOffset now)
    {
        var token = AuthTokens.NewToken();
        await db.ExecuteAsync("INSERT INTO sessions (token_hash, user_id, is_operator, created_at, signed_in_at) VALUES ($1, $2, false, $3, $3)",
            AuthTokens.Digest(token), uid, now);
        return token;
    }

    /// <summary>The player session a token opens, or null (unknown, ended, or an operator's).</summary>
    public static async Task<PlayerSession?> FindAsync(NpgsqlDataSource dataSource, string? token)
    {
        if (string.IsNullOrEmpty(token))
            return null;
        var hash = AuthTokens.Digest(token);
        await using var command = dataSource.CreateCommand("SELECT user_id, signed_in_at FROM sessions WHERE token_hash = $1 AND NOT is_operator");
        command.Parameters.Add(new NpgsqlParameter { Value = hash, NpgsqlDbType = NpgsqlDbType.Bytea });
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? new PlayerSession(hash, reader.GetString(0), AuthDb.Time(reader, 1)) : null;
    }

    public static async Task EndAsync(NpgsqlDataSource dataSource, byte[] tokenHash)
    {
        await using var command = dataSource.CreateCommand("DELETE FROM sessions WHERE token_hash = $1 AND NOT is_operator");
        command.Parameters.Add(new NpgsqlParameter { Value = tokenHash, NpgsqlDbType = NpgsqlDbType.Bytea });
        await command.ExecuteNonQueryAsync();
    }

    /// <summary>Ends every session of the player but <paramref name="keep"/>.</summary>
    public static Task EndOthersAsync(AuthDb db, string uid, byte[]? keep) =>
        keep is null
            ? db.ExecuteAsync("DELETE FROM sessions WHERE user_id = $1 AND NOT is_operator", uid)
            : db.ExecuteAsync("DELETE FROM sessions WHERE user_id = $1 AND NOT is_operator AND token_hash <> $2", uid, keep);
}
