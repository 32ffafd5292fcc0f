/*
 * Asks a server running on a test clock for the time over plain HTTP, with no token, and checks
 * that the Date header of the empty answer follows that clock. GET and HEAD must behave alike.
 */
using Zentarra.Remote.Protocol;
using Zentarra.Server.Tests.Store;

namespace Zentarra.Server.Tests.Time;

public sealed class ServerClockTests : IAsyncDisposable
{
    private readonly ServerStores _stores = new();

    public ValueTask DisposeAsync() => _stores.DisposeAsync();

    [Theory]
    [InlineData("GET")]
    [InlineData("HEAD")]
    public async Task Anyone_reads_the_commit_clock_from_the_date_of_an_empty_answer(string method)
    {
        var clock = new FixedTime(new DateTimeOffset(2026, 1, 5, 10, 0, 7, 600, TimeSpan.Zero));
        var server = await _stores.StartServerAsync(clock);
        using var http = new HttpClient();

        using var first = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), ServerClock.UrlOf(server.Addresses[0])));
        // 25 hours carry the clock from 5 January 10:00:07 to 6 January 11:00:07, so both day and
        // hour must change in the second answer.
        clock.Now = clock.Now.AddHours(25);
        using var later = await http.SendAsync(new HttpRequestMessage(new HttpMethod(method), ServerClock.UrlOf(server.Addresses[0])));

        Assert.Equal(204, (int)first.StatusCode);
        // Whole seconds: the header cannot carry the 600 ms.
        Assert.Equal(new DateTimeOffset(2026, 1, 5, 10, 0, 7, TimeSpan.Zero), first.Headers.Date);
        Assert.Equal(new DateTimeOffset(2026, 1, 6, 11, 0, 7, TimeSpan.Zero), later.Headers.Date);
        // A cached answer would carry an old time, so the answer must forbid storing.
        Assert.Contains("no-store", later.Headers.CacheControl!.ToString());
        Assert.Empty(await later.Content.ReadAsByteArrayAsync());
    }
}
