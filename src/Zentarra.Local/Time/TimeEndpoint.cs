using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zentarra.Engine;
using Zentarra.Engine.Timing;

namespace Zentarra.Local.Time;

/// <summary>
/// A loopback HTTP/1.1 endpoint that answers every GET (and HEAD) with a standard RFC 1123
/// <c>Date</c> header taken from the app's clock, so the trusted-time check runs its real HTTP
/// path offline. Request bodies are read and ignored; connections may be kept alive.
/// </summary>
public sealed class TimeEndpoint : IAsyncDisposable
{
    private const int MaxHeaderBytes = 16 * 1024;
    private static readonly TimeSpan IdleTimeout = TimeSpan.FromSeconds(10);

    private readonly IClock _clock;
    private readonly int _port;
    private readonly ILog? _log;
    private readonly CancellationTokenSource _stop = new();
    private readonly object _gate = new();
    private readonly HashSet<Task> _connections = new();
    private TcpListener? _listener;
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
            var listener = new TcpListener(IPAddress.Loopback, _port);
            try
            {
                listener.Start(backlog: 128);
            }
            catch (SocketException e)
            {
                throw new IOException($"Cannot start the time endpoint on 127.0.0.1:{_port}: {e.Message}", e);
            }
            _listener = listener;
            var port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Url = string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/");
            _acceptLoop = Task.Run(AcceptLoop);
            _log?.Info($"Time endpoint listening on {Url}");
            return Url;
        }
    }

    /// <summary>Stops accepting, ends open connections and waits for them.</summary>
    public async Task StopAsync()
    {
        Task? loop;
        lock (_gate)
        {
            if (_stop.IsCancellationRequested) return;
            _stop.Cancel();
            _listener?.Stop();
            loop = _acceptLoop;
        }
        if (loop is not null) await loop.ConfigureAwait(false);
        Task[] open;
        lock (_gate) open = _connections.ToArray();
        await Task.WhenAll(open).ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        _stop.Dispose();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener!.AcceptTcpClientAsync(_stop.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
            {
                if (_stop.IsCancellationRequested) return;
                _log?.Warn($"Time endpoint: accept failed: {e.Message}");
                continue;
            }
            var task = Task.Run(() => Serve(client));
            lock (_gate) _connections.Add(task);
            _ = task.ContinueWith(t => { lock (_gate) _connections.Remove(t); }, TaskScheduler.Default);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            client.NoDelay = true;
            var stream = client.GetStream();
            var buffer = new byte[4096];
            var pending = new MemoryStream();
            while (!_stop.IsCancellationRequested)
            {
                using var idle = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
                idle.CancelAfter(IdleTimeout);
                var head = await ReadHead(stream, pending, buffer, idle.Token).ConfigureAwait(false);
                if (head is null) return;
                var request = Parse(head);
                if (request is null)
                {
                    await Respond(stream, 400, "Bad Request", keepAlive: false, headOnly: false, idle.Token).ConfigureAwait(false);
                    return;
                }
                if (request.Value.Chunked)
                {
                    // Chunked bodies are not worth decoding here: answer, then close.
                    await RespondTo(stream, request.Value, keepAlive: false, idle.Token).ConfigureAwait(false);
                    return;
                }
                await Skip(stream, pending, buffer, request.Value.ContentLength, idle.Token).ConfigureAwait(false);
                await RespondTo(stream, request.Value, request.Value.KeepAlive, idle.Token).ConfigureAwait(false);
                if (!request.Value.KeepAlive) return;
            }
        }
        catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException)
        {
            // The peer went away or the endpoint is stopping.
        }
    }

    private Task RespondTo(NetworkStream stream, Request request, bool keepAlive, CancellationToken token) =>
        request.Method is "GET" or "HEAD"
            ? Respond(stream, 200, "OK", keepAlive, request.Method == "HEAD", token)
            : Respond(stream, 405, "Method Not Allowed", keepAlive, headOnly: false, token);

    private async Task Respond(NetworkStream stream, int status, string reason, bool keepAlive, bool headOnly, CancellationToken token)
    {
        var body = status == 200 ? "" : reason + "\n";
        var date = _clock.UtcNow.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);
        var sb = new StringBuilder()
            .Append(CultureInfo.InvariantCulture, $"HTTP/1.1 {status} {reason}\r\n")
            .Append("Date: ").Append(date).Append("\r\n")
            .Append("Server: zentarra-time\r\n")
            .Append("Cache-Control: no-store\r\n")
            .Append("Content-Type: text/plain; charset=utf-8\r\n")
            .Append(CultureInfo.InvariantCulture, $"Content-Length: {Encoding.UTF8.GetByteCount(body)}\r\n");
        if (status == 405) sb.Append("Allow: GET, HEAD\r\n");
        sb.Append(keepAlive ? "Connection: keep-alive\r\n" : "Connection: close\r\n").Append("\r\n");
        if (!headOnly) sb.Append(body);
        var bytes = Encoding.UTF8.GetBytes(sb.ToString());
        await stream.WriteAsync(bytes, token).ConfigureAwait(false);
        await stream.FlushAsync(token).ConfigureAwait(false);
    }

    /// <summary>Reads up to the blank line ending the request head; null when the peer closed first.</summary>
    private static async Task<string?> ReadHead(NetworkStream stream, MemoryStream pending, byte[] buffer, CancellationToken token)
    {
        while (true)
        {
            var data = pending.GetBuffer();
            var length = (int)pending.Length;
            var end = IndexOfHeadEnd(data, length);
            if (end >= 0)
            {
                var head = Encoding.ASCII.GetString(data, 0, end);
                var rest = data.AsSpan(end + 4, length - end - 4).ToArray();
                pending.SetLength(0);
                pending.Write(rest);
                return head;
            }
            if (length > MaxHeaderBytes) return null;
            var read = await stream.ReadAsync(buffer, token).ConfigureAwait(false);
            if (read == 0) return null;
            pending.Write(buffer, 0, read);
        }
    }

    private static int IndexOfHeadEnd(byte[] data, int length)
    {
        for (var i = 0; i + 3 < length; i++)
        {
            if (data[i] == '\r' && data[i + 1] == '\n' && data[i + 2] == '\r' && data[i + 3] == '\n') return i;
        }
        return -1;
    }

    private static async Task Skip(NetworkStream stream, MemoryStream pending, byte[] buffer, long count, CancellationToken token)
    {
        var buffered = Math.Min(count, pending.Length);
        if (buffered > 0)
        {
            var rest = pending.GetBuffer().AsSpan((int)buffered, (int)(pending.Length - buffered)).ToArray();
            pending.SetLength(0);
            pending.Write(rest);
            count -= buffered;
        }
        while (count > 0)
        {
            var read = await stream.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, count)), token).ConfigureAwait(false);
            if (read == 0) throw new IOException("connection closed inside a request body");
            count -= read;
        }
    }

    private readonly record struct Request(string Method, bool KeepAlive, long ContentLength, bool Chunked);

    private static Request? Parse(string head)
    {
        var lines = head.Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length != 3 || !first[2].StartsWith("HTTP/1.", StringComparison.Ordinal)) return null;
        var keepAlive = first[2] == "HTTP/1.1";
        long contentLength = 0;
        var chunked = false;
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) return null;
            var name = line[..colon].Trim();
            var value = line[(colon + 1)..].Trim();
            if (name.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            {
                if (!long.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out contentLength)) return null;
            }
            else if (name.Equals("Transfer-Encoding", StringComparison.OrdinalIgnoreCase))
            {
                chunked = value.Contains("chunked", StringComparison.OrdinalIgnoreCase);
            }
            else if (name.Equals("Connection", StringComparison.OrdinalIgnoreCase))
            {
                if (value.Contains("close", StringComparison.OrdinalIgnoreCase)) keepAlive = false;
                else if (value.Contains("keep-alive", StringComparison.OrdinalIgnoreCase)) keepAlive = true;
            }
        }
        return new Request(first[0], keepAlive, contentLength, chunked);
    }
}
