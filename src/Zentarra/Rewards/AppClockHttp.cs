using Zentarra.Engine;
using Zentarra.Platform.Http;

namespace Zentarra.Rewards;

/// <summary>
/// A GET whose time-out runs on the app clock rather than in real seconds, so a virtual clock
/// (tests, flows) decides when a silent server has taken too long.
/// </summary>
public static class AppClockHttp
{
    public const string TimeoutError = "Request timeout";

    /// <summary>
    /// Sends the request and races it against <paramref name="timeoutSeconds"/> of app time. A lost
    /// race cancels the request and completes with a timed-out connection error. Call on the main thread.
    /// </summary>
    public static async Task<HttpResponse> GetAsync(App app, IHttpClient http, string url, double timeoutSeconds)
    {
        ArgumentNullException.ThrowIfNull(app);
        ArgumentNullException.ThrowIfNull(http);
        using var stop = new CancellationTokenSource();
        var request = http.GetAsync(url, Timeout.InfiniteTimeSpan, null, stop.Token);
        var timer = app.Delay(timeoutSeconds, stop.Token);
        var first = await Task.WhenAny(request, timer);
        if (first == request)
        {
            stop.Cancel();
            return await request;
        }
        stop.Cancel();
        // The abandoned request ends as cancelled; nothing waits for it.
        _ = request.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
            TaskContinuationOptions.NotOnRanToCompletion, TaskScheduler.Default);
        return new HttpResponse { Outcome = HttpOutcome.ConnectionError, TimedOut = true, Error = TimeoutError };
    }
}
