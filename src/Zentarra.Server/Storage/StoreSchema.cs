using Npgsql;

namespace Zentarra.Server.Storage;

/// <summary>
/// The tables of the shared store. Every commit takes a number from <c>change_seq</c> per document it
/// changes: the document's new version, and the key of its row in <c>changes</c>, from which listeners
/// read what happened in order, each change with the document's state it left (one table read by a cursor instead of a notification per commit). The
/// cursor is a transaction horizon: every change of a transaction below it is committed or gone, so a
/// read of the changes between two horizons misses none and repeats none. <c>change_window</c> holds the
/// horizon below which changes may already be pruned: a resume point under it cannot be replayed.
/// </summary>
internal static class StoreSchema
{
    private const string Sql = """
        CREATE TABLE IF NOT EXISTS documents (
            path text COLLATE "C" PRIMARY KEY,
            parent text COLLATE "C" NOT NULL,
            id text COLLATE "C" NOT NULL,
            fields jsonb NOT NULL,
            field_order text[] NOT NULL,
            version bigint NOT NULL,
            updated_at timestamptz NOT NULL
        );
        CREATE UNIQUE INDEX IF NOT EXISTS documents_in_collection ON documents (parent, id);
        CREATE INDEX IF NOT EXISTS ledger_daily_entries ON documents (parent, updated_at) WHERE fields->'source'->>'v' = 'daily';
        CREATE INDEX IF NOT EXISTS queue_by_player ON documents ((fields->'userId'->>'v')) WHERE parent = 'cashouts';
        CREATE SEQUENCE IF NOT EXISTS change_seq;
        CREATE TABLE IF NOT EXISTS changes (
            seq bigint PRIMARY KEY,
            xid xid8 NOT NULL DEFAULT pg_current_xact_id(),
            path text COLLATE "C" NOT NULL,
            parent text COLLATE "C" NOT NULL,
            fields jsonb,
            field_order text[],
            committed_at timestamptz NOT NULL
        );
        CREATE INDEX IF NOT EXISTS changes_by_transaction ON changes (xid);
        CREATE TABLE IF NOT EXISTS change_window (
            one_row boolean PRIMARY KEY DEFAULT true CHECK (one_row),
            pruned_below bigint NOT NULL
        );
        INSERT INTO change_window (pruned_below) VALUES (0) ON CONFLICT DO NOTHING;
        """;

    // Only the server's own connections prune and read the window; a request that could lower it would
    // let a resume point below pruned changes pass as complete.
    private const string WindowGrants = $"REVOKE ALL ON change_window FROM {Access.RowSecurity.Role};";

    public static async Task CreateAsync(NpgsqlDataSource dataSource, CancellationToken cancellationToken = default)
    {
        await using var connection = await dataSource.OpenConnectionAsync(cancellationToken);
        // Two servers starting on one empty database must not race on CREATE ... IF NOT EXISTS.
        await using var transaction = await connection.BeginTransactionAsync(cancellationToken);
        await using (var lockSchema = new NpgsqlCommand("SELECT pg_advisory_xact_lock(7240319)", connection, transaction))
            await lockSchema.ExecuteNonQueryAsync(cancellationToken);
        await using (var create = new NpgsqlCommand(Sql + Access.SessionTokens.Schema + Auth.AuthSchema.Sql + Auth.ReferralCredits.Schema + Access.RowSecurity.Schema + WindowGrants,
                           connection, transaction))
            await create.ExecuteNonQueryAsync(cancellationToken);
        await transaction.CommitAsync(cancellationToken);
    }
}
