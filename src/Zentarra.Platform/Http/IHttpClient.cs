namespace Zentarra.Platform.Http;

/// <summary>How a web request ended.</summary>
public enum HttpOutcome
{
    /// <summary>A 2xx answer.</summary>
    Success,
    /// <summary>The server answered with an error status (not 2xx).</summary>
    ProtocolError,
    /// <summary>No answer: unreachable host, refused connection, time-out, bad address.</summary>
    ConnectionError,
    /// <summary>An answer arrived but could not be read.</summary>
    DataProcessingError,
}

/// <summary>The result of a GET; it never throws for network trouble, it reports it here.</summary>
public sealed class HttpResponse
{
    private static readonly IReadOnlyDictionary<string, IReadOnlyList<string>> NoHeaders =
        new Dictionary<string, IReadOnlyList<string>>(StringComparer.OrdinalIgnoreCase);

    public HttpOutcome Outcome { get; init; }
    /// <summary>The HTTP status code, or 0 when no answer arrived.</summary>
    public int StatusCode { get; init; }
    /// <summary>Response and content headers; names compare case-insensitively.</summary>
    public IReadOnlyDictionary<string, IReadOnlyList<string>> Headers { get; init; } = NoHeaders;
    public byte[] BodyBytes { get; init; } = [];
    /// <summary>Readable error text when <see cref="Outcome"/> is not success ("HTTP/1.1 404 Not Found", "Request timeout").</summary>
    public string? Error { get; init; }
    /// <summary>True when the request was given up because its time-out elapsed.</summary>
    public bool TimedOut { get; init; }

    public bool IsSuccess => Outcome == HttpOutcome.Success;

    /// <summary>The body as UTF-8 text.</summary>
    public string Body => System.Text.Encoding.UTF8.GetString(BodyBytes);

    /// <summary>The first value of a header, or null.</summary>
    public string? GetHeader(string name) =>
        Headers.TryGetValue(name, out var values) && values.Count > 0 ? values[0] : null;
}

/// <summary>Web requests of the game (trusted time, location lookup, pictures).</summary>
public interface IHttpClient
{
    /// <summary>Sends a GET without an Expect header. Completes with the outcome; network failures do not throw.</summary>
    Task<HttpResponse> GetAsync(string url, TimeSpan timeout,
        IReadOnlyDictionary<string, string>? headers = null, CancellationToken cancellationToken = default);

    /// <summary>Downloads a picture's encoded bytes (http, https, file: or data: address), or null when it could not be had.</summary>
    Task<byte[]?> DownloadPictureAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default);
}
