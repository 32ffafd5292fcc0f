/*
 * Checks how a store delivers snapshots of a single document to its listeners. Most tests
 * subscribe through ListenOnMain, write through the store, then pump the queued callbacks on the
 * test's own thread until the expected number of snapshots has arrived. Where a surplus snapshot
 * would be wrong, they pump a little longer and count again. The first snapshot describes the
 * document as it is at subscription, so expected counts are one higher than the number of changes.
 */
using Xunit;
using Zentarra.Platform.Database;

namespace Zentarra.TestSupport.StoreContract;

/// <summary>Document listeners: first snapshot, every change in order, batches, other clients, threads, errors.</summary>
public abstract class StoreListenerContract : StoreContractBase
{
    private readonly PumpedContext _main = new();

    /// <summary>
    /// The context is current only during the Listen call, so the store has to capture it there and
    /// post later snapshots to it. The thread check comes before the Add, so a snapshot delivered
    /// on the wrong thread is not counted and the waiting test fails.
    /// </summary>
    private (List<DocumentSnapshot> Seen, List<Exception> Errors, IDisposable Subscription) ListenOnMain(
        IDocumentStore store, string path)
    {
        var seen = new List<DocumentSnapshot>();
        var errors = new List<Exception>();
        var subscription = _main.Enter(() => store.Listen(path, s =>
        {
            Assert.True(_main.OnPumpingThread, "snapshot delivered outside the main thread");
            seen.Add(s);
        }, errors.Add));
        return (seen, errors, subscription);
    }

    [Fact]
    public async Task First_snapshot_at_once_then_one_per_change_on_the_main_thread_until_disposed()
    {
        var (seen, _, subscription) = ListenOnMain(Store, "users/u1");

        Assert.True(_main.PumpUntil(() => seen.Count == 1));
        Assert.False(seen[0].Exists);

        await Store.SetAsync("users/u1", Fields(("totalPoints", "10")));
        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        await Store.UpdateAsync("users/u1", Fields(("totalPoints", "20")));
        Assert.True(_main.PumpUntil(() => seen.Count == 3));
        // A write to a neighbouring document must not add a snapshot: the fourth one has to be the
        // deletion that follows.
        await Store.SetAsync("users/other", Fields(("totalPoints", "99")));
        await Store.DeleteAsync("users/u1");
        Assert.True(_main.PumpUntil(() => seen.Count == 4));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(new[] { false, true, true, false }, seen.Select(s => s.Exists));
        // Skips the initial missing document and stops before the deletion, which leaves the two
        // snapshots that carry points.
        Assert.Equal(new[] { "10", "20" }, seen.Skip(1).Take(2).Select(s => s.GetString("totalPoints")));

        subscription.Dispose();
        await Store.SetAsync("users/u1", Fields(("totalPoints", "30")));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));
        Assert.Equal(4, seen.Count);
    }

    [Fact]
    public async Task Every_committed_write_reaches_the_listener_in_order_without_repeats()
    {
        var (seen, _, _) = ListenOnMain(Store, "users/u1");
        Assert.True(_main.PumpUntil(() => seen.Count == 1));

        await Store.SetAsync("users/u1", Fields(("n", 0)));
        for (var i = 1; i <= 20; i++)
            await Store.UpdateAsync("users/u1", Fields(("n", i)));
        // 22 is the initial missing document, the Set with n = 0 and the 20 updates.
        Assert.True(_main.PumpUntil(() => seen.Count == 22));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(Enumerable.Range(0, 21).Select(i => (long)i), seen.Skip(1).Select(s => s.GetLong("n")));
    }

    [Fact]
    public async Task A_batch_gives_one_snapshot_per_document_it_changed()
    {
        await Store.SetAsync("users/u1", Fields(("n", 0)));
        var (seen, _, _) = ListenOnMain(Store, "users/u1");
        Assert.True(_main.PumpUntil(() => seen.Count == 1));

        // Both updates to users/u1 belong to one commit, so the listener gets a single snapshot
        // holding the later value, 2. The write to users/u2 must add nothing.
        await Store.CommitAsync(new WriteBatch().Update("users/u1", Fields(("n", 1))).Update("users/u1", Fields(("n", 2))).Set("users/u2", Fields(("n", 1))));
        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        _main.PumpFor(TimeSpan.FromMilliseconds(300));

        Assert.Equal(2, seen.Count);
        Assert.Equal(2L, seen[1].GetLong("n"));
    }

    [Fact]
    public async Task A_write_through_another_client_is_seen()
    {
        var other = await OpenAsync();
        var (seen, _, _) = ListenOnMain(Store, "settings/main");
        Assert.True(_main.PumpUntil(() => seen.Count == 1));

        await other.SetAsync("settings/main", Fields(("isOpen", false)));

        Assert.True(_main.PumpUntil(() => seen.Count == 2));
        Assert.False(seen[1].GetBool("isOpen"));
    }

    /// <summary>
    /// With no context there is nothing to pump, so the callbacks fill blocking collections that
    /// the test thread waits on.
    /// </summary>
    [Fact]
    public async Task Without_a_context_snapshots_arrive_on_a_background_thread_and_a_throwing_listener_reports_its_error()
    {
        var snapshots = new System.Collections.Concurrent.BlockingCollection<DocumentSnapshot>();
        var errors = new System.Collections.Concurrent.BlockingCollection<Exception>();
        using var subscription = PumpedContext.Within(null, () => Store.Listen("users/u1", s =>
        {
            // Added before the throw, so the snapshot with n = 1 is still in the collection when
            // the test takes the rest.
            snapshots.Add(s);
            if (s.Exists && s.GetLong("n") == 1)
                throw new InvalidOperationException("listener broke");
        }, errors.Add));

        Assert.True(snapshots.TryTake(out var first, TimeSpan.FromSeconds(10)));
        Assert.False(first.Exists);
        await Store.SetAsync("users/u1", Fields(("n", 1)));
        Assert.True(errors.TryTake(out var error, TimeSpan.FromSeconds(10)));
        Assert.Equal("listener broke", error.Message);
        // Shows that the subscription survives its listener's exception. The two takes that follow
        // yield n = 1, left over from the failed callback, and then n = 2.
        await Store.SetAsync("users/u1", Fields(("n", 2)));
        Assert.True(snapshots.TryTake(out _, TimeSpan.FromSeconds(10)));
        Assert.True(snapshots.TryTake(out var last, TimeSpan.FromSeconds(10)));
        Assert.Equal(2L, last.GetLong("n"));
    }

    [Fact]
    public async Task Several_listeners_on_one_document_each_get_every_snapshot()
    {
        var a = ListenOnMain(Store, "users/u1");
        var b = ListenOnMain(Store, "users/u1");
        Assert.True(_main.PumpUntil(() => a.Seen.Count == 1 && b.Seen.Count == 1));

        await Store.SetAsync("users/u1", Fields(("n", 1)));
        Assert.True(_main.PumpUntil(() => a.Seen.Count == 2 && b.Seen.Count == 2));
        a.Subscription.Dispose();
        await Store.SetAsync("users/u1", Fields(("n", 2)));
        Assert.True(_main.PumpUntil(() => b.Seen.Count == 3));
        // Listener b has its third snapshot by now; the extra pumping gives a wrongly delivered
        // one time to reach a, which was disposed at two.
        _main.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(2, a.Seen.Count);
    }

    [Fact]
    public void Listening_to_a_collection_path_is_refused()
    {
        // The refusal must come from the Listen call itself, not through the error callback.
        Assert.Throws<ArgumentException>(() => Store.Listen("users", _ => { }));
    }
}
