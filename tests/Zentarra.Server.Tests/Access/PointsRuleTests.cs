/*
 * Checks, over a running server, which of a player's commits may change the total points or the
 * ledger. Each test starts from a record of 100 points with one matching entry, written through
 * the operator's store, which also reads the results back. The table-driven test turns a case name
 * into one batch and commits it as alice; a refused batch must leave the total, the email and the
 * single entry as they were. The other tests cover the daily reward's period on a clock they
 * control, the opening entry of an empty ledger, and the creation of a record.
 */
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Access;

/// <summary>A player's total moves only with its ledger entry; a player never rewrites the ledger.</summary>
public sealed class PointsRuleTests : IAsyncLifetime
{
    private const string User = "users/alice";
    private const string Ledger = "users/alice/ledger";
    private readonly ServerStores _stores = new();
    private ServerDocumentStore _player = null!;
    /// <summary>
    /// Does the seeding and the reading back, so a check never depends on what the player's own
    /// connection is allowed to see.
    /// </summary>
    private IDocumentStore _operator = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Amount and balance are longs, while the record keeps its total as text. The time is the
    /// ServerTimestamp marker, not a clock reading: the cases below show that an entry with a
    /// chosen time, or with none, is refused.
    /// </summary>
    private static Dictionary<string, object?> Entry(long amount, long balance, string source = "hourlyWheel") =>
        Fields(("amount", amount), ("source", source), ("balanceAfter", balance), ("time", ServerTimestamp.Value));

    /// <summary>
    /// Builds a total and an entry that agree with each other, so a refusal can only come from the
    /// source, the sign, the range, the time or the player's block. It counts from the seeded 100
    /// and does not read the store: Move(-30, "betStake") writes the total "70" and an entry of -30
    /// with balance 70.
    /// </summary>
    private static WriteBatch Move(long amount, string source, object? time = null)
    {
        var entry = Entry(amount, 100 + amount, source);
        if (time != null)
            entry["time"] = time;
        return new WriteBatch().Update(User, Fields(("totalPoints", (100 + amount).ToString(System.Globalization.CultureInfo.InvariantCulture))))
            .Set(Ledger + "/00000000000000000002", entry);
    }

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        var server = await _stores.StartServerAsync();
        // The token is issued for alice, so the server judges every commit of this client as hers,
        // whatever path it writes.
        _player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });
        // Record and entry are seeded in agreement, 100 points against a balance of 100, so each
        // case starts from a ledger that adds up.
        await _operator.CommitAsync(new WriteBatch()
            .Set(User, Fields(("totalPoints", "100"), ("email", "a@b.c")))
            .Set(Ledger + "/00000000000000000001", Entry(100, 100)));
    }

    /// <summary>
    /// The flag says whether the commit must go through. Each name has to match an arm of the
    /// switch below letter for letter, since an unmatched one throws ArgumentException, and the
    /// words "blocked player" in a name also change the set-up.
    /// </summary>
    public static TheoryData<string, bool> Batches => new()
    {
        { "total with its entry", true },
        { "total without an entry", false },
        { "entry of another amount", false },
        { "entry with another balance", false },
        { "two entries", false },
        { "the same total written back with the whole record", true },
        { "an existing entry changed", false },
        { "an existing entry removed", false },
        { "a number total with its entry", true },
        { "a total that is not a number", false },
        { "a win of each source the game pays", true },
        { "a bet's stake", true },
        { "an operator's grant", false },
        { "a cash-out refund", false },
        { "a source the game does not know", false },
        { "a win that takes points", false },
        { "a stake that adds points", false },
        { "an entry with a time of the player's choosing", false },
        { "an entry without its time", false },
        { "the opening entry with the stored balance", true },
        { "an opening entry of another balance", false },
        { "an opening entry in another place", false },
        { "an opening entry that moves the total", false },
        { "an entry without its record in the commit", false },
        { "a daily reward in its range", true },
        { "a daily reward below its range", false },
        { "a daily reward above its range", false },
        { "a win of a blocked player", false },
        { "the opening entry of a blocked player", true },
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_players_commit_changing_the_total_needs_its_ledger_entry_of_a_source_the_game_pays(string name, bool accepted)
    {
        // The block comes before the batch is built, because the opening cases read the record's
        // version while building. Blocking afterwards would leave them expecting a version that is
        // already out of date.
        if (name.Contains("blocked player"))
            await _operator.UpdateAsync(User, Fields(("isBlocked", true)));
        // Only the arm that matches runs, so the reads and moves inside the arms happen for their
        // own case alone. Near misses change one thing at a time: with the total going from 100 to
        // 150, one entry says 5 instead of 50, another gives a balance of 1500. For the daily
        // reward, MaxPoints - 1 passes and MaxPoints itself is refused, so the upper bound is
        // exclusive.
        var batch = name switch
        {
            "total with its entry" => new WriteBatch().Update(User, Fields(("totalPoints", "150"))).Set(Ledger + "/00000000000000000002", Entry(50, 150)),
            "total without an entry" => new WriteBatch().Update(User, Fields(("totalPoints", "150"))),
            "entry of another amount" => new WriteBatch().Update(User, Fields(("totalPoints", "150"))).Set(Ledger + "/00000000000000000002", Entry(5, 150)),
            "entry with another balance" => new WriteBatch().Update(User, Fields(("totalPoints", "150"))).Set(Ledger + "/00000000000000000002", Entry(50, 1500)),
            "two entries" => new WriteBatch().Update(User, Fields(("totalPoints", "150")))
                .Set(Ledger + "/00000000000000000002", Entry(50, 150)).Set(Ledger + "/00000000000000000003", Entry(50, 150)),
            "the same total written back with the whole record" => new WriteBatch().Set(User, Fields(("totalPoints", "100"), ("email", "new@b.c"))),
            "an existing entry changed" => new WriteBatch().Update(Ledger + "/00000000000000000001", Fields(("amount", 100000L))),
            "an existing entry removed" => new WriteBatch().Delete(Ledger + "/00000000000000000001"),
            "a number total with its entry" => new WriteBatch().Update(User, Fields(("totalPoints", 40L))).Set(Ledger + "/00000000000000000002", Entry(-60, 40, "betStake")),
            "a total that is not a number" => new WriteBatch().Update(User, Fields(("totalPoints", "lots"))),
            "a win of each source the game pays" => await EachWinAsync(),
            "a bet's stake" => Move(-30, "betStake"),
            "an operator's grant" => Move(1000, "operator"),
            "a cash-out refund" => Move(1000, "cashOutRefund"),
            "a source the game does not know" => Move(1000, "lottery"),
            "a win that takes points" => Move(-30, "hugeWheel"),
            "a stake that adds points" => Move(30, "betStake"),
            "an entry with a time of the player's choosing" => Move(30, "hourlyWheel", DateTimeOffset.UtcNow.AddDays(-3)),
            "an entry without its time" => new WriteBatch().Update(User, Fields(("totalPoints", "130")))
                .Set(Ledger + "/00000000000000000002", Fields(("amount", 30L), ("source", "hourlyWheel"), ("balanceAfter", 130L))),
            "the opening entry with the stored balance" => new WriteBatch().Set(PointsLedger.EntryPath("alice", 1), Entry(100, 100, "opening"))
                .ExpectVersion(User, (await _operator.GetAsync(User)).Version),
            "an opening entry of another balance" => new WriteBatch().Set(PointsLedger.EntryPath("alice", 1), Entry(5000, 5000, "opening"))
                .ExpectVersion(User, (await _operator.GetAsync(User)).Version),
            "an opening entry in another place" => new WriteBatch().Set(PointsLedger.EntryPath("alice", 7), Entry(100, 100, "opening"))
                .ExpectVersion(User, (await _operator.GetAsync(User)).Version),
            "an opening entry that moves the total" => new WriteBatch().Update(User, Fields(("totalPoints", "200")))
                .Set(PointsLedger.EntryPath("alice", 1), Entry(100, 200, "opening")),
            "an entry without its record in the commit" => new WriteBatch().Set(Ledger + "/00000000000000000002", Entry(30, 130)),
            "a daily reward in its range" => Move(DailyReward.MaxPoints - 1, "daily"),
            "a daily reward below its range" => Move(DailyReward.MinPoints - 1, "daily"),
            "a daily reward above its range" => Move(DailyReward.MaxPoints, "daily"),
            "a win of a blocked player" => Move(30, "hourlyWheel"),
            "the opening entry of a blocked player" => new WriteBatch().Set(PointsLedger.EntryPath("alice", 1), Entry(100, 100, "opening"))
                .ExpectVersion(User, (await _operator.GetAsync(User)).Version),
            _ => throw new ArgumentException(name),
        };

        if (accepted)
        {
            // Acceptance is shown by the commit not throwing; what it stored is not read back
            // here.
            await _player.CommitAsync(batch);
            return;
        }
        // ThrowsAsync wants exactly this exception type, so a version conflict or a connection
        // failure does not pass for a refusal.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => _player.CommitAsync(batch));
        // A batch is refused as a whole. If its total were stored while its entry was turned away,
        // or the other way round, the reads from here on would show it.
        var user = await _operator.GetAsync(User);
        Assert.Equal("100", user.GetString("totalPoints"));
        Assert.Equal("a@b.c", user.GetString("email"));
        var ledger = await _operator.GetCollectionAsync(Ledger);
        // Single fails on an added or removed entry, and the amount of 100 fails on a rewritten
        // one, such as the case that tries 100000.
        Assert.Equal(100L, Assert.Single(ledger).GetLong("amount"));
    }

    // Each through the game's own move, one after the other.
    private async Task<WriteBatch> EachWinAsync()
    {
        foreach (var source in new[] { PointsSource.HourlyWheel, PointsSource.HugeWheel, PointsSource.BonusWheel, PointsSource.BetWin,
                     PointsSource.Achievement, PointsSource.OfferWall, PointsSource.Survey })
        {
            // Awaited one at a time, so each move starts from the total the one before it left
            // behind.
            var moved = await PointsLedger.MoveAsync(_player, "alice", new PointsMove(25, source));
            Assert.True(moved.Succeeded, moved.Message);
        }
        // Seven sources of 25 points each add 175 to the seeded 100.
        Assert.Equal("275", (await _operator.GetAsync(User)).GetString("totalPoints"));
        // The moves are already committed, so the caller gets an empty batch, which its accepted
        // path then commits without changing anything.
        return new WriteBatch();
    }

    [Fact]
    public async Task The_daily_reward_is_paid_once_in_24_hours_of_the_servers_clock()
    {
        var clock = new FixedTime(DateTimeOffset.Parse("2026-12-30T08:00:00Z", System.Globalization.CultureInfo.InvariantCulture));
        // A second server over the same stores runs on the fixed clock. It needs a client of its
        // own, because _player talks to the first server, which was started without that clock.
        var server = await _stores.StartServerAsync(clock);
        using var player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });
        var daily = new PointsMove(DailyReward.MinPoints, PointsSource.Daily);

        Assert.True((await PointsLedger.MoveAsync(player, "alice", daily)).Succeeded);
        // One second short of the period since the first payment, the reward must still be
        // refused.
        clock.Now += DailyReward.Period - TimeSpan.FromSeconds(1);
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => PointsLedger.MoveAsync(player, "alice", daily));
        // Another source in between does not open the way.
        Assert.True((await PointsLedger.MoveAsync(player, "alice", new PointsMove(10, PointsSource.HourlyWheel))).Succeeded);
        // The newest entry is now an hourlyWheel one, so a check that looked only at the latest
        // entry would let this payment through.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => PointsLedger.MoveAsync(player, "alice", daily));
        // This makes exactly one full period since the first payment, which is already enough: the
        // bound is inclusive.
        clock.Now += TimeSpan.FromSeconds(1);
        Assert.True((await PointsLedger.MoveAsync(player, "alice", daily)).Succeeded);

        // Two daily rewards of 50 and one win of 10 on top of 100 make 210; the two refused moves
        // must have added nothing.
        Assert.Equal("210", (await _operator.GetAsync(User)).GetString("totalPoints"));
        var balance = await LedgerReader.CheckAsync(_operator, "alice");
        Assert.False(balance.Drifted);
    }

    [Fact]
    public async Task A_first_move_of_a_ledger_that_never_opened_writes_its_opening_beside_it()
    {
        // Leaves a record of 100 points with no ledger behind it.
        await _operator.DeleteAsync(Ledger + "/00000000000000000001");

        var moved = await PointsLedger.MoveAsync(_player, "alice", new PointsMove(-40, PointsSource.BetStake));

        Assert.True(moved.Succeeded, moved.Message);
        var entries = await LedgerReader.NewestAsync(_operator, "alice", 10);
        // Newest first: the opening takes the total as it stood before the move, 100, and the
        // stake of -40 then brings the balance to 60. Comparing the whole list also catches a
        // third entry.
        Assert.Equal([(PointsSource.BetStake, -40L, 60L), (PointsSource.Opening, 100L, 100L)], entries.Select(e => (e.Source!.Value, e.Amount, e.BalanceAfter)));
    }

    [Fact]
    public async Task A_new_record_starts_at_zero_unless_an_entry_comes_with_it()
    {
        // Entry and record both go, so the write below creates the record with no ledger beside
        // it.
        await _operator.DeleteAsync(Ledger + "/00000000000000000001");
        await _operator.DeleteAsync(User);

        // The refusal must leave no record behind, so that the next write is a creation again and
        // is judged by the same rule.
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => _player.SetAsync(User, Fields(("totalPoints", "1000000"))));
        await _player.SetAsync(User, Fields(("totalPoints", "0")));

        Assert.Equal("0", (await _operator.GetAsync(User)).GetString("totalPoints"));
    }

    public async Task DisposeAsync()
    {
        _player.Dispose();
        await _stores.DisposeAsync();
    }
}
