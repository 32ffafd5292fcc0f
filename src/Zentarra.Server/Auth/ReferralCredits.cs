using Npgsql;
using NpgsqlTypes;
using Zentarra.Platform.Database;
using Zentarra.Server.Storage;

namespace Zentarra.Server.Auth;

/// <summary>
/// The registration's credit for the friend a new player names: when a player's commit creates their own
/// record with a <c>referenceMail</c>, the record of the player with that e-mail gets <c>countPerInvite</c>
/// one higher in the same commit. Never for one's own address or record, and once per new player even if
/// the record is removed and created again (the <c>referral_credits</c> row).
/// </summary>
internal static class ReferralCredits
{
    public const string Schema = """
        CREATE TABLE IF NOT EXISTS referral_credits (
            player_id text COLLATE "C" PRIMARY KEY,
            referrer_path text COLLATE "C" NOT NULL,
            credited_at timestamptz NOT NULL
        );
        """;

    private const string Users = "users";
    private const string CountField = "countPerInvite";

    /// <summary>A credit the commit may give: whose record it creates, the address named, the record found with it.</summary>
    public sealed record Candidate(string PlayerId, string PlayerPath, string Wanted, string ReferrerPath);

    /// <summary>
    /// Before the commit locks its paths: the record a new player's referral names, so it is locked in
    /// order with the others. Null when the commit sets no own record naming another player's address.
    /// </summary>
    public static async Task<Candidate?> FindAsync(NpgsqlConnection connection, NpgsqlTransaction transaction,
        IReadOnlyList<WriteOperation> operations, string playerId, CancellationToken cancellationToken)
    {
        var own = DocumentPath.Combine(Users, playerId);
        var set = operations.LastOrDefault(o => o.Kind == WriteKind.Set && o.Path == own);
        if (set?.Fields is not { } fields || Named(fields) is not { } wanted)
            return null;
        await using var find = new NpgsqlCommand("""
            SELECT path FROM documents
            WHERE parent = $1 AND path <> $2 AND lower(btrim(fields->'email'->>'v', E' \t\r\n')) = $3
            ORDER BY id LIMIT 1
            """, connection, transaction);
        find.Parameters.Add(new NpgsqlParameter { Value = Users, NpgsqlDbType = NpgsqlDbType.Text });
        find.Parameters.Add(new NpgsqlParameter { Value = own, NpgsqlDbType = NpgsqlDbType.Text });
        find.Parameters.Add(new NpgsqlParameter { Value = wanted, NpgsqlDbType = NpgsqlDbType.Text });
        return await find.ExecuteScalarAsync(cancellationToken) is string path ? new Candidate(playerId, own, wanted, path) : null;
    }

    /// <summary>
    /// With every path locked and the commit's writes applied: credits the referrer when the commit creates
    /// the player's record, it still names that address, the referrer's record still has it, and this player
    /// credited nobody before.
    /// </summary>
    public static async Task ApplyAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, Candidate candidate,
        IReadOnlyDictionary<string, CommitWriter.State> states, DateTimeOffset now, CancellationToken cancellationToken)
    {
        var player = states[candidate.PlayerPath];
        var referrer = states[candidate.ReferrerPath];
        if (player is not { ExistedBefore: false, Exists: true } || Named(player.Fields!) != candidate.Wanted)
            return;
        if (!referrer.Exists || Normal(referrer.Fields!.TryGetValue("email", out var email) ? email as string : null) != candidate.Wanted)
            return;
        await using (var once = new NpgsqlCommand(
                         "INSERT INTO referral_credits (player_id, referrer_path, credited_at) VALUES ($1, $2, $3) ON CONFLICT DO NOTHING",
                         connection, transaction))
        {
            once.Parameters.Add(new NpgsqlParameter { Value = candidate.PlayerId, NpgsqlDbType = NpgsqlDbType.Text });
            once.Parameters.Add(new NpgsqlParameter { Value = candidate.ReferrerPath, NpgsqlDbType = NpgsqlDbType.Text });
            once.Parameters.Add(new NpgsqlParameter { Value = now.UtcDateTime, NpgsqlDbType = NpgsqlDbType.TimestampTz });
            if (await once.ExecuteNonQueryAsync(cancellationToken) != 1)
                return;
        }
        var fields = new OrderedFields(referrer.Fields!);
        fields[CountField] = Count(fields.TryGetValue(CountField, out var count) ? count : null) + 1;
        referrer.Fields = fields;
        referrer.Dirty = true;
        referrer.Version = CommitWriter.Unknown;
    }

    // The address a new record names as its friend's, unless empty or the record's own.
    private static string? Named(IReadOnlyDictionary<string, object?> fields)
    {
        var wanted = Normal(fields.TryGetValue("referenceMail", out var named) ? named as string : null);
        if (string.IsNullOrEmpty(wanted) || wanted == Normal(fields.TryGetValue("email", out var own) ? own as string : null))
            return null;
        return wanted;
    }

    // As the game compares addresses.
    private static string? Normal(string? email) => email?.Trim().ToLowerInvariant();

    private static long Count(object? value) => value switch
    {
        long l => l,
        double d when d == Math.Floor(d) => (long)d,
        _ => 0,
    };
}
