using Zentarra.Local.Store.Seed;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Game;

/// <summary>
/// A server over a fresh database with the operators' defaults seeded, whose clock follows a game's
/// app time from <see cref="Start"/> (set <see cref="Follow"/> once the game exists), and an operator's
/// store on it to look at what players did.
/// </summary>
public sealed class GameServer : IAsyncDisposable
{
    public static readonly DateTimeOffset Start = new(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);

    private readonly ServerStores _stores;

    private GameServer(ServerStores stores, ZentarraServer server, ServerDocumentStore operatorStore, FollowingTime time)
    {
        _stores = stores; Server = server; Operator = operatorStore; Time = time;
    }

    public ZentarraServer Server { get; }
    public ServerDocumentStore Operator { get; }
    public FollowingTime Time { get; }
    public Uri Url => Server.Addresses[0];
    public int Port => Url.Port;

    public static async Task<GameServer> StartAsync()
    {
        var time = new FollowingTime(Start);
        var stores = new ServerStores();
        var server = await stores.StartServerAsync(time);
        var store = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssueOperatorAsync() });
        var config = new AppConfig();
        await DefaultData.SeedAsync(store, config.SettingsDocumentId, config.PolicyDocumentId);
        return new GameServer(stores, server, store, time);
    }

    /// <summary>The server's clock runs with <paramref name="game"/>'s app time, whatever its wall clock says.</summary>
    public void Follow(ServerGame game) => Time.Clock = () => Start + TimeSpan.FromSeconds(game.Host.Clock.Time);

    public Task<DocumentSnapshot> UserAsync(string uid) => Operator.GetAsync("users/" + uid);

    /// <summary>The player's ledger entries after the opening one.</summary>
    public async Task<List<DocumentSnapshot>> MovementsAsync(string uid) =>
        (await Operator.GetCollectionAsync($"users/{uid}/ledger")).Where(e => e["source"] as string != "opening").ToList();

    public async ValueTask DisposeAsync()
    {
        Operator.Dispose();
        await _stores.DisposeAsync();
    }
}
