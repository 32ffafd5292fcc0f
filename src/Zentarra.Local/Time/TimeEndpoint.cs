using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zentarra.Engine;
using Zentarra.Engine.Timing;

namespace Zentarra.Local.Time;

/// <summary>
/// A loopback HTTP endpoint (the runtime's <see cref="HttpListener"/>) that answers every GET (and
/// HEAD) with a standard RFC 1123 <c>Date</c> header taken from the app's clock, so the trusted-time
/// check runs its real HTTP path offline. Request bodies are read and ignored; connections may be
/// kept alive.
/// </summary>
public sealed class TimeEndpoint : IAsyncDisposable
{
    // A free port is found by binding port 0 and handing it to the listener; another process may
    // take it in between, so a few fresh ports are tried.
    private const int FreePortAttempts = 5;

    private readonly IClock _clock;
    private readonly int _port;
    private readonly ILog? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly Lock _gate = new();
    private readonly HashSet<Task> _requests = new();
    private HttpListener? _listener;
    private Task? _acceptLoop;

    /// <param name="clock">Source of the reported time (the virtual clock in tests).</param>
    /// <param name="port">Port on 127.0.0.1; 0 takes any free port.</param>
    public TimeEndpoint(IClock clock, int port = 0, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(clock);
        ArgumentOutOfRangeException.ThrowIfNegative(port);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(port, IPEndPoint.MaxPort);
        _clock = clock;
        _port = port;
        _log = log;
    }

    /// <summary>
    /// When the configuration names no time endpoint, starts the embedded one and returns the
    /// configuration pointing at it; otherwise returns the configuration as it is and no endpoint.
    /// </summary>
    public static (Zentarra.Platform.Config.AppConfig Config, TimeEndpoint? Endpoint) StartIfUnconfigured(
        Zentarra.Platform.Config.AppConfig config, IClock clock, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        if (!string.IsNullOrWhiteSpace(config.TimeEndpointUrl)) return (config, null);
        var endpoint = new TimeEndpoint(clock, 0, log);
        var url = endpoint.Start();
        return (config with { TimeEndpointUrl = url }, endpoint);
    }

    /// <summary>The bound address, such as http://127.0.0.1:43117/ (null until started).</summary>
    public string? Url { get; private set; }

    public bool IsRunning => _acceptLoop is { IsCompleted: false };

    /// <summary>Binds and starts answering; returns the bound address.</summary>
    public string Start()
    {
        lock (_gate)
        {
            if (_listener is not null) return Url!;
            ObjectDisposedException.ThrowIf(_stop.IsCancellationRequested, this);
            for (var attempt = 1; ; attempt++)
            {
                var port = _port != 0 ? _port : FreeLoopbackPort();
                var url = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
                var listener = new HttpListener { IgnoreWriteExceptions = true };
                listener.Prefixes.Add(url);
                try
                {
                    listener.Start();
                }
                catch (HttpListenerException e)
                {
                    Close(listener);
                    if (_port == 0 && attempt < FreePortAttempts) continue;
                    throw new IOException($"Cannot start the time endpoint on 127.0.0.1:{port}: {e.Message}", e);
                }
                _listener = listener;
                Url = url;
                break;
            }
            _acceptLoop = Task.Run(AcceptLoop);
            _log?.Info($"Time endpoint listening on {Url}");
            return Url;
        }
    }

    /// <summary>Stops accepting, ends open connections and waits for the answers under way.</summary>
    public async Task StopAsync()
    {
        Task? loop;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            if (_listener is not null) Close(_listener);
            loop = _acceptLoop;
        }
        if (loop is not null) await loop.ConfigureAwait(false);
        Task[] open;
        lock (_gate) open = _requests.ToArray();
        await Task.WhenAll(open).ConfigureAwait(false);
    }

    // Closed once only: a second close of the runtime's listener looks its port up again, and
    // would bind it anew (or fail when another process has taken it meanwhile).
    private static void Close(HttpListener listener)
    {
        try
        {
            listener.Close();
        }
        catch (HttpListenerException)
        {
            // Nothing was listening.
        }
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private static int FreeLoopbackPort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        try
        {
            return ((IPEndPoint)probe.LocalEndpoint).Port;
        }
        finally
        {
            probe.Stop();
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener!.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                if (_stop.IsCancellationRequested) return;
                _log?.Warn($"Time endpoint: accept failed: {e.Message}");
                continue;
            }
            var task = Task.Run(() => Answer(context));
            lock (_gate) _requests.Add(task);
            _ = task.ContinueWith(t => { lock (_gate) _requests.Remove(t); }, TaskScheduler.Default);
        }
    }

    private async Task Answer(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // Read the body past so a kept-alive connection can carry the next request.
            await context.Request.InputStream.CopyToAsync(Stream.Null, _stop.Token).ConfigureAwait(false);
            var method = context.Request.HttpMethod;
            var allowed = method is "GET" or "HEAD";
            var body = allowed ? [] : Encoding.UTF8.GetBytes("Method Not Allowed\n");
            response.StatusCode = allowed ? 200 : 405;
            response.AddHeader("Date", _clock.UtcNow.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture));
            response.AddHeader("Server", "zentarra-time");
            response.AddHeader("Cache-Control", "no-store");
            if (!allowed) response.AddHeader("Allow", "GET, HEAD");
            response.ContentType = "text/plain; charset=utf-8";
            response.ContentLength64 = body.Length;
            if (method != "HEAD" && body.Length > 0) await response.OutputStream.WriteAsync(body, _stop.Token).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception e) when (e is IOException or HttpListenerException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            // The peer went away or the endpoint is stopping.
            response.Abort();
        }
    }
}
