using Zentarra.Engine.Threading;
using Zentarra.Platform.Http;

namespace Zentarra.Tests.Time;

/// <summary>
/// Real web requests registered as the app's pending work, so the headless host waits for the
/// loopback server in real time instead of letting virtual seconds race past a slow first request.
/// </summary>
public sealed class TrackedHttpClient : IHttpClient
{
    private readonly IHttpClient _inner;
    private readonly PendingWork _pending;

    public TrackedHttpClient(IHttpClient inner, PendingWork pending)
    {
        _inner = inner;
        _pending = pending;
    }

    public Task<HttpResponse> GetAsync(string url, TimeSpan timeout, IReadOnlyDictionary<string, string>? headers = null,
        CancellationToken cancellationToken = default) =>
        _pending.Track(_inner.GetAsync(url, timeout, headers, cancellationToken));

    public Task<byte[]?> DownloadPictureAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        _pending.Track(_inner.DownloadPictureAsync(url, timeout, cancellationToken));
}
