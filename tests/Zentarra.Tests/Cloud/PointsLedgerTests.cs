/*
 * Runs PointsLedger.MoveAsync and LedgerReader against an SQLite store in a temporary folder, with
 * no game around them. xUnit builds a new instance for each test, so each starts with an empty
 * store and writes its own user record through SetUser. Tests then make moves and compare three
 * things that must agree: the move's result, the total in the user record and the ledger entries.
 * The first successful move also writes an opening entry with the old balance, so entry counts and
 * numbers below are one higher than the number of moves.
 */
using Zentarra.Cloud.Ledger;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;
using Zentarra.TestSupport;

namespace Zentarra.Tests.Cloud;

/// <summary>Points moves straight on the embedded store: refusals, numbering, and writers that overlap.</summary>
public sealed class PointsLedgerTests : IDisposable
{
    private const string Uid = "player1";
    private readonly TempFolder _folder = new();
    private readonly SqliteDocumentStore _store;

    /// <summary>
    /// The folder exists by now, because field initializers run before the constructor body.
    /// </summary>
    public PointsLedgerTests() => _store = new SqliteDocumentStore(_folder.Path);

    /// <summary>
    /// Writes the whole user record. The total is an object so that tests can store text, a number
    /// or null, and a pair in more replaces a default field of the same key.
    /// </summary>
    private Task SetUser(object? total, params (string Key, object? Value)[] more)
    {
        var fields = new Dictionary<string, object?> { ["userId"] = Uid, ["totalPoints"] = total };
        foreach (var (k, v) in more) fields[k] = v;
        return _store.SetAsync("users/" + Uid, fields);
    }

    /// <summary>
    /// The last two rows are the limits: 100 − 101 would leave −1, and long.MaxValue + 1 does not
    /// fit in a long. A null total is refused as unreadable, not taken as zero.
    /// </summary>
    public static TheoryData<object?, long, string> Refusals => new()
    {
        // stored total, amount, message
        { "abc", 10, "The stored balance \"abc\" is not a whole number." },
        { "10.5", 10, "The stored balance \"10.5\" is not a whole number." },
        { null, 10, "The stored balance \"\" is not a whole number." },
        { "100", -101, "Not Enough Amount" },
        { long.MaxValue, 1, "The new balance is out of range." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_move_says_why_and_writes_nothing(object? stored, long amount, string message)
    {
        await SetUser(stored);
        var before = (await _store.GetAsync("users/" + Uid)).Version;

        var result = await PointsLedger.MoveAsync(_store, Uid, new PointsMove(amount, PointsSource.Operator));

        Assert.Equal((false, message), (result.Succeeded, result.Message));
        // An unchanged version shows that the record was not touched, and the empty ledger shows
        // that a refused move does not leave even an opening entry behind.
        Assert.Equal(before, (await _store.GetAsync("users/" + Uid)).Version);
        Assert.Empty(await LedgerReader.NewestAsync(_store, Uid, 10));
    }

    [Fact]
    public async Task A_guard_sees_the_fresh_record_and_a_missing_record_is_refused()
    {
        await SetUser("100", ("claimed", true));

        var guarded = await PointsLedger.MoveAsync(_store, Uid, new PointsMove(50, PointsSource.Daily)
        {
            Guard = user => user["claimed"] is true ? "Already claimed" : null,
        });
        var missing = await PointsLedger.MoveAsync(_store, "nobody", new PointsMove(50, PointsSource.Daily));

        Assert.Equal("Already claimed", guarded.Message);
        Assert.Equal("The player's record does not exist.", missing.Message);
        Assert.Empty(await LedgerReader.NewestAsync(_store, Uid, 10));
    }

    [Fact]
    public async Task Entries_are_numbered_from_the_opening_and_carry_the_running_balance_and_the_commit_time()
    {
        await SetUser(1500L);
        // A second of slack on both sides keeps small clock differences from failing the time
        // check.
        var clockBefore = DateTimeOffset.UtcNow.AddSeconds(-1);

        var first = await PointsLedger.MoveAsync(_store, Uid, new PointsMove(-500, PointsSource.CashOut) { Reference = "req-1" });
        var second = await PointsLedger.MoveAsync(_store, Uid, new PointsMove(20, PointsSource.CashOutRefund) { Reference = "req-1" });

        // Entry 1 is the opening with 1500, so the first move gets number 2 and leaves 1500 − 500
        // = 1000; the refund gets 3 and leaves 1020. Padding ids to twelve digits makes their text
        // order match their number order.
        Assert.Equal((1000L, "000000000002"), (first.NewTotal, first.EntryId));
        Assert.Equal((1020L, "000000000003"), (second.NewTotal, second.EntryId));
        var entries = await LedgerReader.NewestAsync(_store, Uid, 10);
        Assert.Equal(new[] { 3L, 2L, 1L }, entries.Select(e => e.Number));
        Assert.Equal(new PointsSource?[] { PointsSource.CashOutRefund, PointsSource.CashOut, PointsSource.Opening }, entries.Select(e => e.Source));
        Assert.Equal(new[] { 1020L, 1000L, 1500L }, entries.Select(e => e.BalanceAfter));
        Assert.All(entries, e => Assert.InRange(e.Time!.Value, clockBefore, DateTimeOffset.UtcNow.AddSeconds(1)));
        // The total was stored as a number, but a move writes it back as text.
        Assert.Equal("1020", (await _store.GetAsync("users/" + Uid))["totalPoints"]);
        Assert.False((await LedgerReader.CheckAsync(_store, Uid)).Drifted);
    }

    [Fact]
    public async Task Moves_from_two_programs_at_once_all_count()
    {
        await SetUser("0");
        // A second store on the same folder stands in for another running program.
        using var other = new SqliteDocumentStore(_folder.Path);

        // Forty overlapping moves keep colliding on one record, so the attempt limit is raised to
        // let each of them get through.
        var moves = Enumerable.Range(0, 40).Select(i => Task.Run(() =>
            PointsLedger.MoveAsync(i % 2 == 0 ? _store : other, Uid, new PointsMove(10, PointsSource.Operator), maxAttempts: 100)));
        var results = await Task.WhenAll(moves);

        Assert.All(results, r => Assert.True(r.Succeeded, r.Message));
        var balance = await LedgerReader.CheckAsync(_store, Uid);
        // 40 moves of 10 give 400, and the opening entry of 0 makes 41 entries.
        Assert.Equal(("400", 400L, 41), (balance.StoredTotal, balance.Sum, balance.Entries));
        var numbers = (await LedgerReader.NewestAsync(_store, Uid, 100)).Select(e => e.Number).ToArray();
        // Numbers 41 down to 1 without a gap or a repeat show that no two writers took the same
        // entry number.
        Assert.Equal(Enumerable.Range(1, 41).Reverse().Select(n => (long)n), numbers);
    }

    [Fact]
    public async Task A_total_set_by_hand_shows_as_drift_and_an_entry_put_there_by_hand_is_reported_without_stopping_moves()
    {
        await SetUser("100");
        await PointsLedger.MoveAsync(_store, Uid, new PointsMove(5, PointsSource.Survey));
        // Changes the total without a ledger entry. The ledger adds up to 100 + 5 = 105, so the
        // difference is 900 − 105 = 795.
        await _store.UpdateAsync("users/" + Uid, new Dictionary<string, object?> { ["totalPoints"] = "900" });

        var drift = await LedgerReader.CheckAsync(_store, Uid);
        Assert.True(drift.Drifted);
        Assert.Equal((105L, 795L), (drift.Sum, drift.Difference));

        await _store.SetAsync(PointsLedger.CollectionPath(Uid) + "/handmade", new Dictionary<string, object?> { ["amount"] = "lots" });
        var next = await PointsLedger.MoveAsync(_store, Uid, new PointsMove(5, PointsSource.Survey));
        // The handmade entry takes no number: the opening is 1, the first move 2 and this one 3.
        // The check counts it as unreadable, apart from the three proper entries.
        Assert.Equal((true, "000000000003"), (next.Succeeded, next.EntryId));
        var check = await LedgerReader.CheckAsync(_store, Uid);
        Assert.Equal((1, 3, true), (check.Unreadable, check.Entries, check.Drifted));
    }

    [Fact]
    public async Task Older_pages_continue_where_the_newest_page_ended()
    {
        await SetUser("0");
        for (var i = 1; i <= 7; i++)
            await PointsLedger.MoveAsync(_store, Uid, new PointsMove(i, PointsSource.BetWin));

        var newest = await LedgerReader.NewestAsync(_store, Uid, 3);
        // The last number of a page is the cursor for the next and is itself excluded. Eight
        // entries, seven moves and the opening, split into 8–6, 5–3 and 2–1, and nothing is older
        // than 1.
        var next = await LedgerReader.OlderThanAsync(_store, Uid, newest[^1].Number, 3);
        var last = await LedgerReader.OlderThanAsync(_store, Uid, next[^1].Number, 3);

        Assert.Equal(new[] { 8L, 7L, 6L }, newest.Select(e => e.Number));
        Assert.Equal(new[] { 5L, 4L, 3L }, next.Select(e => e.Number));
        Assert.Equal(new[] { 2L, 1L }, last.Select(e => e.Number));
        Assert.Empty(await LedgerReader.OlderThanAsync(_store, Uid, 1, 3));
    }

    public void Dispose()
    {
        // The store closes first, since its files are in the folder.
        _store.Dispose();
        _folder.Dispose();
    }
}
