/*
 * Tests a wrapper that makes chosen store operations fail, hang or finish at once. Each test arms
 * the wrapper for an operation kind, then sends calls through it; the wrapped store is read
 * directly where a test must see what was really saved. The constructor puts the wrapper over the
 * base class's store, so both give a view of the same data. The listener tests also pump a context
 * by hand and check that callbacks run on the pumping thread.
 */
using Zentarra.TestSupport.Faults;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Store;

public class FaultyStoreTests : StoreTestBase
{
    private readonly FaultyDocumentStore _faulty;

    public FaultyStoreTests()
    {
        // The base class disposes Store itself, so the wrapper is told not to own it.
        _faulty = new FaultyDocumentStore(Store, ownsInner: false);
    }

    /// <summary>
    /// Gives one call of the wanted kind, so a theory can run the same steps for each. The writes
    /// use n from 2 to 5 while the test seeds n = 1, so a write that slipped through a fault would
    /// show. Listen has no entry, since it returns a subscription and not a task, and ends in the
    /// exception.
    /// </summary>
    private static Func<IDocumentStore, Task> CallOf(StoreOperation kind) => kind switch
    {
        StoreOperation.Get => s => s.GetAsync("users/u1"),
        StoreOperation.Query => s => s.GetCollectionAsync("users"),
        StoreOperation.Update => s => s.UpdateAsync("users/u1", Fields(("n", 2))),
        StoreOperation.Set => s => s.SetAsync("users/u1", Fields(("n", 3))),
        StoreOperation.Add => s => s.AddAsync("users", Fields(("n", 4))),
        StoreOperation.Delete => s => s.DeleteAsync("users/u1"),
        StoreOperation.Batch => s => s.CommitAsync(new WriteBatch().Set("users/u1", Fields(("n", 5)))),
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    [Theory]
    [InlineData(StoreOperation.Get)]
    [InlineData(StoreOperation.Query)]
    [InlineData(StoreOperation.Update)]
    [InlineData(StoreOperation.Set)]
    [InlineData(StoreOperation.Add)]
    [InlineData(StoreOperation.Delete)]
    [InlineData(StoreOperation.Batch)]
    public async Task A_failed_call_changes_nothing_and_only_the_chosen_count_fails(StoreOperation kind)
    {
        await Store.SetAsync("users/u1", Fields(("n", 1)));
        // With a count of 2 the first two calls throw and the third must go through.
        _faulty.FailNext(kind, count: 2);

        var first = await Assert.ThrowsAsync<DocumentStoreException>(() => CallOf(kind)(_faulty));
        await Assert.ThrowsAsync<DocumentStoreException>(() => CallOf(kind)(_faulty));
        Assert.Contains(kind.ToString(), first.Message);
        // Read from the store itself, because a read through the wrapper would raise the Query
        // count checked below. Exactly one document rules out a stray Add or Delete; n still 1
        // rules out Set, Update and Batch.
        var stored = await Store.GetCollectionAsync("users");
        Assert.Equal(1L, Assert.Single(stored).GetLong("n"));

        await CallOf(kind)(_faulty);
        // Refused calls are counted too: 2 failed + 1 passed = 3.
        Assert.Equal(3, _faulty.Calls(kind));
    }

    [Fact]
    public async Task A_given_exception_is_the_one_raised_and_other_kinds_pass_through()
    {
        _faulty.FailNext(StoreOperation.Update, exception: new TimeoutException("deadline exceeded"));
        // A Set neither fails nor uses up the fault armed for Update, which the next call still
        // meets.
        await _faulty.SetAsync("users/u1", Fields(("n", 1)));

        var error = await Assert.ThrowsAsync<TimeoutException>(() => _faulty.UpdateAsync("users/u1", Fields(("n", 2))));
        Assert.Equal("deadline exceeded", error.Message);
        Assert.Equal(1L, (await _faulty.GetAsync("users/u1")).GetLong("n"));
    }

    [Fact]
    public async Task A_held_call_waits_for_release_and_then_reaches_the_store()
    {
        await Store.SetAsync("users/u1", Fields(("n", 1)));
        var hold = _faulty.HangNext(StoreOperation.Update);

        var update = _faulty.UpdateAsync("users/u1", Fields(("n", 2)));
        // Reached completes once the call has arrived at the hold, so the checks below can't run
        // too early. The time limit turns a hang into a failure.
        await hold.Reached.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(update.IsCompleted);
        Assert.Equal(1L, (await Store.GetAsync("users/u1")).GetLong("n"));

        hold.Release();
        await update.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(2L, (await Store.GetAsync("users/u1")).GetLong("n"));
        // The hold covered one call, so this update must finish with no second release.
        await _faulty.UpdateAsync("users/u1", Fields(("n", 3))).WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task A_call_answered_at_once_is_complete_on_return_with_the_stores_own_outcome()
    {
        await Store.SetAsync("users/u1", Fields(("n", 1)));
        _faulty.CompleteNextAtOnce(StoreOperation.Get);
        _faulty.CompleteNextAtOnce(StoreOperation.Update);

        var read = _faulty.GetAsync("users/u1");
        // Checked without an await, which would hide whether the task was already complete when it
        // was returned.
        Assert.True(read.IsCompletedSuccessfully);
        Assert.Equal(1L, read.Result.GetLong("n"));

        // The wrapped store's own refusal comes back the same way, already there.
        var update = _faulty.UpdateAsync("users/missing", Fields(("n", 2)));
        Assert.True(update.IsFaulted);
        // A faulted task wraps its exception in an AggregateException, so the store's own one is
        // the inner exception.
        Assert.IsType<DocumentNotFoundException>(update.Exception!.InnerException);

        // Only the next call of each kind: the one after runs as usual and still reaches the store.
        await _faulty.UpdateAsync("users/u1", Fields(("n", 3)));
        Assert.Equal(3L, (await Store.GetAsync("users/u1")).GetLong("n"));
        Assert.Throws<ArgumentException>(() => _faulty.CompleteNextAtOnce(StoreOperation.Listen));
    }

    [Fact]
    public void A_failed_listener_reports_on_its_context_and_never_delivers()
    {
        var main = new PumpedContext();
        _faulty.FailNext(StoreOperation.Listen);
        var errors = new List<Exception>();
        var seen = new List<DocumentSnapshot>();

        main.Enter(() => _faulty.Listen("users/u1", seen.Add, e =>
        {
            Assert.True(main.OnPumpingThread);
            errors.Add(e);
        }));

        Assert.True(main.PumpUntil(() => errors.Count == 1));
        // Pumps a little longer so that a stray snapshot would have time to arrive before the list
        // is checked.
        main.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.Empty(seen);
        Assert.IsType<DocumentStoreException>(errors[0]);
    }

    [Fact]
    public async Task A_held_listener_starts_on_release_and_still_delivers_on_its_context()
    {
        var main = new PumpedContext();
        var hold = _faulty.HangNext(StoreOperation.Listen);
        var seen = new List<DocumentSnapshot>();
        // The document exists before the listener starts, so an empty list after 200 ms of pumping
        // is due to the hold and not to missing data.
        await Store.SetAsync("users/u1", Fields(("n", 1)));

        using var subscription = main.Enter(() => _faulty.Listen("users/u1", s =>
        {
            Assert.True(main.OnPumpingThread);
            seen.Add(s);
        }));
        main.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.Empty(seen);

        hold.Release();
        // The first snapshot must be in before the update, or the listener might see only the
        // newer state and never reach a count of 2.
        Assert.True(main.PumpUntil(() => seen.Count == 1));
        await Store.UpdateAsync("users/u1", Fields(("n", 2)));
        Assert.True(main.PumpUntil(() => seen.Count == 2));
        Assert.Equal(2L, seen[1].GetLong("n"));
    }
}
