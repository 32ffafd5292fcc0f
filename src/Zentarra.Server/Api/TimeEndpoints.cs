using System.Globalization;
using Zentarra.Remote.Protocol;

namespace Zentarra.Server.Api;

/// <summary>
/// The server's clock for games: an empty answer whose <c>Date</c> comes from the clock that stamps
/// commits, so the trusted time a game shows and the server timestamps it stores are one clock.
/// </summary>
internal static class TimeEndpoints
{
    public static void Map(WebApplication app, TimeProvider time)
    {
        app.MapMethods(ServerClock.Route, [HttpMethods.Get, HttpMethods.Head], (HttpContext http) =>
        {
            http.Response.StatusCode = StatusCodes.Status204NoContent;
            http.Response.Headers.Date = time.GetUtcNow().ToString("r", CultureInfo.InvariantCulture);
            http.Response.Headers.CacheControl = "no-store";
            return Task.CompletedTask;
        });
    }
}
