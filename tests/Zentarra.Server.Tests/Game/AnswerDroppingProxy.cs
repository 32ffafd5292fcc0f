using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentarra.Server.Tests.Game;

/// <summary>
/// A loopback TCP relay in front of a server that, when armed, lets the next request starting with a
/// given line through and then cuts that connection as the answer arrives: the server did the work,
/// the caller never hears of it. Every other byte passes unchanged.
/// </summary>
public sealed class AnswerDroppingProxy : IAsyncDisposable
{
    private readonly int _targetPort;
    private readonly int _port;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _open = new();
    private TcpListener _listener = new(IPAddress.Loopback, 0);
    private Task _loop;
    private byte[]? _armed;
    private TaskCompletionSource _dropped = new(TaskCreationOptions.RunContinuationsAsynchronously);

    public AnswerDroppingProxy(int targetPort)
    {
        _targetPort = targetPort;
        _listener.Start();
        _port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        Url = new Uri($"http://127.0.0.1:{_port}/");
        var listener = _listener;
        _loop = Task.Run(() => AcceptLoop(listener));
    }

    public Uri Url { get; }

    /// <summary>Cuts the answer to the next request whose first line starts with <paramref name="requestLine"/> ("POST /path").</summary>
    public Task DropNextAnswerTo(string requestLine)
    {
        _dropped = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _armed, Encoding.ASCII.GetBytes(requestLine));
        return _dropped.Task;
    }

    /// <summary>The server goes away: open connections end and new ones are refused until <see cref="ComeBackAsync"/>.</summary>
    public async Task GoAwayAsync()
    {
        _listener.Stop();
        await _loop;
        lock (_open)
            foreach (var c in _open) c.Dispose();
    }

    /// <summary>The server is back on the same address.</summary>
    public Task ComeBackAsync()
    {
        _listener = new TcpListener(IPAddress.Loopback, _port);
        _listener.Start();
        var listener = _listener;
        _loop = Task.Run(() => AcceptLoop(listener));
        return Task.CompletedTask;
    }

    private async Task AcceptLoop(TcpListener listener)
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException)
            {
                return;
            }
            // Known before this loop accepts again, so a going away that follows ends it too.
            lock (_open) _open.Add(client);
            _ = Task.Run(() => Relay(client));
        }
    }

    private async Task Relay(TcpClient client)
    {
        using var upstream = new TcpClient();
        try
        {
            await upstream.ConnectAsync(IPAddress.Loopback, _targetPort, _stop.Token);
            var cut = new CancellationTokenSource();
            var dropThis = false;
            var toServer = Pump(client.GetStream(), upstream.GetStream(), chunk =>
            {
                if (Volatile.Read(ref _armed) is { } line && chunk.AsSpan().IndexOf(line) >= 0
                    && Interlocked.CompareExchange(ref _armed, null, line) == line)
                    dropThis = true;
                return true;
            }, cut.Token);
            var toClient = Pump(upstream.GetStream(), client.GetStream(), _ =>
            {
                if (!dropThis) return true;
                _dropped.TrySetResult();
                return false;
            }, cut.Token);
            await Task.WhenAny(toServer, toClient);
            cut.Cancel();
        }
        catch (Exception e) when (e is SocketException or IOException or OperationCanceledException or ObjectDisposedException
            or InvalidOperationException)
        {
            // The server is away or the relay is closing: the caller sees its connection end.
        }
        finally
        {
            lock (_open) _open.Remove(client);
            client.Dispose();
        }
    }

    // Copies until either side ends or the filter refuses a chunk (which is then not passed on).
    private static async Task Pump(NetworkStream from, NetworkStream to, Func<byte[], bool> pass, CancellationToken ct)
    {
        var buffer = new byte[16 * 1024];
        try
        {
            while (true)
            {
                var n = await from.ReadAsync(buffer, ct);
                if (n == 0) return;
                if (!pass(buffer[..n])) return;
                await to.WriteAsync(buffer.AsMemory(0, n), ct);
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or ObjectDisposedException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_open)
            foreach (var c in _open) c.Dispose();
        await _loop;
        _stop.Dispose();
    }
}
