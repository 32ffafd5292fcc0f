using Npgsql;
using Zentarra.Platform.Auth;

namespace Zentarra.Server.Auth;

/// <summary>
/// One transaction of the accounts service. A failure thrown as <see cref="Kept"/> is committed first
/// (a wrong password or code counts even though the call fails); any other failure rolls back.
/// </summary>
internal sealed class AuthDb(NpgsqlConnection connection, NpgsqlTransaction transaction)
{
    /// <summary>A refusal whose writes so far (the counted attempt) are kept.</summary>
    public sealed class Kept(AuthException refusal) : Exception(refusal.Message)
    {
        public AuthException Refusal { get; } = refusal;
    }

    private const string UniqueViolation = "23505";

    public static async Task<T> RunAsync<T>(NpgsqlDataSource dataSource, Func<AuthDb, Task<T>> work, AuthException? whenTaken = null)
    {
        await using var connection = await dataSource.OpenConnectionAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        try
        {
            var result = await work(new AuthDb(connection, transaction));
            await transaction.CommitAsync();
            return result;
        }
        catch (Kept kept)
        {
            await transaction.CommitAsync();
            throw kept.Refusal;
        }
        catch (PostgresException e) when (e.SqlState == UniqueViolation && whenTaken is not null)
        {
            // Another request took the e-mail or number between the check and the write.
            throw whenTaken;
        }
    }

    public NpgsqlCommand Command(string sql, params object?[] values)
    {
        var command = new NpgsqlCommand(sql, connection, transaction);
        foreach (var value in values)
            command.Parameters.Add(new NpgsqlParameter { Value = value ?? DBNull.Value });
        return command;
    }

    public async Task<int> ExecuteAsync(string sql, params object?[] values)
    {
        await using var command = Command(sql, values);
        return await command.ExecuteNonQueryAsync();
    }

    /// <summary>Serialises the calls about one e-mail or phone number across servers until the transaction ends.</summary>
    public Task LockAsync(string key) => ExecuteAsync("SELECT pg_advisory_xact_lock(hashtextextended($1, 1))", key);

    public async Task<T?> OneAsync<T>(string sql, Func<NpgsqlDataReader, T> read, params object?[] values) where T : class
    {
        await using var command = Command(sql, values);
        await using var reader = await command.ExecuteReaderAsync();
        return await reader.ReadAsync() ? read(reader) : null;
    }

    public static DateTimeOffset? Time(NpgsqlDataReader reader, int ordinal) =>
        reader.IsDBNull(ordinal) ? null : reader.GetFieldValue<DateTimeOffset>(ordinal);

    public static string? Text(NpgsqlDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetString(ordinal);

    public static byte[]? Bytes(NpgsqlDataReader reader, int ordinal) => reader.IsDBNull(ordinal) ? null : reader.GetFieldValue<byte[]>(ordinal);
}
