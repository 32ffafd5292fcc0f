/*
 * Checks listeners on a whole collection, which receive the complete ordered result rather than
 * single changes. ListenOnMain subscribes under a pumped context and collects each result; tests
 * then write, pump until the expected number of results is there and compare ids. A write that
 * leaves the result unchanged must deliver nothing, which tests show by pumping on for a while and
 * counting again.
 */
using Xunit;
using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.StoreContract;

/// <summary>Query listeners: the ordered result again after each change that alters it.</summary>
public abstract class StoreQueryListenerContract : StoreContractBase
{
    private readonly PumpedContext _main = new();

    /// <summary>
    /// Results are added only after the thread check, so one delivered elsewhere is not counted. No
    /// test here expects a listener error, so the error callback throws instead of collecting.
    /// </summary>
    private (List<IReadOnlyList<DocumentSnapshot>> Seen, IDisposable Subscription) ListenOnMain(
        IDocumentStore store, string collection, CollectionQuery? query)
    {
        var seen = new List<IReadOnlyList<DocumentSnapshot>>();
        var subscription = _main.Enter(() => store.ListenCollection(collection, query, result =>
        {
            Assert.True(_main.OnPumpingThread, "result delivered outside the main thread");
            seen.Add(result);
        }, e => throw new Xunit.Sdk.XunitException("listener failed: " + e.Message)));
        return (seen, subscription);
    }

    private static string[] Ids(IReadOnlyList<DocumentSnapshot> result) => result.Select(d => d.Id).ToArray();

    [Fact]
    public async Task First_result_at_once_then_the_ordered_result_after_every_change_in_the_collection_until_disposed()
    {
        await Store.SetAsync("users/u1/cashouts/a", Fields(("n", 1)));
        var (seen, subscription) = ListenOnMain(Store, "users/u1/cashouts", new CollectionQuery("n", Descending: true));
        Assert.True(_main.PumpUntil(() => seen.Count == 1));
        Assert.Equal(["a"], Ids(seen[0]));

        await Store.SetAsync("users/u1/cashouts/b", Fields(("n", 2)));
        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        Assert.Equal(["b", "a"], Ids(seen[1]));

        // Raising a from 1 to 3 moves it ahead of b, which has 2, so an update has to reorder the
        // result as well as refresh its fields.
        await Store.UpdateAsync("users/u1/cashouts/a", Fields(("n", 3)));
        Assert.True(_main.PumpUntil(() => seen.Count == 3));
        Assert.Equal(["a", "b"], Ids(seen[2]));
        Assert.Equal(3L, seen[2][0].GetLong("n"));

        await Store.DeleteAsync("users/u1/cashouts/b");
        Assert.True(_main.PumpUntil(() => seen.Count == 4));
        Assert.Equal(["a"], Ids(seen[3]));

        // Neighbours: the parent document, another user's history, a deeper collection.
        await Store.SetAsync("users/u1", Fields(("n", 1)));
        await Store.SetAsync("users/u2/cashouts/c", Fields(("n", 1)));
        await Store.SetAsync("users/u1/cashouts/a/notes/x", Fields(("n", 1)));
        // None of the three writes is a direct child of users/u1/cashouts, although their paths
        // share parts with it, so the count must stay at 4.
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(4, seen.Count);

        subscription.Dispose();
        await Store.SetAsync("users/u1/cashouts/d", Fields(("n", 9)));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public async Task A_change_that_leaves_a_limited_result_as_it_was_delivers_nothing()
    {
        await Store.CommitAsync(new WriteBatch().Set("q/a", Fields(("n", 3))).Set("q/b", Fields(("n", 2))).Set("q/c", Fields(("n", 1))));
        var (seen, _) = ListenOnMain(Store, "q", new CollectionQuery("n", Descending: true, Limit: 2));
        Assert.True(_main.PumpUntil(() => seen.Count == 1));
        Assert.Equal(["a", "b"], Ids(seen[0]));

        // With a = 3 and b = 2 filling the limit of 2, lowering c from 1 to 0 keeps it outside the
        // result.
        await Store.UpdateAsync("q/c", Fields(("n", 0)));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Single(seen);

        // At 5, c takes first place and pushes b out, leaving c and a.
        await Store.UpdateAsync("q/c", Fields(("n", 5)));
        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        Assert.Equal(["c", "a"], Ids(seen[1]));
    }

    [Fact]
    public async Task A_batch_over_several_documents_gives_one_result_and_another_client_is_seen()
    {
        var other = await OpenAsync();
        var (seen, _) = ListenOnMain(Store, "cashouts", new CollectionQuery("n"));
        Assert.True(_main.PumpUntil(() => seen.Count == 1));
        Assert.Empty(seen[0]);

        // Both documents are committed together, so the listener must go from the empty result
        // straight to the full one, without a step showing only a.
        await Store.CommitAsync(new WriteBatch().Set("cashouts/a", Fields(("n", 1))).Set("cashouts/b", Fields(("n", 2))));
        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(2, seen.Count);
        Assert.Equal(["a", "b"], Ids(seen[1]));

        // With n = 7, a moves behind b (2), which is why its new status is read at index 1.
        await other.UpdateAsync("cashouts/a", Fields(("n", 7), ("status", "paid")));
        Assert.True(_main.PumpUntil(() => seen.Count == 3));
        Assert.Equal(["b", "a"], Ids(seen[2]));
        Assert.Equal("paid", seen[2][1].GetString("status"));
    }

    /// <summary>
    /// Both calls must throw directly, before any subscription exists. Assert.Throws matches the
    /// exact type, so a negative limit has to give ArgumentOutOfRangeException and a document path
    /// a plain ArgumentException.
    /// </summary>
    [Fact]
    public void A_document_path_or_a_negative_limit_is_refused()
    {
        Assert.Throws<ArgumentException>(() => Store.ListenCollection("users/u1", null, _ => { }));
        Assert.Throws<ArgumentOutOfRangeException>(() => Store.ListenCollection("users", new CollectionQuery(Limit: -1), _ => { }));
    }
}
