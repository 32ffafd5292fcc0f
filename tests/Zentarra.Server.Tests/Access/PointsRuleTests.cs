/*
 * Runs batches as the player alice against servers over a real PostgreSQL database and checks
 * which changes of totalPoints are let through. InitializeAsync seeds a total of 100 with one
 * matching ledger entry through an operator client, then each test writes through the player
 * client and reads the stored state back through the operator. The two clients talk to different
 * servers that share one database, so what either commits is visible to the other.
 */
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Access;

/// <summary>A player's total moves only with its ledger entry; a player never rewrites the ledger.</summary>
public sealed class PointsRuleTests : IAsyncLifetime
{
    /// <summary>
    /// The name in this path must match the one the player token is issued for, or the player would
    /// be writing to somebody else's record.
    /// </summary>
    private const string User = "users/alice";
    private const string Ledger = "users/alice/ledger";
    private readonly ServerStores _stores = new();
    private ServerDocumentStore _player = null!;
    private IDocumentStore _operator = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// The amount is the signed change and the balance is the total after it, so going from 100 to
    /// 150 takes Entry(50, 150).
    /// </summary>
    private static Dictionary<string, object?> Entry(long amount, long balance) =>
        Fields(("amount", amount), ("source", "daily"), ("balanceAfter", balance), ("time", ServerTimestamp.Value));

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        var server = await _stores.StartServerAsync();
        _player = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssuePlayerAsync("alice") });
        // The total is seeded as a string and the entry's numbers as longs; both say 100, so every
        // case starts from a consistent record.
        await _operator.CommitAsync(new WriteBatch()
            .Set(User, Fields(("totalPoints", "100"), ("email", "a@b.c")))
            .Set(Ledger + "/00000000000000000001", Entry(100, 100)));
    }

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
    };

    [Theory]
    [MemberData(nameof(Batches))]
    public async Task A_players_commit_changing_the_total_needs_its_ledger_entry(string name, bool accepted)
    {
        // Each case starts from the seeded 100. A total of 150 needs an amount of 50 and a balance
        // of 150, so Entry(5, 150) and Entry(50, 1500) each break one half; the number total 40
        // fits Entry(-60, 40) because 100 - 60 = 40.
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
            "a number total with its entry" => new WriteBatch().Update(User, Fields(("totalPoints", 40L))).Set(Ledger + "/00000000000000000002", Entry(-60, 40)),
            "a total that is not a number" => new WriteBatch().Update(User, Fields(("totalPoints", "lots"))),
            _ => throw new ArgumentException(name),
        };

        if (accepted)
        {
            await _player.CommitAsync(batch);
            return;
        }
        await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => _player.CommitAsync(batch));
        // A refused batch must leave nothing behind: the total, the email and the single seeded
        // entry are all read back unchanged.
        var user = await _operator.GetAsync(User);
        Assert.Equal("100", user.GetString("totalPoints"));
        Assert.Equal("a@b.c", user.GetString("email"));
        var ledger = await _operator.GetCollectionAsync(Ledger);
        Assert.Equal(100L, Assert.Single(ledger).GetLong("amount"));
    }

    [Fact]
    public async Task A_new_record_starts_at_zero_unless_an_entry_comes_with_it()
    {
        // The operator clears the seed because the player may not remove a ledger entry; with the
        // record gone, the player's SetAsync creates it instead of changing it.
        await _operator.DeleteAsync(Ledger + "/00000000000000000001");
        await _operator.DeleteAsync(User);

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
