using System.Collections.Concurrent;
using System.Net;
using System.Security.Cryptography;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Remote.Auth;
using Zentarra.Server;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Bench.Load;

/// <summary>
/// The shared server in process over a fresh database of the run's PostgreSQL cluster. Each player has
/// an account on the server's accounts service and signs in with e-mail and password as their game does:
/// a session of their own, the accounts service and the document store over it. All of them share one
/// HTTP connection pool, so a thousand players cost a thousand listening connections and a pool sized by
/// the requests actually in flight, not a thousand pools.
/// </summary>
internal sealed class ServerTarget : ILoadTarget
{
    private readonly ZentarraServer _server;
    private readonly SocketsHttpHandler _handler;
    private readonly ServerDocumentStore _operator;
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentarra-load-accounts-" + Guid.NewGuid().ToString("N"));
    // One throw-away password for the run's accounts.
    private readonly string _password = Convert.ToHexString(RandomNumberGenerator.GetBytes(12));
    private readonly ConcurrentDictionary<string, string> _emails = new(StringComparer.Ordinal);
    private readonly ConcurrentBag<ServerAuthService> _services = new();

    private ServerTarget(ZentarraServer server, SocketsHttpHandler handler, ServerDocumentStore operatorStore)
    {
        _server = server;
        _handler = handler;
        _operator = operatorStore;
    }

    public string Name => "server";

    public bool PlayersOwnTheirStore => true;

    public static async Task<ServerTarget> StartAsync(TestCluster cluster, int hashIterations)
    {
        var server = await ZentarraServer.StartAsync(new ServerOptions
        {
            ConnectionString = await cluster.CreateDatabaseAsync(),
            Urls = ["http://127.0.0.1:0"],
            Auth = new AuthPolicy { PasswordHashIterations = hashIterations },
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

    public async Task<IReadOnlyList<string>> CreatePlayersAsync(int runIndex, int count)
    {
        var ids = new string[count];
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var email = $"load{runIndex}p{i:D5}@load.example";
            await using var signUp = await OpenAsync($"signup-{runIndex}-{i}", new ServerSession(_server.Addresses[0]));
            var account = await signUp.CreateUserWithEmailAndPasswordAsync(email, _password);
            signUp.SignOut();
            await signUp.WhenIdleAsync();
            _emails[account.Uid] = email;
            ids[i] = account.Uid;
        });
        return ids;
    }

    public async Task<IDocumentStore> SignInAsync(string userId)
    {
        var session = new ServerSession(_server.Addresses[0]);
        var auth = await OpenAsync("player-" + userId, session);
        _services.Add(auth);
        var account = await auth.SignInWithEmailAndPasswordAsync(_emails[userId], _password);
        if (account.Uid != userId)
            throw new InvalidOperationException($"Signing in as {_emails[userId]} gave the account {account.Uid}, not {userId}.");
        return new ServerDocumentStore(session, new ServerStoreOptions(), _handler);
    }

    private async Task<ServerAuthService> OpenAsync(string folder, ServerSession session)
    {
        var auth = new ServerAuthService(session, Path.Combine(_folder, folder), new ServerAuthOptions(), _handler);
        var check = await auth.CheckAndFixDependenciesAsync();
        if (!check.IsAvailable)
            throw new InvalidOperationException("The server's accounts service is not available: " + check.Reason);
        return auth;
    }

    public async ValueTask DisposeAsync()
    {
        foreach (var auth in _services)
            await auth.DisposeAsync();
        _operator.Dispose();
        await _server.DisposeAsync();
        _handler.Dispose();
        try
        {
            Directory.Delete(_folder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
            // No player signed in.
        }
    }
}
