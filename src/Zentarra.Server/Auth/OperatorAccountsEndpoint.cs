/*
 * Answers operators' reads of the accounts as one JSON object. The route hands each request to
 * OperatorReads, which checks the caller and turns failures into replies, and which runs the query
 * passed to it as a callback after the caller has passed. The query's two optional filters come
 * from the URL, and the rows are built into the array in the order the database returns them.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Npgsql;
using Zentarra.Remote;
using Zentarra.Server.Access;

namespace Zentarra.Server.Auth;

/// <summary>The sign-in accounts for operators (no digests, no codes): all of them, or the one of a uid or an e-mail.</summary>
internal static class OperatorAccountsEndpoint
{
    public static void Map(WebApplication app, AuthContext context, SessionTokens tokens) =>
        app.MapGet(OperatorAccounts.Route, (HttpContext http) => AnswerAsync(http, context, tokens));

    private static Task AnswerAsync(HttpContext http, AuthContext context, SessionTokens tokens) =>
        OperatorReads.AnswerAsync(http, context, tokens, "accounts", "Only operators may read the accounts.", async () =>
        {
            // A missing parameter gives null, which switches its filter off; a repeated one counts
            // by its first value.
            var uid = http.Request.Query["uid"].FirstOrDefault();
            var email = http.Request.Query["email"].FirstOrDefault();
            return new JsonObject { ["accounts"] = await ReadAsync(context.DataSource, uid, email, http.RequestAborted) };
        });

    private static async Task<JsonArray> ReadAsync(NpgsqlDataSource dataSource, string? uid, string? email, CancellationToken cancellationToken)
    {
        // With both filters given, a row must match both. The ::text casts give PostgreSQL a type
        // for a parameter tested with IS NULL, and uid settles the order of accounts created at
        // the same instant.
        await using var command = dataSource.CreateCommand("""
            SELECT uid, email, phone, created_at, last_sign_in_at, locked_until FROM auth_accounts
            WHERE ($1::text IS NULL OR uid = $1) AND ($2::text IS NULL OR email = $2)
            ORDER BY created_at, uid
            """);
        // The type is named because DBNull carries none of its own.
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)uid ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = (object?)email ?? DBNull.Value, NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Text });
        await using var reader = await command.ExecuteReaderAsync(cancellationToken);
        var accounts = new JsonArray();
        while (await reader.ReadAsync(cancellationToken))
        {
            accounts.Add(new JsonObject
            {
                ["uid"] = reader.GetString(0),
                ["email"] = AuthDb.Text(reader, 1),
                ["phoneNumber"] = AuthDb.Text(reader, 2),
                ["createdAt"] = Wire(reader.GetFieldValue<DateTimeOffset>(3)),
                ["lastSignInAt"] = AuthDb.Time(reader, 4) is { } signedIn ? Wire(signedIn) : null,
                ["lockedUntil"] = AuthDb.Time(reader, 5) is { } locked ? Wire(locked) : null,
            });
        }
        return accounts;
    }

    /// <summary>
    /// Converts to UTC first, as the Z is a literal and would be wrong on a local time:
    /// 14:05:06.7891 at +02:00 becomes 12:05:06.789Z, with digits past the milliseconds cut off.
    /// </summary>
    private static string Wire(DateTimeOffset time) =>
        time.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
}
