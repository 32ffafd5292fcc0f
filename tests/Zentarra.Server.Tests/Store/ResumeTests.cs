/*
 * Tests the remote store's client against a server that stops and against one that was never
 * there. In the first test two servers share a database: the listener's server is disposed, the
 * other takes the writes, and a new server on the old port must deliver what was missed. The
 * second test expects plain reads and writes to fail with the store's own exception.
 */
using System.Net;
using System.Net.Sockets;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Server.Tests.Postgres;

namespace Zentarra.Server.Tests.Store;

public class ResumeTests
{
    private static Dictionary<string, object?> Fields(params (string Key, object? Value)[] pairs) => pairs.ToDictionary(p => p.Key, p => p.Value);

    /// <summary>
    /// Port 0 lets the system pick an unused port. The probe is closed on return, so nothing
    /// listens there when the caller uses the number.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    private static Task<ZentarraServer> StartAsync(string database, int port) => ZentarraServer.StartAsync(new ServerOptions
    {
        ConnectionString = database,
        Urls = [$"http://127.0.0.1:{port}"],
    });

    [Fact]
    public async Task A_listener_whose_server_went_away_gets_every_change_made_meanwhile_in_order_once_it_is_back()
    {
        var database = await TestCluster.Instance.CreateDatabaseAsync();
        var main = new PumpedContext();
        var seen = new List<DocumentSnapshot>();
        var errors = new List<Exception>();
        var first = await StartAsync(database, 0);
        var port = first.Addresses[0].Port;
        await using var other = await StartAsync(database, 0);
        var token = await other.Tokens.IssuePlayerAsync("u1");
        using var writer = new ServerDocumentStore(other.Addresses[0], new ServerStoreOptions { Token = token });
        using var store = new ServerDocumentStore(first.Addresses[0], new ServerStoreOptions { Token = token, ReconnectDelay = TimeSpan.FromMilliseconds(100) });

        await writer.SetAsync("users/u1", Fields(("n", 0L)));
        using var subscription = main.Enter(() => store.Listen("users/u1", seen.Add, errors.Add));
        Assert.True(main.PumpUntil(() => seen.Count == 1));
        await writer.UpdateAsync("users/u1", Fields(("n", 1L)));
        Assert.True(main.PumpUntil(() => seen.Count == 2));

        await first.DisposeAsync();
        // Waits until the listener has noticed the loss, so that the writes below fall within the
        // outage.
        Assert.True(main.PumpUntil(() => errors.Count == 1));
        for (var n = 2; n <= 6; n++)
            await writer.UpdateAsync("users/u1", Fields(("n", (long)n)));
        // A change to another document, with a value of 99 that would stand out if it reached this
        // listener.
        await writer.SetAsync("users/u1/credits/e1", Fields(("n", 99L)));
        await using var back = await StartAsync(database, port);

        // Values 0 and 1 came before the outage and 2 to 6 during it: seven snapshots.
        Assert.True(main.PumpUntil(() => seen.Count == 7));
        main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(Enumerable.Range(0, 7).Select(n => (long)n), seen.Select(s => s.GetLong("n")));
        // One outage is reported once, even though the client retries every 100 ms.
        Assert.IsAssignableFrom<DocumentStoreException>(Assert.Single(errors));
    }

    [Fact]
    public async Task A_server_that_cannot_be_reached_fails_reads_and_writes_as_a_store_failure()
    {
        using var store = new ServerDocumentStore(new Uri($"http://127.0.0.1:{FreePort()}"));

        var read = await Assert.ThrowsAsync<DocumentStoreUnreachableException>(() => store.GetAsync("users/u1"));
        await Assert.ThrowsAsync<DocumentStoreUnreachableException>(() => store.SetAsync("users/u1", Fields(("n", 1L))));
        Assert.Contains("cannot be reached", read.Message);
    }
}
