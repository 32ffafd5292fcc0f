/*
 * Sends GET requests through one shared HttpClient and turns the result, good or bad, into an
 * HttpResponse. GetAsync moves the work to the thread pool and registers it with PendingWork when
 * there is one; Send then checks the address, adds the headers, and reads the body under a size
 * limit and a single time-out. Only cancellation by the caller is meant to surface as an
 * exception, so callers must look at the outcome. DownloadPictureAsync builds on GetAsync but also
 * takes data: and file addresses, and reduces failures to null.
 */
using System.Net;
using System.Net.Http.Headers;
using Zentarra.Engine.Threading;
using Zentarra.Platform.Http;

namespace Zentarra.Local.Device;

/// <summary>
/// <see cref="IHttpClient"/> over System.Net.Http. Requests never carry an <c>Expect</c> header,
/// each has its own time-out covering the whole answer, and network failures come back as
/// outcomes instead of exceptions.
/// </summary>
public sealed class DesktopHttpClient : IHttpClient, IDisposable
{
    /// <summary>Answers larger than this are refused as unreadable.</summary>
    public const int MaxBodyBytes = 32 * 1024 * 1024;

    // Made at the first request: a start-up that sends none never loads the HTTP stack.
    private readonly Lazy<HttpClient> _client;
    private readonly PendingWork? _pendingWork;

    public DesktopHttpClient(PendingWork? pendingWork = null, HttpMessageHandler? handler = null)
    {
        _pendingWork = pendingWork;
        // A handler passed in is taken over by the client at the first request and is disposed
        // together with it.
        _client = new Lazy<HttpClient>(() => Create(handler), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private static HttpClient Create(HttpMessageHandler? handler)
    {
        // Pooled connections are replaced after five minutes, so a long-running program notices
        // when a host name moves to another address.
        var client = new HttpClient(handler ?? new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.All,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // HttpClient's own limit of 100 seconds would cut off requests that were given longer,
            // so it is switched off and Send sets a limit per request.
            Timeout = Timeout.InfiniteTimeSpan,
        };
        client.DefaultRequestHeaders.ExpectContinue = false;
        return client;
    }

    public Task<HttpResponse> GetAsync(string url, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellationToken = default)
    {
        // The caller's token is not given to Task.Run, so Send starts even when it is already
        // cancelled and handles cancellation in one place.
        var task = Task.Run(() => Send(url, timeout, headers, cancellationToken), CancellationToken.None);
        return _pendingWork?.Track(task) ?? task;
    }

    private async Task<HttpResponse> Send(string url, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? headers, CancellationToken cancellationToken)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            return new HttpResponse { Outcome = HttpOutcome.ConnectionError, Error = $"Cannot send a request to \"{url}\": not an http or https address." };

        // One token stands for both the caller's cancellation and the time-out; the catch blocks
        // below tell them apart by looking at the caller's token.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        // A zero, negative or infinite time-out sets no limit, leaving only the caller's token to
        // stop the request.
        if (timeout > TimeSpan.Zero && timeout != Timeout.InfiniteTimeSpan) timer.CancelAfter(timeout);
        using var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.ExpectContinue = false;
        if (headers is not null)
        {
            foreach (var (name, value) in headers)
            {
                if (name.Equals("Expect", StringComparison.OrdinalIgnoreCase)) continue;
                // Adding fails for names that do not belong on a request, such as Content-Type,
                // and the request is then given up before anything is sent.
                if (!request.Headers.TryAddWithoutValidation(name, value))
                    return new HttpResponse { Outcome = HttpOutcome.ConnectionError, Error = $"The request header \"{name}\" cannot be sent." };
            }
        }

        try
        {
            // Returns once the headers are in, without buffering the body, so that ReadBody can
            // enforce its limit while the data arrives.
            using var response = await _client.Value.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, timer.Token).ConfigureAwait(false);
            var collected = CollectHeaders(response);
            byte[] body;
            try
            {
                // InvalidDataException comes from an answer that is too large and also from
                // damaged compressed data. Status and headers were collected beforehand, so the
                // caller still gets them.
                body = await ReadBody(response.Content, timer.Token).ConfigureAwait(false);
            }
            catch (InvalidDataException e)
            {
                return new HttpResponse
                {
                    Outcome = HttpOutcome.DataProcessingError, StatusCode = (int)response.StatusCode, Headers = collected, Error = e.Message,
                };
            }
            var ok = response.IsSuccessStatusCode;
            // An error status keeps its body: a 404 gives ProtocolError with the bytes the server
            // sent and an Error such as "HTTP/1.1 404 Not Found".
            return new HttpResponse
            {
                Outcome = ok ? HttpOutcome.Success : HttpOutcome.ProtocolError,
                StatusCode = (int)response.StatusCode,
                Headers = collected,
                BodyBytes = body,
                Error = ok ? null : $"HTTP/{response.Version.Major}.{response.Version.Minor} {(int)response.StatusCode} {response.ReasonPhrase}",
            };
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            throw;
        }
        catch (OperationCanceledException)
        {
            // The caller did not cancel, so the timer ran out, either while waiting for the
            // headers or while reading the body.
            return new HttpResponse { Outcome = HttpOutcome.ConnectionError, TimedOut = true, Error = "Request timeout" };
        }
        catch (HttpRequestException e)
        {
            return new HttpResponse { Outcome = HttpOutcome.ConnectionError, Error = Innermost(e).Message };
        }
        catch (IOException e)
        {
            // A connection that breaks while the body is being read shows up here rather than as
            // an HttpRequestException.
            return new HttpResponse { Outcome = HttpOutcome.ConnectionError, Error = Innermost(e).Message };
        }
    }

    /// <summary>
    /// Null covers a malformed address, a failed request, an unreadable file and an empty picture
    /// alike. The time-out applies only to web requests; cancellation by the caller still throws.
    /// </summary>
    public async Task<byte[]?> DownloadPictureAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default)
    {
        byte[]? bytes;
        // Checked before Uri parsing: icons inlined as data: can exceed Uri's length limit.
        if (url.StartsWith("data:", StringComparison.OrdinalIgnoreCase)) bytes = DataUri.TryDecode(url);
        else if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return null;
        else if (uri.IsFile) bytes = await ReadFile(uri.LocalPath, cancellationToken).ConfigureAwait(false);
        else
        {
            var response = await GetAsync(url, timeout, null, cancellationToken).ConfigureAwait(false);
            bytes = response.IsSuccess ? response.BodyBytes : null;
        }
        return bytes is { Length: > 0 } ? bytes : null;
    }

    private static async Task<byte[]?> ReadFile(string path, CancellationToken token)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists || info.Length > MaxBodyBytes) return null;
            return await File.ReadAllBytesAsync(path, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static async Task<byte[]> ReadBody(HttpContent content, CancellationToken token)
    {
        // Without a declared length this comparison with null is false, and the count in the loop
        // below decides alone.
        if (content.Headers.ContentLength > MaxBodyBytes) throw new InvalidDataException($"The answer is larger than {MaxBodyBytes} bytes.");
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var memory = new MemoryStream();
        var buffer = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(buffer, token).ConfigureAwait(false)) > 0)
        {
            // Checked before writing, so memory never holds more than the limit: exactly
            // 33,554,432 bytes pass, one more fails. Automatic decompression happens beneath this
            // stream, so unpacked bytes are counted.
            if (memory.Length + read > MaxBodyBytes) throw new InvalidDataException($"The answer is larger than {MaxBodyBytes} bytes.");
            memory.Write(buffer, 0, read);
        }
        return memory.ToArray();
    }

    private static Dictionary<string, IReadOnlyList<string>> CollectHeaders(HttpResponseMessage response)
    {
        var result = new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);
        // NonValidated hands over the values as received, without parsing them. A name seen again
        // replaces the earlier entry, regardless of case.
        void Add(HttpHeaders headers)
        {
            foreach (var (name, values) in headers.NonValidated)
                result[name] = values.ToArray();
        }
        Add(response.Headers);
        Add(response.Content.Headers);
        return result;
    }

    /// <summary>
    /// The outer message is often general; the innermost one usually names the actual cause, such
    /// as a refused connection.
    /// </summary>
    private static Exception Innermost(Exception e)
    {
        while (e.InnerException is not null) e = e.InnerException;
        return e;
    }

    public void Dispose()
    {
        // Asking for Value without this check would create a client just to dispose of it.
        if (_client.IsValueCreated) _client.Value.Dispose();
    }
}
