/*
 * Runs raw SQL on the connection the server uses for requests, so that only the database's own row
 * rules decide what a caller can read or change. Each test gets a fresh database, a server started
 * on it and seven documents written with an operator's token. AsAsync is the common path: it opens
 * a transaction, names the caller, runs the query and rolls back, so the seed survives. The last
 * test leaves that path and starts a server under a login with fewer rights, before and after it
 * is granted the requests' role.
 */
using Npgsql;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Access;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Server.Tests.Access;

/// <summary>The database itself keeps a player's transaction to their rows, whatever an endpoint asks of it.</summary>
public sealed class RowSecurityTests : IAsyncLifetime
{
    private string _database = null!;
    private ZentarraServer _server = null!;
    private ServerDocumentStore _operator = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    public async Task InitializeAsync()
    {
        _database = await TestCluster.Instance.CreateDatabaseAsync();
        // Port 0 lets the system pick a free port, so the address has to be read back from the
        // server once it has started.
        _server = await ZentarraServer.StartAsync(new ServerOptions { ConnectionString = _database, Urls = ["http://127.0.0.1:0"] });
        _operator = new ServerDocumentStore(_server.Addresses[0], new ServerStoreOptions { Token = await _server.Tokens.IssueOperatorAsync() });
        // Alice has one row, bob has four, spread over his record, ledger, activity and queue, and
        // settings/main is shared. The name bobby begins with bob, so a rule that compares bare
        // prefixes would mix the two up.
        await _operator.CommitAsync(new WriteBatch()
            .Set("users/alice", Fields(("totalPoints", "10")))
            .Set("users/bob", Fields(("totalPoints", "500")))
            .Set("users/bob/ledger/000000000001", Fields(("amount", 500L)))
            .Set("users/bobby", Fields(("totalPoints", "7")))
            .Set("activities/b1", Fields(("userId", "bob")))
            .Set("cashouts/q1", Fields(("userId", "bob")))
            .Set("settings/main", Fields(("isActive", true))));
    }

    private static bool IsBobs(string path) =>
        path == "users/bob" || path.StartsWith("users/bob/", StringComparison.Ordinal) || path is "activities/b1" or "cashouts/q1";

    // A transaction on the requests' own connection that names a caller, as every read and commit does.
    private async Task<T> AsAsync<T>(Caller? caller, Func<NpgsqlConnection, NpgsqlTransaction, Task<T>> work)
    {
        await using var connection = new NpgsqlConnection(RowSecurity.RequestConnectionString(_database));
        await connection.OpenAsync();
        await using var transaction = await connection.BeginTransactionAsync();
        // Naming comes before the work, because the rows in view depend on it. A null caller
        // leaves the transaction unnamed, which is a case of its own below.
        if (caller != null)
            await RowSecurity.NameAsync(connection, transaction, caller, CancellationToken.None);
        var result = await work(connection, transaction);
        // Undoes whatever the work changed, so a test may update or delete freely. If the work
        // throws, disposing the uncommitted transaction rolls it back too.
        await transaction.RollbackAsync();
        return result;
    }

    /// <summary>
    /// The query has no WHERE clause on purpose: the paths that come back are exactly the rows the
    /// database lets this caller see. A table name cannot be a parameter, so it is put into the
    /// text, and the callers pass fixed names.
    /// </summary>
    private static async Task<List<string>> PathsAsync(NpgsqlConnection connection, NpgsqlTransaction transaction, string table)
    {
        var paths = new List<string>();
        await using var read = new NpgsqlCommand($"SELECT path FROM {table}", connection, transaction);
        await using var reader = await read.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            paths.Add(reader.GetString(0));
        return paths;
    }

    /// <summary>
    /// Returns the number of rows affected. The transaction may be null because PostgreSQL refuses
    /// CREATE DATABASE inside a transaction block.
    /// </summary>
    private static async Task<int> ExecuteAsync(NpgsqlConnection connection, NpgsqlTransaction? transaction, string sql)
    {
        await using var command = new NpgsqlCommand(sql, connection, transaction);
        return await command.ExecuteNonQueryAsync();
    }

    [Fact]
    public async Task A_raw_query_in_player_As_transaction_returns_none_of_Bs_rows()
    {
        var documents = await AsAsync(Caller.Player("alice"), (c, t) => PathsAsync(c, t, "documents"));
        var changes = await AsAsync(Caller.Player("alice"), (c, t) => PathsAsync(c, t, "changes"));

        // The query promises no order, so the paths are sorted before comparing. Alice gets her
        // own row and the shared one, and none of the other five.
        Assert.Equal(["settings/main", "users/alice"], documents.Order(StringComparer.Ordinal));
        Assert.Equal(["settings/main", "users/alice"], changes.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Rows hidden by a policy are not an error for UPDATE and DELETE, they simply do not match, so
    /// the statements aimed at bob's rows report 0. The two without a WHERE clause report 1,
    /// alice's own row: settings/main is in her view but not hers to change.
    /// </summary>
    [Theory]
    [InlineData("UPDATE documents SET fields = '{}'::jsonb WHERE path LIKE 'users/bob%' OR path IN ('activities/b1', 'cashouts/q1')", 0)]
    [InlineData("DELETE FROM documents WHERE path LIKE 'users/bob%' OR path IN ('activities/b1', 'cashouts/q1')", 0)]
    [InlineData("UPDATE documents SET version = version + 1", 1)]
    [InlineData("DELETE FROM changes", 1)]
    public async Task A_players_transaction_changes_none_of_Bs_rows(string sql, int own)
    {
        var (touched, documents, changes) = await AsAsync(Caller.Player("alice"), async (c, t) =>
        {
            // Runs while the transaction still names alice; the caller is switched only
            // afterwards, so the count is hers.
            var count = await ExecuteAsync(c, t, sql);
            // Looked at in the same transaction, with every row in view.
            await RowSecurity.NameAsync(c, t, Caller.Operator, CancellationToken.None);
            // A deleted row drops out of these counts, and a document emptied to '{}' is left out
            // by the comparison, so either kind of damage lowers a number.
            await using var read = new NpgsqlCommand("""
                SELECT (SELECT count(*) FROM documents d WHERE (d.path LIKE 'users/bob%' OR d.path IN ('activities/b1', 'cashouts/q1')) AND d.fields <> '{}'::jsonb),
                       (SELECT count(*) FROM changes h WHERE h.path LIKE 'users/bob%' OR h.path IN ('activities/b1', 'cashouts/q1'))
                """, c, t);
            await using var reader = await read.ExecuteReaderAsync();
            await reader.ReadAsync();
            return (count, reader.GetInt64(0), reader.GetInt64(1));
        });

        // Only alice's own row (bobby's and bob's are no prefix of hers, nor hers of theirs).
        Assert.Equal(own, touched);
        // Five are users/bob, his ledger entry, users/bobby, which the LIKE pattern matches too,
        // activities/b1 and cashouts/q1.
        Assert.Equal(5, documents);
        Assert.Equal(5, changes);
    }

    /// <summary>
    /// Each row is foreign in its own way. The ledger path is bob's although the userId says alice,
    /// the activity and the queue request name bob, and settings is shared for reading but not for
    /// adding.
    /// </summary>
    [Theory]
    [InlineData("users/bob/ledger/000000000002", "users/bob/ledger", "alice")]
    [InlineData("activities/a1", "activities", "bob")]
    [InlineData("cashouts/a1", "cashouts", "bob")]
    [InlineData("settings/main2", "settings", "alice")]
    public async Task A_players_transaction_cannot_add_a_row_that_is_not_theirs(string path, string parent, string named)
    {
        // Unlike an update of hidden rows, which quietly matches nothing, an insert that breaks a
        // policy raises an error, so an exception is expected here.
        var refused = await Assert.ThrowsAsync<PostgresException>(() => AsAsync(Caller.Player("alice"), async (c, t) =>
        {
            await using var insert = new NpgsqlCommand("""
                INSERT INTO documents (path, parent, id, fields, field_order, version, updated_at)
                VALUES ($1, $2, 'x', jsonb_build_object('userId', jsonb_build_object('t', 's', 'v', $3::text)), ARRAY['userId'], nextval('change_seq'), now())
                """, c, t);
            // Parameters without names fill $1, $2 and $3 in the order they are added.
            insert.Parameters.AddWithValue(path);
            insert.Parameters.AddWithValue(parent);
            insert.Parameters.AddWithValue(named);
            return await insert.ExecuteNonQueryAsync();
        }));

        // The code for insufficient privilege tells a policy's refusal apart from a failed
        // constraint or a malformed statement, which carry other codes.
        Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, refused.SqlState);
    }

    [Fact]
    public async Task A_transaction_that_names_nobody_sees_the_shared_documents_only_and_a_name_ends_with_its_transaction()
    {
        Assert.Equal(["settings/main"], await AsAsync(null, (c, t) => PathsAsync(c, t, "documents")));

        // Both transactions share this one connection, as requests do when a pool hands a
        // connection on. AsAsync opens a connection per call and so could not show a name left
        // over on it.
        await using var connection = new NpgsqlConnection(RowSecurity.RequestConnectionString(_database));
        await connection.OpenAsync();
        // The block disposes the first transaction before the second begins, since a connection
        // can hold only one at a time.
        await using (var first = await connection.BeginTransactionAsync())
        {
            await RowSecurity.NameAsync(connection, first, Caller.Player("bob"), CancellationToken.None);
            Assert.Contains("users/bob", await PathsAsync(connection, first, "documents"));
            // Committed, not rolled back: a rollback would undo even a name set for the whole
            // session, so only a commit proves that the name ends with its transaction.
            await first.CommitAsync();
        }
        await using var second = await connection.BeginTransactionAsync();
        // Bob's rows are out of view again although nothing cleared his name explicitly.
        Assert.Equal(["settings/main"], await PathsAsync(connection, second, "documents"));
    }

    [Fact]
    public async Task Operators_see_every_row_and_the_requests_role_owns_nothing_and_bypasses_nothing()
    {
        var all = await AsAsync(Caller.Operator, (c, t) => PathsAsync(c, t, "documents"));
        // No caller is needed here, because the role belongs to the connection and not to the name
        // given in a transaction.
        var role = await AsAsync(null, async (c, t) =>
        {
            // Superusers and roles with BYPASSRLS skip row policies, and a table's owner does so
            // too unless the policies are forced on it. Any of the three would let requests see
            // every row.
            await using var read = new NpgsqlCommand("""
                SELECT current_user, r.rolsuper, r.rolbypassrls,
                       (SELECT count(*) FROM pg_tables WHERE schemaname = 'public' AND tableowner = current_user)
                FROM pg_roles r WHERE r.rolname = current_user
                """, c, t);
            await using var reader = await read.ExecuteReaderAsync();
            Assert.True(await reader.ReadAsync());
            return (reader.GetString(0), reader.GetBoolean(1), reader.GetBoolean(2), reader.GetInt64(3));
        });

        // The whole seed: alice's row, bob's four, bobby's and the shared settings.
        Assert.Equal(7, all.Count);
        Assert.Equal((RowSecurity.Role, false, false, 0L), role);
    }

    [Fact]
    public async Task A_server_whose_login_owns_the_tables_but_may_not_take_the_requests_role_says_so_at_start_and_serves_once_granted()
    {
        // As a deployment has it: the server's login owns its database and may create no roles.
        var login = $"owner_{Environment.ProcessId}_{Guid.NewGuid():N}"[..40];
        await using (var admin = new NpgsqlConnection(TestCluster.Instance.ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            await ExecuteAsync(admin, null, $"CREATE ROLE \"{login}\" LOGIN");
            // Owning the database lets the login create tables in it, but it was given neither the
            // right to create roles nor membership of the requests' role.
            await ExecuteAsync(admin, null, $"CREATE DATABASE \"{login}\" OWNER \"{login}\"");
        }
        var database = new NpgsqlConnectionStringBuilder(TestCluster.Instance.ConnectionString(login)) { Username = login }.ToString();
        // Both starts use these same options, so the grant between them is what turns the failure
        // into success.
        var options = new ServerOptions { ConnectionString = database, Urls = ["http://127.0.0.1:0"] };

        // The start itself must fail, with the missing role named in the message, and not the
        // first request some time later.
        var refused = await Assert.ThrowsAsync<PostgresException>(() => ZentarraServer.StartAsync(options));
        Assert.Contains(RowSecurity.Role, refused.MessageText);

        await using (var admin = new NpgsqlConnection(TestCluster.Instance.ConnectionString("postgres")))
        {
            await admin.OpenAsync();
            // Roles belong to the whole cluster and not to one database, so the role can be
            // granted here from the postgres database.
            await ExecuteAsync(admin, null, $"GRANT {RowSecurity.Role} TO \"{login}\"");
        }
        // Starts on the database the refused attempt has already touched, so whatever that attempt
        // left there must not stand in the way.
        await using var server = await ZentarraServer.StartAsync(options);
        using var player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });
        await player.SetAsync("users/alice", Fields(("totalPoints", "0")));
        Assert.True((await player.GetAsync("users/alice")).Exists);
        await using var connection = new NpgsqlConnection(RowSecurity.RequestConnectionString(database));
        await connection.OpenAsync();
        // Shows the role a request really runs under, although the connection logs in as the
        // owner. The count is 0 even though alice's record was just stored: nobody is named here,
        // and this database holds no shared document.
        await using var who = new NpgsqlCommand("SELECT current_user, (SELECT count(*) FROM documents)", connection);
        await using var reader = await who.ExecuteReaderAsync();
        await reader.ReadAsync();
        Assert.Equal((RowSecurity.Role, 0L), (reader.GetString(0), reader.GetInt64(1)));
    }

    public async Task DisposeAsync()
    {
        // The client is closed before the server it talks to.
        _operator.Dispose();
        await _server.DisposeAsync();
    }
}
