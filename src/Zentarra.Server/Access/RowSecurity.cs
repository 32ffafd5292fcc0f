using Npgsql;
using NpgsqlTypes;

namespace Zentarra.Server.Access;

/// <summary>
/// The database's own guard over the store's rows, under the rules of <see cref="AccessRules"/>: the
/// requests' reads and commits run as <see cref="Role"/>, which owns no table, and row-level policies on
/// <c>documents</c> and <c>changes</c> show and let change only the rows of the caller named by the
/// transaction's own settings (<c>zentarra.user_id</c>, or <c>zentarra.operator</c> for operators and
/// the server's own steps). Each transaction names its caller afresh; a transaction that names nobody
/// sees the shared documents only. So a fault in one endpoint's checks cannot reach another player's rows.
/// </summary>
internal static class RowSecurity
{
    /// <summary>The role the requests' connections take (no login, no table of its own, no bypass).</summary>
    public const string Role = "zentarra_requests";

    private const string Caller = "nullif(current_setting('zentarra.user_id', true), '')";
    private const string IsOperator = "coalesce(current_setting('zentarra.operator', true), '') = 'on'";
    private const string Own = $"(path = 'users/' || {Caller} OR starts_with(path, 'users/' || {Caller} || '/'))";
    private const string Shared = "split_part(path, '/', 1) IN ('settings', 'policy', 'games', 'achivements', 'notifications')";
    private const string Signed = $"(parent IN ('activities', 'cashouts') AND fields->'userId'->>'v' = {Caller})";

    /// <summary>Run after every table exists, in the schema's transaction: the role, its grants and the policies.</summary>
    public const string Schema = $"""
        DO $$
        BEGIN
            CREATE ROLE {Role} NOLOGIN NOSUPERUSER NOBYPASSRLS;
        EXCEPTION WHEN duplicate_object OR unique_violation OR insufficient_privilege THEN
            NULL; -- made already, by another database of the cluster or by the deployment
        END $$;
        DO $$
        BEGIN
            IF NOT pg_has_role(current_user, '{Role}', 'MEMBER') THEN
                EXECUTE 'GRANT {Role} TO ' || quote_ident(current_user);
            END IF;
        EXCEPTION WHEN insufficient_privilege THEN
            NULL; -- the deployment grants it
        END $$;
        GRANT USAGE ON SCHEMA public TO {Role};
        GRANT SELECT, INSERT, UPDATE, DELETE ON ALL TABLES IN SCHEMA public TO {Role};
        GRANT USAGE, SELECT, UPDATE ON ALL SEQUENCES IN SCHEMA public TO {Role};

        ALTER TABLE documents ENABLE ROW LEVEL SECURITY;
        DROP POLICY IF EXISTS operators ON documents;
        CREATE POLICY operators ON documents USING ({IsOperator}) WITH CHECK ({IsOperator});
        DROP POLICY IF EXISTS own_rows ON documents;
        CREATE POLICY own_rows ON documents USING ({Own}) WITH CHECK ({Own});
        DROP POLICY IF EXISTS shared_reads ON documents;
        CREATE POLICY shared_reads ON documents FOR SELECT USING ({Shared});
        DROP POLICY IF EXISTS signed_entries ON documents;
        CREATE POLICY signed_entries ON documents FOR INSERT WITH CHECK ({Signed});
        -- An added entry is read back by its own insert (its version); never changed or removed.
        DROP POLICY IF EXISTS signed_entries_read ON documents;
        CREATE POLICY signed_entries_read ON documents FOR SELECT USING ({Signed});

        ALTER TABLE changes ENABLE ROW LEVEL SECURITY;
        DROP POLICY IF EXISTS operators ON changes;
        CREATE POLICY operators ON changes USING ({IsOperator}) WITH CHECK ({IsOperator});
        DROP POLICY IF EXISTS own_rows ON changes;
        CREATE POLICY own_rows ON changes USING ({Own}) WITH CHECK ({Own});
        DROP POLICY IF EXISTS shared_reads ON changes;
        CREATE POLICY shared_reads ON changes FOR SELECT USING ({Shared});
        DROP POLICY IF EXISTS signed_entries ON changes;
        CREATE POLICY signed_entries ON changes FOR INSERT WITH CHECK ({Signed});
        """;

    /// <summary>The connection string of the requests: the server's own, taking <see cref="Role"/> from the start of each session.</summary>
    public static string RequestConnectionString(string connectionString)
    {
        var builder = new NpgsqlConnectionStringBuilder(connectionString);
        builder.Options = ((builder.Options ?? "") + " -c role=" + Role).Trim();
        return builder.ToString();
    }

    /// <summary>A command naming the caller for the rest of its transaction (or implicit batch).</summary>
    public static NpgsqlBatchCommand Name(Caller caller)
    {
        var command = new NpgsqlBatchCommand("SELECT set_config('zentarra.user_id', $1, true), set_config('zentarra.operator', $2, true)");
        command.Parameters.Add(new NpgsqlParameter { Value = caller.IsOperator ? "" : caller.UserId ?? "", NpgsqlDbType = NpgsqlDbType.Text });
        command.Parameters.Add(new NpgsqlParameter { Value = caller.IsOperator ? "on" : "off", NpgsqlDbType = NpgsqlDbType.Text });
        return command;
    }

    /// <summary>Names the caller for the rest of <paramref name="transaction"/>.</summary>
    public static async Task NameAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, Caller caller, CancellationToken cancellationToken)
    {
        await using var batch = new NpgsqlBatch(connection, transaction) { BatchCommands = { Name(caller) } };
        await batch.ExecuteNonQueryAsync(cancellationToken);
    }
}
