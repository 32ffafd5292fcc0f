namespace Zentarra.Engine.Tests;

public class ThreadingTests
{
    [Fact]
    public void Await_in_game_code_resumes_on_the_main_thread()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? workerThread = null, resumedOn = null;
        using var host = TestApp.Launch((root, app) =>
            root.AddComponent<Probe>(p => p.OnStart = async x =>
            {
                await x.App.PendingWork.Track(Task.Run(() =>
                {
                    Thread.Sleep(50);
                    workerThread = Environment.CurrentManagedThreadId;
                }));
                resumedOn = Environment.CurrentManagedThreadId;
            }));

        Assert.True(host.RunUntil(() => resumedOn != null, TimeSpan.FromSeconds(5)));
        Assert.Equal(mainThread, resumedOn);
        Assert.NotEqual(mainThread, workerThread);
        Assert.NotSame(host.App.MainThread, SynchronizationContext.Current);
    }

    [Fact]
    public void Tracked_slow_work_takes_no_virtual_time()
    {
        bool done = false;
        using var host = TestApp.Launch((root, app) => { });
        double start = host.App.Clock.Time;
        host.App.Post(async () =>
        {
            await host.App.PendingWork.Track(Task.Run(() => Thread.Sleep(300)));
            done = true;
        });
        host.Step(); // posts and starts the work
        host.Step(); // waits in real time for it, then resumes
        Assert.True(done);
        Assert.Equal(2 * (1.0 / 60), host.App.Clock.Time - start, 6);
        // The worker queues the continuation before it drops the count, so the count may still
        // be dropping on the worker thread while the frame runs the continuation.
        Assert.True(SpinWait.SpinUntil(() => host.App.PendingWork.Count == 0, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Untracked_work_lets_virtual_time_run_so_a_time_out_fires()
    {
        var hanging = new TaskCompletionSource<string>();
        string? outcome = null;
        using var host = TestApp.Launch((root, app) => { });
        double start = host.App.Clock.Time;
        host.App.Post(async () =>
        {
            var first = await Task.WhenAny(hanging.Task, host.App.Delay(30));
            outcome = first == hanging.Task ? "answer" : "timed out";
        });

        Assert.False(host.RunUntil(() => outcome != null, TimeSpan.FromSeconds(29)));
        Assert.True(host.RunUntil(() => outcome != null, TimeSpan.FromSeconds(2)));
        Assert.Equal("timed out", outcome);
        Assert.InRange(host.App.Clock.Time - start, 30, 30.1);
    }

    [Fact]
    public void Tracked_work_awaited_through_another_task_on_the_main_thread_is_queued_there_before_the_count_drops()
    {
        bool done = false;
        var work = new TaskCompletionSource();
        using var host = TestApp.Launch((root, app) => { });
        double start = host.App.Clock.Time;
        host.App.Post(async () =>
        {
            // A race against a time-out, the way game code waits for a request.
            await Task.WhenAny(host.App.PendingWork.Track(work.Task), host.App.Delay(60));
            done = true;
        });
        host.Step();

        work.SetResult();

        // No moment in which the host would see nothing tracked and nothing queued, and let time run.
        Assert.Equal(0, host.App.PendingWork.Count);
        Assert.False(host.App.MainThread.IsEmpty);
        host.Step();
        Assert.True(done);
        Assert.Equal(2 * (1.0 / 60), host.App.Clock.Time - start, 6);
    }

    [Fact]
    public async Task Tracked_work_passes_on_its_result_or_failure()
    {
        var pending = new Threading.PendingWork();
        var ok = pending.Track(Task.Run(() => 42));
        var failed = pending.Track(Task.Run(new Func<int>(() => throw new IOException("disk"))));
        Assert.Equal(42, await ok);
        await Assert.ThrowsAsync<IOException>(() => failed);
        // Without a context these awaits may resume inline, inside the tracked work's completion,
        // which lowers the count only once they return: wait for it elsewhere.
        await Task.Yield();
        Assert.True(SpinWait.SpinUntil(() => pending.Count == 0, TimeSpan.FromSeconds(10)));
    }
}
