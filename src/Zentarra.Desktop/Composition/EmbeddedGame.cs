using Zentarra.Engine;
using Zentarra.Platform.Config;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// The game on its services, as a host's configure callback: the embedded ones, or a shared server's
/// when the configuration names one (<see cref="AppConfig.ServerUrl"/>). Each launch (a restart in
/// tests and flows) closes the previous launch's services and opens fresh ones on the same data
/// folder, the way a new run of the program would.
/// </summary>
public sealed class EmbeddedGame : IDisposable
{
    /// <summary>Longest wait, at close, for work still in flight (a win paid as its screen closed).</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromSeconds(5);

    private readonly Func<App, EmbeddedServicesOptions> _options;
    private App? _app;
    private (EmbeddedDataOptions Options, Task<EmbeddedData> Opening)? _early;

    public EmbeddedGame(Func<App, EmbeddedServicesOptions> options) => _options = options;

    /// <summary>The embedded services of the current launch (none when it plays on a server).</summary>
    public EmbeddedServices? Services { get; private set; }

    /// <summary>The server-backed services of the current launch, when the configuration names a server.</summary>
    public ServerServices? Server { get; private set; }

    /// <summary>Why the services of the last launch could not start, if they could not.</summary>
    public string? StartProblem { get; private set; }

    /// <summary>
    /// Starts opening the data folder's services on a worker thread before the app exists, so
    /// that the window opens meanwhile. The next launch takes them when its options agree (the
    /// same folder, clock, log and work tracker); otherwise they are closed and it opens its own.
    /// </summary>
    public void OpenEarly(EmbeddedDataOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        CloseEarly();
        _early = (options, Task.Run(() => EmbeddedData.Open(options)));
    }

    public void Configure(App app)
    {
        CloseServices();
        _app = app;
        StartProblem = null;
        try
        {
            var options = _options(app);
            if (ServerAddress.Parse(options.Config.ServerUrl) is { } server)
            {
                CloseEarly();
                Server = ServerServices.Start(options, server, app);
            }
            else
            {
                Services = TakeEarly(options.Data) is { } opening
                    ? EmbeddedServices.Start(opening.GetAwaiter().GetResult(), options, app)
                    : EmbeddedServices.Start(options, app);
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A damaged or locked database must not take the window down: say what is wrong.
            app.Log.Error("The game's services could not start", e);
            StartProblem = e.Message;
            ZentarraGame.ShowStartupProblem(app, e.Message);
            return;
        }
        ZentarraGame.Configure(app, Server?.Game ?? Services!.Game);
    }

    public void Dispose()
    {
        CloseEarly();
        CloseServices();
    }

    private Task<EmbeddedData>? TakeEarly(EmbeddedDataOptions wanted)
    {
        if (_early is not { } early) return null;
        if (early.Options != wanted)
        {
            CloseEarly();
            return null;
        }
        _early = null;
        return early.Opening;
    }

    private void CloseEarly()
    {
        if (_early is not { } early) return;
        _early = null;
        try
        {
            early.Opening.GetAwaiter().GetResult().DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Opened for a launch that never came; whoever opens the folder next sees the same problem.
        }
    }

    private void CloseServices()
    {
        IAsyncDisposable? old = Services is { } embedded ? embedded : Server;
        Services = null;
        Server = null;
        if (old == null) return;
        // Writes started while the last screen closed finish before the store goes.
        if (_app?.PendingWork is { } pending)
        {
            var until = DateTime.UtcNow + CloseWait;
            while (pending.Count > 0 && DateTime.UtcNow < until) pending.Changed.WaitOne(50);
        }
        old.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
