/*
 * Accepts connections in a background loop and serves each on its own task, one request per
 * connection. The request head is read, queued in Heads and passed to the answer function, whose
 * result is written back or, if it says so, withheld. One cancellation token ends the loop,
 * pending reads and held connections when the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentarra.Local.Tests.Device;

/// <summary>A one-purpose HTTP server on 127.0.0.1 that records request heads and answers as told.</summary>
public sealed class LoopbackServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private readonly Func<string, (int Status, string Reason, byte[] Body, bool Hang)> _answer;

    public LoopbackServer(Func<string, (int Status, string Reason, byte[] Body, bool Hang)> answer)
    {
        _answer = answer;
        // The chosen port is known only once the listener has started, so Url is built after this.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(Loop);
    }

    public string Url { get; }

    /// <summary>
    /// Connections are served in parallel, so heads can be added from several threads at once.
    /// </summary>
    public ConcurrentQueue<string> Heads { get; } = new();

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            // Cancelling or stopping the listener surfaces here as an exception. Returning lets
            // DisposeAsync await the loop without an error.
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
            // Not awaited, so a held connection does not keep the next one from being accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using var _ = client;
        try
        {
            var stream = client.GetStream();
            var buffer = new byte[8192];
            var head = new StringBuilder();
            // A head can arrive in several reads, so they are gathered until the blank line that
            // ends it.
            while (!head.ToString().Contains("\r\n\r\n"))
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                // The client closed before finishing its head, so nothing is recorded or answered.
                if (read == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            var text = head.ToString();
            Heads.Enqueue(text);
            var (status, reason, body, hang) = _answer(text);
            if (hang)
            {
                // Holds the connection open without a byte of answer until disposal cancels the
                // delay.
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            var response = $"HTTP/1.1 {status} {reason}\r\nContent-Length: {body.Length}\r\nX-Test: yes\r\nConnection: close\r\n\r\n";
            await stream.WriteAsync(Encoding.ASCII.GetBytes(response), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (Exception) when (_stop.IsCancellationRequested) { }
        catch (IOException) { }
    }

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        _listener.Stop();
        await _loop;
    }
}
