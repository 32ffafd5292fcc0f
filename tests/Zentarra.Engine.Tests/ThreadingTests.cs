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
        Assert.Equal(0, host.App.PendingWork.Count);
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
    public async Task Tracked_work_passes_on_its_result_or_failure()
    {
        var pending = new Threading.PendingWork();
        var ok = pending.Track(Task.Run(() => 42));
        var failed = pending.Track(Task.Run(new Func<int>(() => throw new IOException("disk"))));
        Assert.Equal(42, await ok);
        await Assert.ThrowsAsync<IOException>(() => failed);
        Assert.True(SpinWait.SpinUntil(() => pending.Count == 0, TimeSpan.FromSeconds(10)));
    }
}
