using System.Net;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Bench.Load;

/// <summary>
/// The shared server in process over a fresh database of the run's PostgreSQL cluster. Every player has a
/// store of their own with their own session token, as each game would; all of them share one HTTP
/// connection pool, so a thousand players cost a thousand listening connections and a pool sized by the
/// requests actually in flight, not a thousand pools.
/// </summary>
internal sealed class ServerTarget : ILoadTarget
{
    private readonly ZentarraServer _server;
    private readonly SocketsHttpHandler _handler;
    private readonly ServerDocumentStore _operator;

    private ServerTarget(ZentarraServer server, SocketsHttpHandler handler, ServerDocumentStore operatorStore)
    {
        _server = server;
        _handler = handler;
        _operator = operatorStore;
    }

    public string Name => "server";

    public bool PlayersOwnTheirStore => true;

    public static async Task<ServerTarget> StartAsync(TestCluster cluster)
    {
        var server = await ZentarraServer.StartAsync(new ServerOptions
        {
            ConnectionString = await cluster.CreateDatabaseAsync(),
            Urls = ["http://127.0.0.1:0"],
        });
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = int.MaxValue,
            PooledConnectionLifetime = Timeout.InfiniteTimeSpan,
            PooledConnectionIdleTimeout = TimeSpan.FromMinutes(5),
            UseCookies = false,
            UseProxy = false,
            AutomaticDecompression = DecompressionMethods.None,
        };
        var operatorStore = new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions { Token = await server.Tokens.IssueOperatorAsync() }, handler);
        return new ServerTarget(server, handler, operatorStore);
    }

    public IDocumentStore Operator => _operator;

    public async Task<IDocumentStore> SignInAsync(string userId)
    {
        var token = await _server.Tokens.IssuePlayerAsync(userId);
        return new ServerDocumentStore(_server.Addresses[0], new ServerStoreOptions { Token = token }, _handler);
    }

    public async ValueTask DisposeAsync()
    {
        _operator.Dispose();
        await _server.DisposeAsync();
        _handler.Dispose();
    }
}
