/*
 * Stores outgoing messages as rows and lists them again as JSON. Writing runs on the caller's
 * AuthDb, next to the caller's own statements, while reading takes a command from the data source
 * and needs no AuthDb.
 */
using System.Text.Json.Nodes;
using Npgsql;

namespace Zentarra.Server.Auth;

/// <summary>The mail and SMS of the accounts service, kept in the <c>outbox</c> table in place of a mail server and an SMS gateway.</summary>
internal static class OutboxTable
{
    /// <summary>
    /// These values are stored in the channel column and compared as text when reading, so changing
    /// one would hide the rows already written under it.
    /// </summary>
    public const string Mail = "mail";
    public const string Sms = "sms";

    public static Task WriteAsync(AuthDb db, string channel, string to, string subject, string body, string? link, DateTimeOffset now) =>
        db.ExecuteAsync("INSERT INTO outbox (channel, to_address, subject, body, link, created_at) VALUES ($1, $2, $3, $4, $5, $6)",
            channel, to, subject, body, link, now);

    /// <summary>Messages newest first as <c>{id, channel, to, subject, body, link, createdAt}</c>, optionally of one channel.</summary>
    public static async Task<JsonArray> ReadAsync(NpgsqlDataSource dataSource, string? channel, int limit)
    {
        // A null channel switches the filter off. Ordering by descending id puts the last inserted
        // first, and LIMIT then keeps the newest; a limit of 0 gives an empty array.
        await using var command = dataSource.CreateCommand("""
            SELECT id, channel, to_address, subject, body, link, created_at FROM outbox
            WHERE $1::text IS NULL OR channel = $1 ORDER BY id DESC LIMIT $2
            """);
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)channel ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = limit });
        await using var reader = await command.ExecuteReaderAsync();
        var messages = new JsonArray();
        while (await reader.ReadAsync())
        {
            // The id goes out as a string because a large 64-bit number can lose digits where JSON
            // numbers are read as doubles. The time is converted to UTC before the literal Z is
            // added.
            messages.Add(new JsonObject
            {
                ["id"] = reader.GetInt64(0).ToString(System.Globalization.CultureInfo.InvariantCulture),
                ["channel"] = reader.GetString(1),
                ["to"] = reader.GetString(2),
                ["subject"] = reader.GetString(3),
                ["body"] = reader.GetString(4),
                ["link"] = AuthDb.Text(reader, 5),
                ["createdAt"] = reader.GetFieldValue<DateTimeOffset>(6).ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", System.Globalization.CultureInfo.InvariantCulture),
            });
        }
        return messages;
    }
}
