using System.Security.Cryptography;
using Npgsql;
using NpgsqlTypes;

namespace Zentarra.Server.Access;

/// <summary>
/// Bearer tokens of players' sessions and of operators. A token is 32 random bytes handed out once;
/// only its SHA-256 is stored, so a copy of the database opens no session.
/// </summary>
public sealed class SessionTokens(NpgsqlDataSource dataSource)
{
    internal const string Schema = """
        CREATE TABLE IF NOT EXISTS sessions (
            token_hash bytea PRIMARY KEY,
            user_id text COLLATE "C",
            is_operator boolean NOT NULL DEFAULT false,
            created_at timestamptz NOT NULL DEFAULT now(),
            CHECK (is_operator OR user_id IS NOT NULL)
        );
        """;

    /// <summary>Opens a session for a player; the token is the only copy.</summary>
    public Task<string> IssuePlayerAsync(string userId, CancellationToken cancellationToken = default)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(userId);
        if (userId.Contains('/'))
            throw new ArgumentException("A user id cannot contain '/'.", nameof(userId));
        return IssueAsync(userId, false, cancellationToken);
    }

    /// <summary>Issues an operator token (which may do everything); the token is the only copy.</summary>
    public Task<string> IssueOperatorAsync(CancellationToken cancellationToken = default) => IssueAsync(null, true, cancellationToken);

    /// <summary>The caller a token stands for, or null for a token that is unknown.</summary>
    public async Task<Caller?> ResolveAsync(string token, CancellationToken cancellationToken = default)
    {
        await using var command = dataSource.CreateCommand("SELECT user_id, is_operator FROM sessions WHERE token_hash = $1");
        command.Parameters.Add(new NpgsqlParameter { Value = Hash(token), NpgsqlDbType = NpgsqlDbType.Bytea });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        if (!await reader.ReadAsync(cancellationToken))
            return null;
        return reader.GetBoolean(1) ? Caller.Operator : Caller.Player(reader.GetString(0));
    }

    private async Task<string> IssueAsync(string? userId, bool isOperator, CancellationToken cancellationToken)
    {
        var token = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
        await using var command = dataSource.CreateCommand("INSERT INTO sessions (token_hash, user_id, is_operator) VALUES ($1, $2, $3)");
        command.Parameters.Add(new NpgsqlParameter { Value = Hash(token), NpgsqlDbType = NpgsqlDbType.Bytea });
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)userId ?? DBNull.Value, NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = isOperator, NpgsqlDbType = NpgsqlDbType.Boolean });
        await command.ExecuteNonQueryAsync(cancellationToken);
        return token;
    }

    private static byte[] Hash(string token) => SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(token));
}
