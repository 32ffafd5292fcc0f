/*
 * Tests that disposing a store lets its queued writes finish, and that operations count as pending
 * work while they run. Both tests use a second store on the base class's folder, leaving the
 * inherited one untouched.
 */
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Store;

/// <summary>What the embedded store adds to the contract: its writer's shutdown and the work it registers.</summary>
public class WriteTests : StoreTestBase
{
    [Fact]
    public async Task Writes_queued_before_dispose_complete_and_later_calls_fail_clearly()
    {
        var store = Open();
        // ToArray makes all 30 calls now; a lazy sequence would only start them in WhenAll, after
        // the dispose.
        var writes = Enumerable.Range(0, 30).Select(i => store.SetAsync($"items/{i}", Fields(("i", i)))).ToArray();
        store.Dispose();

        await Task.WhenAll(writes);
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.SetAsync("items/late", Fields(("i", 1))));
        await Assert.ThrowsAsync<ObjectDisposedException>(() => store.GetAsync("items/1"));
        // Read through the other store, which shows that the writes reached the shared file.
        Assert.Equal(30, (await Store.GetCollectionAsync("items")).Count);
    }

    [Fact]
    public async Task Operations_in_flight_are_registered_as_pending_work_until_they_finish()
    {
        var pending = new Zentarra.Engine.Threading.PendingWork();
        // Built directly because Open takes no tracker, so the test must dispose it itself. The
        // long busy timeout lets the blocked update wait for the lock instead of failing.
        var store = new SqliteDocumentStore(Folder.Path, new SqliteStoreOptions { BusyTimeout = TimeSpan.FromSeconds(30) }, pending);
        try
        {
            // Blocking waits: an await here could run the rest of the test inside the tracker's own completion.
            Assert.True(store.SetAsync("users/u1", Fields(("n", 1))).Wait(TimeSpan.FromSeconds(30)));
            // The count may drop shortly after the task completes, so it is polled and not checked
            // once.
            Assert.True(SpinWait.SpinUntil(() => pending.Count == 0, TimeSpan.FromSeconds(10)));

            using var holder = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={store.FilePath};Pooling=False");
            holder.Open();
            using (var begin = holder.CreateCommand())
            {
                // Takes the write lock at once without changing anything, so the update below has
                // to wait.
                begin.CommandText = "BEGIN IMMEDIATE;";
                begin.ExecuteNonQuery();
            }
            var held = store.UpdateAsync("users/u1", Fields(("n", 2)));
            Assert.False(held.IsCompleted);
            Assert.Equal(1, pending.Count);

            using (var rollback = holder.CreateCommand())
            {
                rollback.CommandText = "ROLLBACK;";
                rollback.ExecuteNonQuery();
            }
            Assert.True(held.Wait(TimeSpan.FromSeconds(30)));
            Assert.True(SpinWait.SpinUntil(() => pending.Count == 0, TimeSpan.FromSeconds(10)));
            Assert.Equal(2L, (await store.GetAsync("users/u1")).GetLong("n"));
        }
        finally
        {
            store.Dispose();
        }
    }
}
