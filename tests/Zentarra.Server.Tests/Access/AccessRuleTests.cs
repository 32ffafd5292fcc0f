using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Access;

/// <summary>Player A against player B's rows and the shared documents, through every store operation.</summary>
public sealed class AccessRuleTests : IAsyncLifetime
{
    private readonly ServerStores _stores = new();
    private ZentarraServer _server = null!;
    private ServerDocumentStore _a = null!;
    private IDocumentStore _operator = null!;

    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    public async Task InitializeAsync()
    {
        _operator = await _stores.OpenAsync();
        _server = await _stores.StartServerAsync();
        _a = new ServerDocumentStore(_server.Addresses[0], new ServerStoreOptions { Token = await _server.Tokens.IssuePlayerAsync("alice") });
        await _operator.CommitAsync(new WriteBatch()
            .Set("users/bob", Fields(("totalPoints", "500")))
            .Set("users/bob/ledger/e1", Fields(("amount", 500L)))
            .Set("users/alice", Fields(("totalPoints", "10")))
            .Set("settings/main", Fields(("isOpen", true)))
            .Set("activities/b1", Fields(("userId", "bob"), ("description", "Spin")))
            .Set("cashouts/q1", Fields(("userId", "bob"), ("bitcoinAmount", "0.0000001000000"))));
    }

    public static TheoryData<string, string> Refused => new()
    {
        { "get", "users/bob" },
        { "get", "users/bob/ledger/e1" },
        { "get", "users/alicex" },
        { "collection", "users" },
        { "collection", "users/bob/ledger" },
        { "set", "users/bob" },
        { "set", "users/alicex/ledger/e1" },
        { "update", "users/bob" },
        { "delete", "users/bob/ledger/e1" },
        { "set", "settings/main" },
        { "expect", "users/bob" },
        { "listen", "users/bob" },
        { "listenCollection", "users/bob/ledger" },
        { "get", "activities/b1" },
        { "get", "cashouts/q1" },
        { "collection", "activities" },
        { "collection", "cashouts" },
        { "collection", "users/bob/cashouts" },
        { "query", "users/bob/ledger" },
        { "query", "users" },
        { "add", "users/bob/ledger" },
        { "add", "users/bob/cashouts" },
        { "set", "users/bob/cashouts/c1" },
        { "set", "cashouts/q1" },
        { "update", "cashouts/q1" },
        { "update", "activities/b1" },
        { "delete", "users/bob" },
        { "delete", "activities/b1" },
        { "batch", "users/bob" },
        { "batch", "users/bob/ledger/e2" },
        { "transactionRead", "users/bob" },
        { "transactionWrite", "users/bob" },
        { "listen", "cashouts/q1" },
        { "listenQuery", "users/bob/ledger" },
        { "listenQuery", "cashouts" },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_player_can_neither_read_nor_change_another_players_rows_nor_the_settings(string operation, string path)
    {
        Task work = operation switch
        {
            "get" => _a.GetAsync(path),
            "collection" => _a.GetCollectionAsync(path),
            "set" => _a.SetAsync(path, Fields(("totalPoints", "999999"))),
            "update" => _a.UpdateAsync(path, Fields(("totalPoints", "999999"))),
            "delete" => _a.DeleteAsync(path),
            "expect" => _a.CommitAsync(new WriteBatch().ExpectVersion(path, 1).Update("users/alice", Fields(("n", 1L)))),
            "listen" => ListenFails(h => _a.Listen(path, _ => h.TrySetException(new Exception("a snapshot came through")), e => h.TrySetException(e))),
            "listenCollection" => ListenFails(h => _a.ListenCollection(path, null, _ => h.TrySetException(new Exception("a result came through")), e => h.TrySetException(e))),
            "listenQuery" => ListenFails(h => _a.ListenCollection(path, new CollectionQuery("totalPoints", Descending: true, Limit: 1),
                _ => h.TrySetException(new Exception("a result came through")), e => h.TrySetException(e))),
            "query" => _a.GetCollectionAsync(path, new CollectionQuery(Descending: true, Limit: 1)),
            "add" => _a.AddAsync(path, Fields(("amount", 999L))),
            // Its own record's change first, then the other's: the whole batch is refused.
            "batch" => _a.CommitAsync(new WriteBatch().Update("users/alice", Fields(("name", "Alice"))).Set(path, Fields(("totalPoints", "999999")))),
            "transactionRead" => _a.RunTransactionAsync(async tx => (await tx.GetAsync(path)).Exists),
            "transactionWrite" => _a.RunTransactionAsync(async tx =>
            {
                var own = await tx.GetAsync("users/alice");
                tx.Update("users/alice", Fields(("name", "Alice"))).Set(path, Fields(("totalPoints", "999999")));
                return own.Exists;
            }),
            _ => throw new ArgumentException(operation),
        };

        var denied = await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => work);
        // An added document's path is the collection's and a generated id.
        Assert.True(denied.Path == path || (operation == "add" && DocumentPath.ParentOf(denied.Path) == path), denied.Path);
        Assert.Equal("500", (await _operator.GetAsync("users/bob")).GetString("totalPoints"));
        Assert.Equal(500L, (await _operator.GetAsync("users/bob/ledger/e1")).GetLong("amount"));
        Assert.True((await _operator.GetAsync("settings/main")).GetBool("isOpen"));
        Assert.False((await _operator.GetAsync("users/alicex/ledger/e1")).Exists);
        Assert.Equal("10", (await _operator.GetAsync("users/alice")).GetString("totalPoints"));
        Assert.False((await _operator.GetAsync("users/alice")).Contains("name"));
        Assert.Single(await _operator.GetCollectionAsync("users/bob/ledger"));
        Assert.Empty(await _operator.GetCollectionAsync("users/bob/cashouts"));
        Assert.Equal("bob", (await _operator.GetAsync("cashouts/q1")).GetString("userId"));
        Assert.Equal("0.0000001000000", (await _operator.GetAsync("cashouts/q1")).GetString("bitcoinAmount"));
        Assert.Equal("Spin", (await _operator.GetAsync("activities/b1")).GetString("description"));
    }

    [Fact]
    public async Task A_players_listeners_on_their_own_record_and_ledger_get_nothing_of_another_player()
    {
        var context = new PumpedContext();
        var records = new List<DocumentSnapshot>();
        var pages = new List<IReadOnlyList<DocumentSnapshot>>();
        using var record = context.Enter(() => _a.Listen("users/alice", records.Add));
        using var ledger = context.Enter(() => _a.ListenCollection("users/alice/ledger", new CollectionQuery(Descending: true, Limit: 5), pages.Add));
        Assert.True(context.PumpUntil(() => records.Count == 1 && pages.Count == 1));

        await _operator.CommitAsync(new WriteBatch()
            .Update("users/bob", Fields(("totalPoints", "600")))
            .Set("users/bob/ledger/e2", Fields(("amount", 100L)))
            .Set("users/alicex", Fields(("totalPoints", "1")))
            .Set("users/alicex/ledger/e1", Fields(("amount", 1L))));
        await _operator.CommitAsync(new WriteBatch()
            .Update("users/alice", Fields(("totalPoints", "20")))
            .Set("users/alice/ledger/e1", Fields(("amount", 10L))));
        Assert.True(context.PumpUntil(() => records.Count == 2 && pages.Count == 2));
        context.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.All(records, r => Assert.Equal("users/alice", r.Path));
        Assert.Equal("20", records[^1].GetString("totalPoints"));
        Assert.All(pages.SelectMany(p => p), d => Assert.Equal("users/alice/ledger", DocumentPath.ParentOf(d.Path)));
        Assert.Equal(2, pages.Count);
    }

    [Fact]
    public async Task A_player_reads_and_writes_their_own_rows_and_reads_the_shared_documents()
    {
        await _a.UpdateAsync("users/alice", Fields(("name", "Alice")));
        var entry = await _a.AddAsync("users/alice/cashouts", Fields(("amount", 10L)));

        Assert.Equal("Alice", (await _a.GetAsync("users/alice")).GetString("name"));
        // AddAsync returns the new document's id, which must be that of the only row in the
        // collection.
        Assert.Equal(entry, Assert.Single(await _a.GetCollectionAsync("users/alice/cashouts")).Id);
        Assert.True((await _a.GetAsync("settings/main")).GetBool("isOpen"));
    }

    [Fact]
    public async Task A_player_reads_every_shared_document_the_game_reads_as_the_seed_stores_it()
    {
        var config = new Zentarra.Platform.Config.AppConfig();
        await Zentarra.Local.Store.Seed.DefaultData.SeedAsync(_operator, config.SettingsDocumentId, config.PolicyDocumentId);
        var seeded = Zentarra.Local.Store.Seed.DefaultData.Documents(config.SettingsDocumentId, config.PolicyDocumentId);

        Assert.Contains(seeded, d => DocumentPath.ParentOf(d.Path) == Zentarra.Rewards.Achievements.AchivementController.Collection);
        foreach (var (path, _) in seeded)
            Assert.True((await _a.GetAsync(path)).Exists, path);
        foreach (var collection in seeded.Select(d => DocumentPath.ParentOf(d.Path)).Distinct())
            Assert.NotEmpty(await _a.GetCollectionAsync(collection));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("not-a-token")]
    public async Task A_request_without_a_known_token_is_refused(string? token)
    {
        using var stranger = new ServerDocumentStore(_server.Addresses[0], new ServerStoreOptions { Token = token });

        var error = await Assert.ThrowsAsync<SessionRefusedException>(() => stranger.SetAsync("users/alice", Fields(("totalPoints", "1"))));
        Assert.Contains("session token", error.Message);
        await Assert.ThrowsAsync<SessionRefusedException>(() => stranger.CommitAsync(new WriteBatch().Set("activities/g1", Fields(("userId", "alice")))));
        if (token is not null)
            await Assert.ThrowsAsync<SessionRefusedException>(() => stranger.GetAsync("policy/main"));
        Assert.Equal("10", (await _operator.GetAsync("users/alice")).GetString("totalPoints"));
    }

    [Fact]
    public async Task Before_signing_in_a_game_reads_the_policy_and_nothing_else()
    {
        await _operator.SetAsync("policy/main", Fields(("policy", "We keep your e-mail.")));
        using var guest = new ServerDocumentStore(_server.Addresses[0]);

        Assert.Equal("We keep your e-mail.", (await guest.GetAsync("policy/main")).GetString("policy"));
        foreach (var path in new[] { "settings/main", "users/alice", "users/bob/ledger/e1", "activities/b1", "cashouts/q1" })
            await Assert.ThrowsAsync<SessionRefusedException>(() => guest.GetAsync(path));
        foreach (var collection in new[] { "policy", "settings", "users", "cashouts" })
            await Assert.ThrowsAnyAsync<DocumentStoreException>(() => guest.GetCollectionAsync(collection));
        await ListenFails(outcome => guest.Listen("policy/main", _ => { }, _ => outcome.TrySetResult()));
    }

    /// <summary>
    /// Turns a listener's callbacks into a task that a test can await. The first callback decides
    /// the outcome, as TrySetException ignores later ones, and the subscription is disposed on the
    /// way out. If nothing arrives within ten seconds a TimeoutException results, which is not the
    /// access error the test expects.
    /// </summary>
    private static async Task ListenFails(Func<TaskCompletionSource, IDisposable> listen)
    {
        // Keeps the code after the await, which disposes the subscription, from running inside the
        // listener's own callback.
        var outcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = listen(outcome);
        await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        // The client closes before the server it talks to.
        _a.Dispose();
        await _stores.DisposeAsync();
    }
}
