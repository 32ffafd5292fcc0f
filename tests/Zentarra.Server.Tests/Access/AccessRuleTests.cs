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
            .Set("settings/main", Fields(("isOpen", true))));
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
            _ => throw new ArgumentException(operation),
        };

        var denied = await Assert.ThrowsAsync<DocumentAccessDeniedException>(() => work);
        Assert.Equal(path, denied.Path);
        Assert.Equal("500", (await _operator.GetAsync("users/bob")).GetString("totalPoints"));
        Assert.Equal(500L, (await _operator.GetAsync("users/bob/ledger/e1")).GetLong("amount"));
        Assert.True((await _operator.GetAsync("settings/main")).GetBool("isOpen"));
        Assert.False((await _operator.GetAsync("users/alicex/ledger/e1")).Exists);
        Assert.Equal("10", (await _operator.GetAsync("users/alice")).GetString("totalPoints"));
    }

    [Fact]
    public async Task A_player_reads_and_writes_their_own_rows_and_reads_the_shared_documents()
    {
        await _a.UpdateAsync("users/alice", Fields(("name", "Alice")));
        var entry = await _a.AddAsync("users/alice/cashouts", Fields(("amount", 10L)));

        Assert.Equal("Alice", (await _a.GetAsync("users/alice")).GetString("name"));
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

        var error = await Assert.ThrowsAsync<SessionRefusedException>(() => stranger.GetAsync("settings/main"));
        Assert.Contains("session token", error.Message);
        await Assert.ThrowsAsync<SessionRefusedException>(() => stranger.SetAsync("users/alice", Fields(("totalPoints", "1"))));
        Assert.Equal("10", (await _operator.GetAsync("users/alice")).GetString("totalPoints"));
    }

    private static async Task ListenFails(Func<TaskCompletionSource, IDisposable> listen)
    {
        var outcome = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var subscription = listen(outcome);
        await outcome.Task.WaitAsync(TimeSpan.FromSeconds(10));
    }

    public async Task DisposeAsync()
    {
        _a.Dispose();
        await _stores.DisposeAsync();
    }
}
