using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Npgsql;
using Zentarra.Platform.Database;
using Zentarra.Server.Access;
using Zentarra.Server.Api;
using Zentarra.Server.Auth;
using Zentarra.Server.Storage;

namespace Zentarra.Server;

/// <summary>The shared server: creates its tables when missing, then serves the store's endpoints until stopped.</summary>
public sealed class ZentarraServer : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly NpgsqlDataSource _dataSource;
    private readonly ChangeFeed _feed;
    private readonly ChangePruner _pruner;
    private readonly NpgsqlDataSource _requests;

    private ZentarraServer(WebApplication app, NpgsqlDataSource dataSource, NpgsqlDataSource requests, ChangeFeed feed, ChangePruner pruner, SessionTokens tokens)
    {
        _pruner = pruner;
        Tokens = tokens;
        _app = app;
        _dataSource = dataSource;
        _requests = requests;
        _feed = feed;
    }

    /// <summary>Issues and checks the session tokens of players and operators.</summary>
    public SessionTokens Tokens { get; }

    /// <summary>The addresses it listens on, with the ports actually chosen.</summary>
    public IReadOnlyList<Uri> Addresses =>
        _app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Select(a => new Uri(a)).ToArray();

    public static async Task<ZentarraServer> StartAsync(ServerOptions options, CancellationToken cancellationToken = default)
    {
        var dataSource = CreateDataSource(options.ConnectionString);
        // The store's reads and commits run as a role that owns no table, under the row policies.
        var requests = CreateDataSource(RowSecurity.RequestConnectionString(options.ConnectionString));
        try
        {
            await StoreSchema.CreateAsync(dataSource, cancellationToken);
            // A missing role, or a login that may not take it, is said at start, not at the first request.
            await (await requests.OpenConnectionAsync(cancellationToken)).DisposeAsync();
            var builder = WebApplication.CreateSlimBuilder();
            builder.Logging.SetMinimumLevel(LogLevel.Warning);
            builder.WebHost.UseUrls(options.Urls.ToArray());
            if (options.Urls.Any(u => u.StartsWith("https:", StringComparison.OrdinalIgnoreCase)))
            {
                var certificate = options.Certificate
                    ?? throw new ArgumentException("An https address needs a certificate (--certificate FILE.pfx).");
                builder.WebHost.UseKestrelHttpsConfiguration();
                builder.WebHost.ConfigureKestrel(kestrel => kestrel.ConfigureHttpsDefaults(https => https.ServerCertificate = certificate));
            }
            var tokens = new SessionTokens(dataSource);
            var revocations = new SessionRevocations(tokens);
            builder.Services.AddSingleton(revocations);
            var app = builder.Build();
            var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zentarra.Server.Store");
            var feed = await ChangeFeed.StartAsync(dataSource, options.ChangePollInterval, log);
            DocumentEndpoints.Map(app, new DocumentTable(requests), new CommitWriter(requests, options.Time, feed.Committed,
                DocumentPath.Combine("settings", options.SettingsDocumentId)), feed, tokens, log);
            var authLog = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Zentarra.Server.Auth");
            var authContext = new AuthContext(dataSource, options.Auth, options.Time, authLog, feed.Committed);
            AuthEndpoints.Map(app, authContext, tokens, revocations);
            OperatorAccountsEndpoint.Map(app, authContext, tokens);
            TimeEndpoints.Map(app, options.Time);
            var pruner = new ChangePruner(dataSource, options.Time, options.ChangeRetention, options.ChangePruneInterval, () => feed.Horizon, log);
            await app.StartAsync(cancellationToken);
            return new ZentarraServer(app, dataSource, requests, feed, pruner, tokens);
        }
        catch
        {
            await requests.DisposeAsync();
            await dataSource.DisposeAsync();
            throw;
        }
    }

    // The same few statements run on every request: each connection parses and plans them once. The
    // server keeps two pools (its own and the requests' role); unless the connection string sizes them,
    // together they stay under PostgreSQL's default of 100 connections, so a burst of requests waits
    // for a connection instead of failing with "too many clients".
    private const int DefaultPoolSize = 40;

    private static NpgsqlDataSource CreateDataSource(string connectionString)
    {
        var builder = new NpgsqlDataSourceBuilder(connectionString);
        if (builder.ConnectionStringBuilder.MaxAutoPrepare == 0)
            builder.ConnectionStringBuilder.MaxAutoPrepare = 32;
        var given = new System.Data.Common.DbConnectionStringBuilder { ConnectionString = connectionString };
        if (!new[] { "Maximum Pool Size", "Max Pool Size", "MaxPoolSize", "MaximumPoolSize" }.Any(given.ContainsKey))
            builder.ConnectionStringBuilder.MaxPoolSize = DefaultPoolSize;
        return builder.Build();
    }

    /// <summary>Creates the tables when missing and issues an operator token, without serving anything.</summary>
    public static async Task<string> IssueOperatorTokenAsync(string connectionString, CancellationToken cancellationToken = default)
    {
        await using var dataSource = NpgsqlDataSource.Create(connectionString);
        await StoreSchema.CreateAsync(dataSource, cancellationToken);
        // Awaiting before the return keeps the data source open until the token has been issued.
        return await new SessionTokens(dataSource).IssueOperatorAsync(cancellationToken);
    }

    /// <summary>Prunes the change table now, as the server does every <see cref="ServerOptions.ChangePruneInterval"/>; the number of changes deleted.</summary>
    /// <summary>How far this server's change feed has read: every transaction below it is in the feed.</summary>
    internal long ChangeHorizon => _feed.Horizon;

    public Task<int> PruneChangesAsync(CancellationToken cancellationToken = default) => _pruner.PruneAsync(cancellationToken);

    /// <summary>
    /// Ends when shutdown is requested or the token is cancelled. DisposeAsync is still needed
    /// afterwards to release the feed and the data source.
    /// </summary>
    public Task WaitForShutdownAsync(CancellationToken cancellationToken = default) => _app.WaitForShutdownAsync(cancellationToken);

    public async ValueTask DisposeAsync()
    {
        await _pruner.DisposeAsync();
        await _feed.DisposeAsync();
        await _app.StopAsync();
        await _app.DisposeAsync();
        await _requests.DisposeAsync();
        await _dataSource.DisposeAsync();
    }
}
