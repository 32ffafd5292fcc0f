using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Server.Tests.Store;

/// <summary>
/// A fresh database in the run's cluster and servers over it, in process on loopback: one with the
/// system clock shared by every plain client, one more for each commit clock a test asks for.
/// </summary>
public sealed class ServerStores : IAsyncDisposable
{
    private readonly List<ZentarraServer> _servers = new();
    private string? _database;
    private ZentarraServer? _shared;
    private string? _operatorToken;

    /// <summary>The database's connection string, once a server has started.</summary>
    public string ConnectionString => _database ?? throw new InvalidOperationException("No server has started yet.");

    public ServerStoreOptions ClientOptions { get; init; } = new() { ReconnectDelay = TimeSpan.FromMilliseconds(100) };

    public async Task<ZentarraServer> StartServerAsync(TimeProvider? commitTime = null)
    {
        _database ??= await TestCluster.Instance.CreateDatabaseAsync();
        var server = await ZentarraServer.StartAsync(new ServerOptions
        {
            ConnectionString = _database,
            Urls = ["http://127.0.0.1:0"],
            Time = commitTime ?? TimeProvider.System,
        });
        _servers.Add(server);
        return server;
    }

    public async Task<IDocumentStore> OpenAsync(TimeProvider? commitTime = null)
    {
        var server = commitTime is null ? _shared ??= await StartServerAsync() : await StartServerAsync(commitTime);
        // The contract's paths are everywhere; only an operator may touch them all.
        _operatorToken ??= await server.Tokens.IssueOperatorAsync();
        return new ServerDocumentStore(server.Addresses[0], new ServerStoreOptions
        {
            Token = _operatorToken,
            ReconnectDelay = ClientOptions.ReconnectDelay,
            RequestTimeout = ClientOptions.RequestTimeout,
        });
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var server in _servers)
            await server.DisposeAsync();
    }
}
