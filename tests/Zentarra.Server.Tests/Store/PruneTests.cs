/*
 * Runs several servers over one fresh database to test pruning of the change table. The setup
 * starts a listening server, which serves _store, and a writing server, which serves _writer; both
 * read the test's clock and prune only when told to. A typical test listens, stops the listening
 * server, writes through the other, calls NoteHorizonsAsync, moves the clock past the retention
 * and prunes, then restarts the listening server on its old port. Snapshots are collected in lists
 * while the test pumps _main, so each expectation waits on a list's count before it looks at the
 * contents.
 */
using Npgsql;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Server.Tests.Store;

/// <summary>
/// The change table keeps a window of recent changes: a listener back within it resumes with each
/// change it missed; one whose resume point was pruned gets the current state of what it listens to.
/// The listener's server goes away and comes back on its port while another server takes the writes
/// and prunes on a clock the test moves.
/// </summary>
public class PruneTests : IAsyncLifetime
{
    /// <summary>
    /// Tests move the clock by this plus one minute, so a horizon noted before the move is eleven
    /// minutes old and outside the window.
    /// </summary>
    private static readonly TimeSpan Retention = TimeSpan.FromMinutes(10);
    /// <summary>
    /// Shared by the servers started without a prune interval, so one change of Now moves time for
    /// all of them.
    /// </summary>
    private readonly FixedTime _clock = new(new DateTimeOffset(2026, 5, 1, 12, 0, 0, TimeSpan.Zero));
    private readonly PumpedContext _main = new();
    /// <summary>
    /// Kept because _store goes on calling the address it was built with; a restarted server must
    /// listen on this same port.
    /// </summary>
    private int _port;
    private string _database = "";
    /// <summary>
    /// Null from GoAwayAsync until the test restarts the server, which keeps DisposeAsync from
    /// disposing it a second time.
    /// </summary>
    private ZentarraServer? _listening;
    private ZentarraServer _writing = null!;
    private ServerDocumentStore _writer = null!;
    private ServerDocumentStore _store = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Passing pruneEvery also switches the server to the system clock. Without it the server uses
    /// _clock and an infinite interval, so it prunes only when PruneChangesAsync is called. Passing
    /// Timeout.InfiniteTimeSpan explicitly gives the third mix: system time and pruning by hand.
    /// Reads _database, which must be set first.
    /// </summary>
    private Task<ZentarraServer> StartAsync(int port, TimeSpan? pruneEvery = null, TimeSpan? retention = null, TimeSpan? pollEvery = null) =>
        ZentarraServer.StartAsync(new ServerOptions
        {
            ConnectionString = _database,
            Urls = [$"http://127.0.0.1:{port}"],
            Time = pruneEvery is null ? _clock : TimeProvider.System,
            ChangeRetention = retention ?? Retention,
            ChangePruneInterval = pruneEvery ?? Timeout.InfiniteTimeSpan,
            ChangePollInterval = pollEvery ?? TimeSpan.FromMilliseconds(50),
        });

    public async Task InitializeAsync()
    {
        _database = await TestCluster.Instance.CreateDatabaseAsync();
        // The port the system gave it, not one probed free earlier that another socket may take meanwhile.
        _listening = await StartAsync(0);
        _port = _listening.Addresses[0].Port;
        _writing = await StartAsync(0);
        // One token serves both clients: it is issued by the writing server and also accepted by
        // the listening one, which works on the same database.
        var token = await _writing.Tokens.IssuePlayerAsync("u1");
        _writer = new ServerDocumentStore(_writing.Addresses[0], new ServerStoreOptions { Token = token });
        _store = new ServerDocumentStore(_listening.Addresses[0], new ServerStoreOptions { Token = token, ReconnectDelay = TimeSpan.FromMilliseconds(100) });
    }

    /// <summary>
    /// The clients go before the servers they are connected to.
    /// </summary>
    public async Task DisposeAsync()
    {
        _store.Dispose();
        _writer.Dispose();
        await _writing.DisposeAsync();
        if (_listening is not null)
            await _listening.DisposeAsync();
    }

    // Once the writing server's feed has read every change so far, a round at this moment of the clock
    // notes a horizon above them all (a loaded feed may take longer than any fixed wait).
    private async Task NoteHorizonsAsync()
    {
        // The newest transaction id in the change table, or 0 when the table is empty. The cast
        // goes through text because PostgreSQL has no direct cast from xid to bigint.
        await using (var connection = new NpgsqlConnection(_database))
        {
            await connection.OpenAsync();
            await using var command = new NpgsqlCommand("SELECT coalesce(max(xid::text::bigint), 0) FROM changes", connection);
            var newest = (long)(await command.ExecuteScalarAsync())!;
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(20);
            // The horizon must be strictly above the newest change: with newest at 740, a horizon
            // of 740 keeps waiting and 741 ends the loop. The deadline uses real time, since
            // _clock stands still here.
            while (_writing.ChangeHorizon <= newest)
            {
                Assert.True(DateTime.UtcNow < deadline, $"the feed stayed at {_writing.ChangeHorizon}, below the newest change {newest}");
                await Task.Delay(10);
            }
        }
        // These rounds must delete nothing, because the clock has not moved since the changes were
        // made. They are run for the horizon they note at the present moment of _clock, which a
        // later prune measures the retention from.
        for (var round = 0; round < 3; round++)
        {
            Assert.Equal(0, await _writing.PruneChangesAsync());
            await Task.Delay(20);
        }
    }

    /// <summary>
    /// Gives one path per row in sequence order, so a document changed four times is listed four
    /// times. An empty list means that the whole table has been pruned.
    /// </summary>
    private async Task<List<string>> ChangedPathsAsync()
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        await using var command = new NpgsqlCommand("SELECT path FROM changes ORDER BY seq", connection);
        await using var reader = await command.ExecuteReaderAsync();
        var paths = new List<string>();
        while (await reader.ReadAsync())
            paths.Add(reader.GetString(0));
        return paths;
    }

    private async Task GoAwayAsync()
    {
        await _listening!.DisposeAsync();
        _listening = null;
    }

    [Fact]
    public async Task Pruning_drops_changes_older_than_the_window_and_a_listener_away_for_less_gets_each_newer_change_in_order()
    {
        var seen = new List<DocumentSnapshot>();
        await _writer.SetAsync("users/u1", Fields(("n", 0L)));
        using var subscription = _main.Enter(() => _store.Listen("users/u1", seen.Add));
        Assert.True(_main.PumpUntil(() => seen.Count == 1));
        // Waiting for each snapshot before the next write makes sure that the listener has seen n
        // = 1 and n = 2 while still connected.
        for (var n = 1; n <= 2; n++)
        {
            await _writer.UpdateAsync("users/u1", Fields(("n", (long)n)));
            Assert.True(_main.PumpUntil(() => seen.Count == n + 1));
        }
        await NoteHorizonsAsync();
        // Later news carries the listener's resume point past every horizon noted, as a connected
        // listener's is kept up to date (other databases' transactions move horizons too).
        await _writer.UpdateAsync("users/u1", Fields(("n", 3L)));
        Assert.True(_main.PumpUntil(() => seen.Count == 4));
        _clock.Now += Retention + TimeSpan.FromMinutes(1);

        await GoAwayAsync();
        for (var n = 4; n <= 6; n++)
            await _writer.UpdateAsync("users/u1", Fields(("n", (long)n)));
        // The changes n = 0, 1 and 2 lie below the noted horizon and go. n = 3 was written before
        // the clock moved too, but after the horizon was noted, so it stays together with 4, 5 and
        // 6: four rows.
        Assert.Equal(3, await _writing.PruneChangesAsync());
        Assert.Equal(["users/u1", "users/u1", "users/u1", "users/u1"], await ChangedPathsAsync());
        _listening = await StartAsync(_port);

        // Four snapshots from before the outage and the three missed changes make seven.
        Assert.True(_main.PumpUntil(() => seen.Count == 7));
        // Pumps on after the count is reached, so that a repeated or extra snapshot would show up
        // in the comparison below.
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(Enumerable.Range(0, 7).Select(n => (long)n), seen.Select(s => s.GetLong("n")));
    }

    [Fact]
    public async Task A_listener_whose_resume_point_was_pruned_gets_the_current_documents_and_query_and_hears_later_changes()
    {
        var record = new List<DocumentSnapshot>();
        var entry = new List<DocumentSnapshot>();
        var history = new List<IReadOnlyList<DocumentSnapshot>>();
        var errors = new List<Exception>();
        await _writer.SetAsync("users/u1", Fields(("n", 0L)));
        await _writer.SetAsync("users/u1/history/e1", Fields(("amount", 1L)));
        using var onRecord = _main.Enter(() => _store.Listen("users/u1", record.Add, errors.Add));
        using var onEntry = _main.Enter(() => _store.Listen("users/u1/history/e1", entry.Add, errors.Add));
        using var onHistory = _main.Enter(() => _store.ListenCollection("users/u1/history", null, history.Add, errors.Add));
        // Each listener first gets the present state, so later counts start from one.
        Assert.True(_main.PumpUntil(() => record.Count == 1 && entry.Count == 1 && history.Count == 1));

        await GoAwayAsync();
        await _writer.UpdateAsync("users/u1", Fields(("n", 1L)));
        await _writer.DeleteAsync("users/u1/history/e1");
        await _writer.SetAsync("users/u1/history/e2", Fields(("amount", 2L)));
        // Noted after five changes: two sets, the update to n = 1, the delete of e1 and the set of
        // e2. The update to n = 2 comes later and stays above the horizon, so the prune below
        // returns 5.
        await NoteHorizonsAsync();
        _clock.Now += Retention + TimeSpan.FromMinutes(1);
        await _writer.UpdateAsync("users/u1", Fields(("n", 2L)));
        Assert.Equal(5, await _writing.PruneChangesAsync());
        _listening = await StartAsync(_port);

        // Only the state of now: the change to n = 1 is gone from the table, and is not made up.
        Assert.True(_main.PumpUntil(() => record.Count == 2 && entry.Count == 2 && history.Count == 2));
        Assert.Equal([0L, 2L], record.Select(s => s.GetLong("n")));
        // A deletion made during the outage arrives as a snapshot whose Exists is false.
        Assert.False(entry[^1].Exists);
        Assert.Equal(["users/u1/history/e2"], history[^1].Select(d => d.Path));

        await _writer.UpdateAsync("users/u1", Fields(("n", 3L)));
        await _writer.SetAsync("users/u1/history/e1", Fields(("amount", 3L)));
        // Writing e1 again adds one snapshot to both its own listener and the collection's, so all
        // three counts reach 3.
        Assert.True(_main.PumpUntil(() => record.Count == 3 && entry.Count == 3 && history.Count == 3));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal([0L, 2L, 3L], record.Select(s => s.GetLong("n")));
        Assert.Equal(3L, entry[^1].GetLong("amount"));
        // Sorted before comparing, so the test does not depend on the order in which the
        // collection is delivered.
        Assert.Equal(["users/u1/history/e1", "users/u1/history/e2"], history[^1].Select(d => d.Path).Order());
        // Passes on an empty list too: the number of reported errors is left open, only their type
        // is fixed.
        Assert.All(errors, e => Assert.IsAssignableFrom<DocumentStoreException>(e));
    }

    [Fact]
    public async Task The_server_prunes_in_the_background_and_a_listener_joining_afterwards_still_starts_from_the_stored_state()
    {
        // A third server does the pruning, with real time and zero retention, so a change need not
        // age before it may go. The two servers from the setup still prune only by hand.
        await using var pruning = await StartAsync(0, pruneEvery: TimeSpan.FromMilliseconds(50), retention: TimeSpan.Zero);
        for (var n = 0; n < 5; n++)
            await _writer.SetAsync("users/u1", Fields(("n", (long)n)));

        var pruned = false;
        // Polls up to 200 times with 50 ms between, about ten seconds, and stops as soon as the
        // table is empty.
        for (var wait = 0; wait < 200 && !pruned; wait++)
        {
            pruned = (await ChangedPathsAsync()).Count == 0;
            await Task.Delay(50);
        }
        Assert.True(pruned, "the background round never pruned the change table");

        var seen = new List<DocumentSnapshot>();
        using var subscription = _main.Enter(() => _store.Listen("users/u1", seen.Add));
        Assert.True(_main.PumpUntil(() => seen.Count == 1));
        await _writer.UpdateAsync("users/u1", Fields(("n", 5L)));
        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        // The change rows for 0 to 4 are gone, so the first snapshot, n = 4, can only come from
        // the stored document. The update to 5 then arrives as a normal change.
        Assert.Equal([4L, 5L], seen.Select(s => s.GetLong("n")));
    }

    [Fact]
    public async Task The_role_requests_run_as_can_neither_read_nor_move_the_window()
    {
        await using var connection = new NpgsqlConnection(_database);
        await connection.OpenAsync();
        foreach (var sql in new[] { "SELECT pruned_below FROM change_window", "UPDATE change_window SET pruned_below = 0", "DELETE FROM change_window" })
        {
            // Each statement needs its own transaction: a refused one aborts its transaction in
            // PostgreSQL, and a following statement would then fail with a different error code.
            // SET LOCAL also ends with the transaction, so the role does not leak into the next
            // round.
            await using var transaction = await connection.BeginTransactionAsync();
            await using (var role = new NpgsqlCommand("SET LOCAL ROLE zentarra_requests", connection, transaction))
                await role.ExecuteNonQueryAsync();
            await using var command = new NpgsqlCommand(sql, connection, transaction);
            var refused = await Assert.ThrowsAsync<PostgresException>(() => command.ExecuteNonQueryAsync());
            Assert.Equal(PostgresErrorCodes.InsufficientPrivilege, refused.SqlState);
        }
    }

    [Fact]
    public async Task A_server_whose_feed_fell_behind_another_servers_pruning_resyncs_its_listeners_instead_of_skipping_the_gap()
    {
        // This server reads the change table only after its own commits, so it falls behind the writes made elsewhere.
        await using var behind = await StartAsync(0, pollEvery: TimeSpan.FromHours(1));
        // Prunes by hand on the system clock with zero retention, so no clock has to be moved in
        // this test.
        await using var pruning = await StartAsync(0, retention: TimeSpan.Zero, pruneEvery: Timeout.InfiniteTimeSpan);
        var token = await _writing.Tokens.IssuePlayerAsync("u1");
        using var listening = new ServerDocumentStore(behind.Addresses[0], new ServerStoreOptions { Token = token, ReconnectDelay = TimeSpan.FromMilliseconds(100) });
        using var writingBehind = new ServerDocumentStore(behind.Addresses[0], new ServerStoreOptions { Token = token });
        var record = new List<DocumentSnapshot>();
        var entry = new List<DocumentSnapshot>();
        await _writer.SetAsync("users/u1", Fields(("n", 0L)));
        using var onRecord = _main.Enter(() => listening.Listen("users/u1", record.Add));
        // The entry does not exist yet, but its listener still gets a first snapshot, which the
        // count below includes.
        using var onEntry = _main.Enter(() => listening.Listen("users/u1/history/e1", entry.Add));
        Assert.True(_main.PumpUntil(() => record.Count == 1 && entry.Count == 1));
        // The listeners' own first reads are over before the entry is written.
        _main.PumpFor(TimeSpan.FromMilliseconds(500));

        // Goes through the writing server, so the server that is behind makes no commit of its own
        // and has no reason to read the table.
        await _writer.SetAsync("users/u1/history/e1", Fields(("amount", 1L)));
        var pruned = false;
        // Pruning is repeated because a single round may come before the change is below a noted
        // horizon. The loop ends when the table is empty.
        for (var round = 0; round < 100 && !pruned; round++)
        {
            await Task.Delay(20);
            await pruning.PruneChangesAsync();
            pruned = (await ChangedPathsAsync()).Count == 0;
        }
        Assert.True(pruned, "the entry's change was never pruned");
        _main.PumpFor(TimeSpan.FromMilliseconds(200));
        // Still only the first snapshot: the change was pruned before the lagging server had read
        // it, which is the gap this test needs.
        Assert.Single(entry);
        // A commit on the lagging server itself makes it read the change table, where it finds
        // that its position has been pruned.
        await writingBehind.UpdateAsync("users/u1", Fields(("n", 1L)));

        // The entry's change is gone from the table; the resync brings its state.
        Assert.True(_main.PumpUntil(() => entry.Count == 2 && record.Count == 2 && record[^1].GetLong("n") == 1));
        Assert.Equal(1L, entry[^1].GetLong("amount"));
    }
}
