using Zentarra.Engine.Threading;
using Zentarra.Platform.Http;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// Counts a web request as pending work only for its first moments. A server that answers at once
/// then takes no app time in headless runs, like the other embedded services, while one that hangs
/// lets the app clock run on, so that time-outs measured on it still fire.
/// </summary>
internal sealed class BriefTrackingHttpClient(IHttpClient inner, PendingWork pendingWork, TimeSpan window) : IHttpClient
{
    public Task<HttpResponse> GetAsync(string url, TimeSpan timeout, IReadOnlyDictionary<string, string>? headers = null,
        CancellationToken cancellationToken = default) =>
        Hold(inner.GetAsync(url, timeout, headers, cancellationToken));

    public Task<byte[]?> DownloadPictureAsync(string url, TimeSpan timeout, CancellationToken cancellationToken = default) =>
        Hold(inner.DownloadPictureAsync(url, timeout, cancellationToken));

    private Task<T> Hold<T>(Task<T> request)
    {
        if (!request.IsCompleted)
            _ = pendingWork.Track(Task.WhenAny(request, Task.Delay(window)));
        return request;
    }
}
