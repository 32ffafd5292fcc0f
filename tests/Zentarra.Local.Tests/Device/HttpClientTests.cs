/*
 * Runs the desktop HTTP client against loopback servers, a time endpoint, files and data
 * addresses. The tests pin down how results are reported: an error status and a failed connection
 * come back as outcomes on the response, not as exceptions, and a picture that cannot be fetched
 * comes back as null. xUnit makes a new instance of the class per test case, so the client and the
 * temporary folder are not shared between cases.
 */
using System.Text;
using Zentarra.Local.Device;
using Zentarra.Local.Tests.Auth;
using Zentarra.Local.Time;
using Zentarra.Platform.Http;
using Zentarra.TestSupport.Http;

namespace Zentarra.Local.Tests.Device;

public sealed class HttpClientTests : IDisposable
{
    private readonly DesktopHttpClient _http = new();
    private readonly TempFolder _dir = new();

    public void Dispose()
    {
        _http.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public async Task A_get_returns_status_headers_and_body_and_sends_no_expect_header()
    {
        await using var server = new LoopbackHttpServer(new LoopbackAnswer(Body: "hello", Headers: new Dictionary<string, string> { ["X-Test"] = "yes" }));

        // The caller asks for an Expect header on purpose. The client must drop it while still
        // passing X-Api on, which the recorded request head shows below.
        var response = await _http.GetAsync(server.Url + "api/json?api_key=k", TimeSpan.FromSeconds(10),
            new Dictionary<string, string> { ["X-Api"] = "one", ["Expect"] = "100-continue" });

        Assert.Equal(HttpOutcome.Success, response.Outcome);
        Assert.Equal(200, response.StatusCode);
        Assert.Equal("hello", response.Body);
        // Asked for in lower case although the server sends "X-Test": header lookup ignores case.
        Assert.Equal("yes", response.GetHeader("x-test"));
        Assert.Equal("5", response.GetHeader("Content-Length"));
        var head = Assert.Single(server.Heads);
        Assert.StartsWith("GET /api/json?api_key=k HTTP/1.1", head);
        Assert.Contains("X-Api: one", head);
        Assert.DoesNotContain("Expect:", head, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(404, "Not Found")]
    [InlineData(500, "Internal Server Error")]
    public async Task An_error_status_is_a_protocol_error_with_the_status_line(int status, string reason)
    {
        // An error status still carries a full response, so the body "oops" and the status line
        // must survive next to the ProtocolError outcome.
        await using var server = new LoopbackHttpServer(new LoopbackAnswer(status, reason, "oops"));

        var response = await _http.GetAsync(server.Url, TimeSpan.FromSeconds(10));

        Assert.Equal(HttpOutcome.ProtocolError, response.Outcome);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal($"HTTP/1.1 {status} {reason}", response.Error);
        Assert.Equal("oops", response.Body);
    }

    [Fact]
    public async Task A_server_that_never_answers_ends_in_a_time_out()
    {
        await using var server = new LoopbackHttpServer(LoopbackAnswer.Hanging);

        // The client's own limit is 300 ms. The outer 30 seconds are a guard: if that limit
        // failed, WaitAsync would throw and the test would fail instead of hanging.
        var response = await _http.GetAsync(server.Url, TimeSpan.FromMilliseconds(300)).WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal(HttpOutcome.ConnectionError, response.Outcome);
        Assert.True(response.TimedOut);
        // No status line arrived, so the code stays 0.
        Assert.Equal(0, response.StatusCode);
    }

    /// <summary>
    /// The cases fail at different stages: text that is no address, a scheme that is not HTTP, and
    /// a port where no server is expected to listen.
    /// </summary>
    [Theory]
    [InlineData("not a url")]
    [InlineData("ftp://127.0.0.1/")]
    [InlineData("http://127.0.0.1:1/")]
    public async Task Unusable_addresses_are_connection_errors_not_exceptions(string url)
    {
        var response = await _http.GetAsync(url, TimeSpan.FromSeconds(10));

        Assert.Equal(HttpOutcome.ConnectionError, response.Outcome);
        Assert.False(string.IsNullOrEmpty(response.Error));
    }

    [Fact]
    public async Task The_time_endpoint_answers_through_the_real_client()
    {
        // The clock stands still, so the Date header can be compared to the second.
        var clock = new ManualClock(new DateTimeOffset(2026, 2, 3, 4, 5, 6, TimeSpan.Zero));
        await using var endpoint = new TimeEndpoint(clock);
        var url = endpoint.Start();

        var response = await _http.GetAsync(url, TimeSpan.FromSeconds(30));

        Assert.True(response.IsSuccess);
        Assert.Equal("Tue, 03 Feb 2026 04:05:06 GMT", response.GetHeader("Date"));
    }

    [Fact]
    public async Task Pictures_come_from_http_file_and_data_addresses()
    {
        var png = new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 };
        // The answer depends on the requested path: icon.png gets the picture bytes and other
        // paths get 404, which the missing.png case below relies on.
        await using var server = new LoopbackHttpServer(h => h.StartsWith("GET /icon.png", StringComparison.Ordinal) ? LoopbackAnswer.Bytes(png) : new LoopbackAnswer(404, "Not Found"));
        // The space in the name becomes %20 in the file address, so the client has to turn it back
        // before opening the file.
        var file = Path.Combine(_dir.Path, "icon one.png");
        await File.WriteAllBytesAsync(file, png);
        // 100,000 bytes make 133,336 base64 characters, which checks that a very long address is
        // still decoded whole.
        var bigData = "data:image/png;base64," + Convert.ToBase64String(new byte[100_000]);

        Assert.Equal(png, await _http.DownloadPictureAsync(server.Url + "icon.png", TimeSpan.FromSeconds(10)));
        Assert.Equal(png, await _http.DownloadPictureAsync(new Uri(file).AbsoluteUri, TimeSpan.FromSeconds(10)));
        Assert.Equal(png, await _http.DownloadPictureAsync("data:image/png;base64," + Convert.ToBase64String(png), TimeSpan.FromSeconds(10)));
        Assert.Equal(100_000, (await _http.DownloadPictureAsync(bigData, TimeSpan.FromSeconds(10)))!.Length);
        // Without ";base64" the data is percent-encoded text: %3C, %2F and %3E decode to "<", "/"
        // and ">", giving "<svg/>".
        Assert.Equal(Encoding.UTF8.GetBytes("<svg/>"), await _http.DownloadPictureAsync("data:image/svg+xml,%3Csvg%2F%3E", TimeSpan.FromSeconds(10)));

        // Four failures share one result: a 404, a file that does not exist, broken base64 and an
        // empty address each give null instead of an exception.
        Assert.Null(await _http.DownloadPictureAsync(server.Url + "missing.png", TimeSpan.FromSeconds(10)));
        Assert.Null(await _http.DownloadPictureAsync(new Uri(Path.Combine(_dir.Path, "none.png")).AbsoluteUri, TimeSpan.FromSeconds(10)));
        Assert.Null(await _http.DownloadPictureAsync("data:image/png;base64,***", TimeSpan.FromSeconds(10)));
        Assert.Null(await _http.DownloadPictureAsync("", TimeSpan.FromSeconds(10)));
    }
}
