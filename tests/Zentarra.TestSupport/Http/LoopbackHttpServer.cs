/*
 * Serves canned HTTP answers to a client under test over a real loopback socket. The constructor
 * starts listening and launches an accept loop, which hands each connection to its own task, so a
 * slow or hanging answer does not hold up other requests. That task reads one request head,
 * records it in Heads, asks the current answer function what to send, writes it and closes the
 * connection. One cancellation token ends the accept loop and the pending reads, delays and writes
 * when the server is disposed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Zentarra.TestSupport.Http;

/// <summary>What the loopback server answers to one request.</summary>
public sealed record LoopbackAnswer(int Status = 200, string Reason = "OK", string Body = "",
    IReadOnlyDictionary<string, string>? Headers = null, bool Hang = false, TimeSpan Delay = default)
{
    /// <summary>A body given as bytes (a picture, say) instead of text.</summary>
    public byte[]? RawBody { get; init; }

    public static LoopbackAnswer Bytes(byte[] body) => new() { RawBody = body };
    public static LoopbackAnswer WithDate(string date) => new(Headers: new Dictionary<string, string> { ["Date"] = date });
    public static LoopbackAnswer Json(string body) => new(Body: body, Headers: new Dictionary<string, string> { ["Content-Type"] = "application/json" });
    public static readonly LoopbackAnswer Hanging = new(Hang: true);
}

/// <summary>
/// A real HTTP/1.1 server on 127.0.0.1 that records each request head and answers as the test says,
/// with exactly the headers given (no Date of its own unless asked), or never answers at all.
/// </summary>
public sealed class LoopbackHttpServer : IAsyncDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    /// <summary>
    /// Swapped by the test while serving tasks read it, hence volatile. It is called once a
    /// request's head is complete, so a connection opened before Answer can still get the newer
    /// answer.
    /// </summary>
    private volatile Func<string, LoopbackAnswer> _answer;

    public LoopbackHttpServer(Func<string, LoopbackAnswer> answer)
    {
        _answer = answer;
        // Port 0 lets the system pick a free port, which LocalEndpoint gives only after Start, so
        // Url has to be built afterwards.
        _listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
        _loop = Task.Run(Loop);
    }

    public LoopbackHttpServer(LoopbackAnswer answer) : this(_ => answer) { }

    /// <summary>The server's address, ending in "/".</summary>
    public string Url { get; }

    /// <summary>Request heads in arrival order (request line and headers).</summary>
    public ConcurrentQueue<string> Heads { get; } = new();

    public int RequestCount => Heads.Count;

    /// <summary>Changes what later requests get.</summary>
    public void Answer(LoopbackAnswer answer) => _answer = _ => answer;

    private async Task Loop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception) { return; }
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
            // Searches everything read so far, because the blank line that ends the head may be
            // split over two reads.
            while (!head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
            {
                var read = await stream.ReadAsync(buffer, _stop.Token);
                if (read == 0) return;
                head.Append(Encoding.ASCII.GetString(buffer, 0, read));
            }
            var text = head.ToString();
            // Recorded before the answer is chosen, so requests left hanging count in RequestCount
            // too.
            Heads.Enqueue(text);
            var answer = _answer(text);
            if (answer.Hang)
            {
                await Task.Delay(Timeout.Infinite, _stop.Token);
                return;
            }
            if (answer.Delay > TimeSpan.Zero) await Task.Delay(answer.Delay, _stop.Token);
            var body = answer.RawBody ?? Encoding.UTF8.GetBytes(answer.Body);
            var sb = new StringBuilder($"HTTP/1.1 {answer.Status} {answer.Reason}\r\n");
            foreach (var (name, value) in answer.Headers ?? new Dictionary<string, string>())
                sb.Append(name).Append(": ").Append(value).Append("\r\n");
            // The length counts encoded bytes, not characters: the body "é" gives 2.
            sb.Append($"Content-Length: {body.Length}\r\nConnection: close\r\n\r\n");
            await stream.WriteAsync(Encoding.ASCII.GetBytes(sb.ToString()), _stop.Token);
            await stream.WriteAsync(body, _stop.Token);
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
        catch (SocketException) { }
    }

    public async ValueTask DisposeAsync()
    {
        // Cancelling ends the pending accept, which makes the loop return so that it can be
        // awaited.
        _stop.Cancel();
        _listener.Stop();
        await _loop;
        _stop.Dispose();
    }
}
