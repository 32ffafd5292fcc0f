using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using Zentarra.Engine.Timing;
using Zentarra.Platform.Auth;
using Zentarra.Remote;
using Zentarra.Remote.Auth;
using Zentarra.Remote.Protocol;
using Zentarra.Server.Tests.Postgres;
using Zentarra.TestSupport.AuthContract;

namespace Zentarra.Server.Tests.Auth;

/// <summary>
/// A fresh database and a server over it in process, whose accounts service keeps time by a test's
/// clock; games' accounts services made over it, each a run of the game with its own session.
/// </summary>
public sealed class ServerAuthKit : IAsyncDisposable
{
    // Fast hashes keep the suite quick, as the embedded service's tests do.
    public const int TestIterations = 1_000;

    private readonly IClock _clock;
    private string? _operatorToken;

    public ServerAuthKit(IClock clock) => _clock = clock;

    public ZentarraServer Server { get; private set; } = null!;
    public string ConnectionString { get; private set; } = "";
    public Uri Url => Server.Addresses[0];

    public async Task StartAsync()
    {
        ConnectionString = await TestCluster.Instance.CreateDatabaseAsync();
        Server = await ZentarraServer.StartAsync(new ServerOptions
        {
            ConnectionString = ConnectionString,
            Urls = ["http://127.0.0.1:0"],
            Time = new ClockTime(_clock),
            Auth = new AuthPolicy { PasswordHashIterations = TestIterations },
        });
    }

    public ServerAuthService Create(string dataDir, ServerSession? session = null) =>
        new(session ?? new ServerSession(Url), dataDir, new ServerAuthOptions());

    /// <summary>The server's outbox as an operator reads it, newest first.</summary>
    public async Task<IReadOnlyList<OutboxEntry>> OutboxAsync()
    {
        _operatorToken ??= await Server.Tokens.IssueOperatorAsync();
        return (await OperatorOutbox.ReadAsync(Url, _operatorToken, channel: null, limit: 1000))
            .Select(m => new OutboxEntry(m.Channel, m.To, m.Subject, m.Body, m.Link, m.CreatedAt)).ToList();
    }

    public ValueTask DisposeAsync() => Server is null ? ValueTask.CompletedTask : Server.DisposeAsync();

    private sealed class ClockTime(IClock clock) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => clock.UtcNow;
    }
}

/// <summary>The server's accounts service under the auth contract: a server over a fresh database per test class instance.</summary>
public sealed class ServerAuthUnderTest : IAuthUnderTest
{
    private ServerAuthKit? _kit;

    private ServerAuthKit Kit => _kit ?? throw new InvalidOperationException("The server has not started.");

    public Task StartAsync(ManualClock clock)
    {
        _kit = new ServerAuthKit(clock);
        return _kit.StartAsync();
    }

    public IAuthService Create(string dataDir) => Kit.Create(dataDir);

    public string SessionFileIn(string dataDir) => Path.Combine(dataDir, ServerAuthService.SessionFileName);

    public Task<IReadOnlyList<OutboxEntry>> ReadOutboxAsync(string dataDir) => Kit.OutboxAsync();

    public Task WhenIdleAsync(IAuthService service) => ((ServerAuthService)service).WhenIdleAsync();

    public ValueTask DisposeAsync() => _kit?.DisposeAsync() ?? ValueTask.CompletedTask;
}

public sealed class ServerAuthAccountContractTests : AuthAccountContract<ServerAuthUnderTest>;

public sealed class ServerAuthResetContractTests : AuthResetContract<ServerAuthUnderTest>;

public sealed class ServerAuthPhoneContractTests : AuthPhoneContract<ServerAuthUnderTest>;
