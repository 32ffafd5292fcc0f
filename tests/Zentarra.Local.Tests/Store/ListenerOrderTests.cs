using System.Collections.Concurrent;
using Zentarra.Local.Store;

namespace Zentarra.Local.Tests.Store;

public sealed class ListenerOrderTests : StoreTestBase
{
    // The listener thread also reads the file for other writers' commits. Commits of this process
    // that land while it reads must still reach the listener one by one: the file holds only the
    // newest. Many other watched documents, read first, keep that read long.
    [Fact]
    public async Task Own_commits_reach_the_listener_one_by_one_while_it_reads_the_file_all_the_time()
    {
        var store = Open(new SqliteStoreOptions { PollInterval = TimeSpan.Zero });
        for (int i = 0; i < 300; i++)
            WithoutContext(() => store.Listen($"users/other{i}", _ => { }));
        var seen = new ConcurrentQueue<long>();
        using var first = new ManualResetEventSlim();
        WithoutContext(() => store.Listen("users/u1", s =>
        {
            if (s.Exists) seen.Enqueue(s.GetLong("n"));
            else first.Set();
        }));
        // Writes start once the listener has had its first snapshot (the document not there yet),
        // which is the state at the time it was first read.
        Assert.True(first.Wait(TimeSpan.FromSeconds(20)), "no first snapshot");
        const int writes = 1500;
        await store.SetAsync("users/u1", Fields(("n", 0L)));
        for (long i = 1; i < writes; i++)
            await store.UpdateAsync("users/u1", Fields(("n", i)));
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(20);
        while (seen.Count < writes && DateTime.UtcNow < until) await Task.Delay(20);

        var got = seen.ToArray();
        var missing = Enumerable.Range(0, writes).Select(i => (long)i).Except(got).Take(5).ToArray();
        Assert.True(missing.Length == 0, $"{got.Length} of {writes} snapshots; missing {string.Join(", ", missing)}");
        Assert.Equal(Enumerable.Range(0, writes).Select(i => (long)i), got);
    }

    // Listeners added without a synchronization context get their snapshots on the listener thread
    // (the store's disposal ends them).
    private static IDisposable WithoutContext(Func<IDisposable> listen)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try { return listen(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
