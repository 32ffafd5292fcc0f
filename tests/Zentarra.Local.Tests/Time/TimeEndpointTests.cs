/*
 * Tests a small HTTP server on the loopback address that tells the time through its Date header.
 * Before each test InitializeAsync starts an endpoint on a manual clock and stores its address;
 * DisposeAsync shuts it down again. The clock moves only when a test advances it, so dates can be
 * compared exactly. Most tests go through HttpClient, while those that depend on the exact bytes
 * or on the state of the connection use a raw TcpClient.
 */
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Zentarra.Local.Tests.Auth;
using Zentarra.Local.Time;

namespace Zentarra.Local.Tests.Time;

public sealed class TimeEndpointTests : IAsyncLifetime
{
    /// <summary>
    /// The 250 ms check that the header, which holds whole seconds, drops the fraction. Half past
    /// eleven at night lets a two-hour step cross midnight.
    /// </summary>
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 7, 1, 23, 30, 15, 250, TimeSpan.Zero));
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };
    private TimeEndpoint _endpoint = null!;
    private string _url = null!;

    public Task InitializeAsync()
    {
        _endpoint = new TimeEndpoint(_clock);
        _url = _endpoint.Start();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so its idle connections are closed before the endpoint shuts
        // down.
        _http.Dispose();
        await _endpoint.DisposeAsync();
    }

    [Fact]
    public async Task Every_get_answers_with_the_clock_time_in_the_date_header()
    {
        Assert.Matches(@"^http://127\.0\.0\.1:\d+/$", _url);

        // The path and the query make no difference to the answer.
        using var first = await _http.GetAsync(_url + "any/path?x=1");
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal(new DateTimeOffset(2026, 7, 1, 23, 30, 15, TimeSpan.Zero), first.Headers.Date);
        Assert.Equal("Wed, 01 Jul 2026 23:30:15 GMT", first.Headers.GetValues("Date").Single());

        // 23:30:15.250 plus 2:00:01 is 01:30:16.250 on the next day, so the date has to roll over
        // too.
        _clock.Advance(TimeSpan.FromHours(2) + TimeSpan.FromSeconds(1));
        using var second = await _http.GetAsync(_url);
        Assert.Equal(new DateTimeOffset(2026, 7, 2, 1, 30, 16, TimeSpan.Zero), second.Headers.Date);
    }

    [Fact]
    public async Task Many_requests_at_once_are_all_answered()
    {
        var answers = await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            // A client per request means a connection per request, so the endpoint faces 40
            // separate connections and not a few reused ones.
            using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(20) };
            using var response = await client.GetAsync(_url + "r" + i);
            return response.Headers.Date;
        }));

        Assert.All(answers, d => Assert.Equal(new DateTimeOffset(2026, 7, 1, 23, 30, 15, TimeSpan.Zero), d));
    }

    [Fact]
    public async Task A_request_body_is_read_past_and_the_connection_stays_usable()
    {
        var port = new Uri(_url).Port;
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, port);
        var stream = tcp.GetStream();
        var body = new string('b', 5000);
        var host = $"Host: 127.0.0.1:{port}";
        // A GET with a 5000-byte body. If the endpoint left the body unread, its letters would be
        // taken for the start of the next request and the second answer wouldn't be a 200.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /a HTTP/1.1\r\n{host}\r\nContent-Length: {body.Length}\r\n\r\n{body}"));
        // Only the head is read here, because the connection stays open and reading to the end
        // would wait for a close.
        var first = await ReadHead(stream);
        // Asks for the connection to be closed after this answer, which lets ReadToEndAsync below
        // come to an end.
        await stream.WriteAsync(Encoding.ASCII.GetBytes($"GET /b HTTP/1.1\r\n{host}\r\nConnection: close\r\n\r\n"));

        using var reader = new StreamReader(stream, Encoding.ASCII);
        var text = first + await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));

        // One match comes from the first head and one from the rest of the stream.
        Assert.Equal(2, CountOf(text, "HTTP/1.1 200 OK"));
        Assert.Equal(2, CountOf(text, "Date: Wed, 01 Jul 2026 23:30:15 GMT"));
    }

    /// <summary>
    /// Unsupported methods get 405 but still tell the time. SendAsync returns such an answer
    /// without throwing, so its status and headers can be checked.
    /// </summary>
    [Theory]
    [InlineData("POST", 405)]
    [InlineData("DELETE", 405)]
    [InlineData("HEAD", 200)]
    public async Task Other_methods_still_carry_a_date(string method, int status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _url);
        if (method == "POST") request.Content = new StringContent("ignored");
        using var response = await _http.SendAsync(request);

        Assert.Equal(status, (int)response.StatusCode);
        Assert.NotNull(response.Headers.Date);
    }

    [Fact]
    public async Task Garbage_gets_a_bad_request_answer()
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, new Uri(_url).Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync("NONSENSE\r\n\r\n"u8.ToArray());
        using var reader = new StreamReader(stream, Encoding.ASCII);

        // Reading ends only when the endpoint closes the connection, so this also checks that it
        // hangs up after the bad request.
        var text = await reader.ReadToEndAsync().WaitAsync(TimeSpan.FromSeconds(10));

        Assert.StartsWith("HTTP/1.1 400 Bad Request", text);
    }

    [Fact]
    public async Task After_stopping_nothing_answers_on_the_port()
    {
        var port = new Uri(_url).Port;
        // DisposeAsync still runs after the test, so the endpoint must accept being disposed once
        // stopped.
        await _endpoint.StopAsync();

        using var tcp = new TcpClient();
        await Assert.ThrowsAnyAsync<SocketException>(() => tcp.ConnectAsync(IPAddress.Loopback, port));
        Assert.False(_endpoint.IsRunning);
    }

    [Fact]
    public void A_port_in_use_fails_with_a_message_naming_it()
    {
        var port = new Uri(_url).Port;
        // Creating an endpoint on a taken port succeeds; the failure is expected from Start.
        var second = new TimeEndpoint(_clock, port);

        var e = Assert.Throws<IOException>(() => second.Start());

        Assert.Contains(port.ToString(CultureInfo.InvariantCulture), e.Message);
    }

    [Fact]
    public async Task The_embedded_endpoint_starts_only_when_no_endpoint_is_configured()
    {
        var configured = new Zentarra.Platform.Config.AppConfig { TimeEndpointUrl = "https://time.example/" };
        // Returns the configuration to use and the endpoint it started, if any. With an address
        // already set, the same object comes back and nothing is started.
        var (kept, none) = TimeEndpoint.StartIfUnconfigured(configured, _clock);
        Assert.Same(configured, kept);
        Assert.Null(none);

        var (pointed, endpoint) = TimeEndpoint.StartIfUnconfigured(new Zentarra.Platform.Config.AppConfig(), _clock);
        // The caller owns a started endpoint and must dispose it. An await using block accepts
        // null, so a missing endpoint is reported by the assertion inside.
        await using (endpoint)
        {
            Assert.NotNull(endpoint);
            Assert.Equal(endpoint!.Url, pointed.TimeEndpointUrl);
            using var response = await _http.GetAsync(pointed.TimeEndpointUrl);
            Assert.NotNull(response.Headers.Date);
        }
    }

    // One answer's head (the answers here carry no body), read without waiting for the connection to close.
    private static async Task<string> ReadHead(NetworkStream stream)
    {
        var head = new StringBuilder();
        // One byte at a time, so that nothing after the blank line is taken from the stream; those
        // bytes would belong to the next answer. A read of 0 means the connection was closed, and
        // what has come so far is returned.
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal))
        {
            if (await stream.ReadAsync(one).AsTask().WaitAsync(TimeSpan.FromSeconds(10)) == 0) break;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private static int CountOf(string text, string part)
    {
        var count = 0;
        // Goes on after each match, so overlapping ones aren't counted: "aa" occurs once in "aaa".
        // The part must not be empty, or the search would never advance.
        for (var at = text.IndexOf(part, StringComparison.Ordinal); at >= 0; at = text.IndexOf(part, at + part.Length, StringComparison.Ordinal)) count++;
        return count;
    }
}
