/*
 * Checks what a caller of the remote document store learns when the network fails. One test sends
 * a points move through a proxy that drops the server's answer to the commit, then reads the
 * stored balance and ledger to see how often the move landed. The other passes status codes and
 * bodies straight to the mapping from answers to exceptions, with no server running.
 */
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;
using Zentarra.Remote;
using Zentarra.Remote.Protocol;
using Zentarra.Server.Tests.Game;

namespace Zentarra.Server.Tests.Store;

public sealed class LostAnswerTests : IAsyncDisposable
{
    private readonly ServerStores _stores = new();

    public ValueTask DisposeAsync() => _stores.DisposeAsync();

    [Fact]
    public async Task A_points_move_whose_answer_is_lost_lands_once_and_fails_as_unreachable_without_being_sent_again()
    {
        var server = await _stores.StartServerAsync();
        await using var proxy = new AnswerDroppingProxy(server.Addresses[0].Port);
        var token = await server.Tokens.IssueOperatorAsync();
        using var store = new ServerDocumentStore(proxy.Url, new ServerStoreOptions { Token = token });
        await store.SetAsync("users/u1", new Dictionary<string, object?> { ["totalPoints"] = "100" });
        // A move with no guard: sent twice, it would pay twice.
        Assert.True((await PointsLedger.MoveAsync(store, "u1", new PointsMove(10, PointsSource.HourlyWheel))).Succeeded);

        // Armed after the first move has succeeded, so it is the second move's commit that loses
        // its answer.
        var dropped = proxy.DropNextAnswerTo("POST " + StoreWire.CommitRoute);
        var lost = await Assert.ThrowsAsync<DocumentStoreUnreachableException>(() =>
            PointsLedger.MoveAsync(store, "u1", new PointsMove(10, PointsSource.HourlyWheel)));

        Assert.True(dropped.IsCompleted);
        Assert.Contains(proxy.Url.ToString(), lost.Message);
        // 100 + 10 + 10: the second move was stored although its caller got an exception. A resend
        // would have made it 130.
        Assert.Equal("120", (await store.GetAsync("users/u1"))["totalPoints"]);
        // The opening entry is filtered out, which leaves one entry per move, with balances 110
        // and 120.
        var moves = (await store.GetCollectionAsync(PointsLedger.CollectionPath("u1"))).Where(e => e["source"] as string != "opening").ToList();
        Assert.Equal([110L, 120L], moves.Select(e => e["balanceAfter"]));
    }

    [Theory]
    [InlineData(503, """{"error":"unavailable","message":"The document database is not available."}""", true)]
    [InlineData(502, "<html>Bad Gateway</html>", true)]
    [InlineData(504, "", true)]
    [InlineData(500, "<html>oops</html>", false)]
    [InlineData(403, """{"error":"denied","message":"no","path":"users/u2"}""", false)]
    public void Refusals_that_mean_the_network_failed_are_told_apart(int status, string body, bool unreachable)
    {
        // A gateway status counts as unreachable whatever its body is, JSON, HTML or empty.
        var error = StoreError.ToException(status, body, "http://server/");
        Assert.Equal(unreachable, error is DocumentStoreUnreachableException);
    }
}
