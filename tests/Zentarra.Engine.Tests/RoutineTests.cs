/*
 * Checks when routines resume, stop and fail, measured on the app's virtual clock. HostWithOwner
 * launches a screen with one Probe; a test starts iterators on it and then moves time with Step,
 * Advance or, where the frame length matters, Run. The iterators are local functions that share
 * captured variables with the test, which is how it sees their progress. StartRoutine runs a body
 * up to its first yield before it returns, so counters are already at one before any frame.
 */
namespace Zentarra.Engine.Tests;

using System.Collections;
using Zentarra.Engine.Hosting;

public class RoutineTests
{
    private static (HeadlessHost Host, Probe Owner) HostWithOwner()
    {
        // The screen builder fills this in while Launch runs, so it is set by the time the tuple
        // is returned.
        Probe? owner = null;
        var host = TestApp.Launch((root, app) => owner = root.AddChild("owner").AddComponent<Probe>());
        return (host, owner!);
    }

    private static void Run(HeadlessHost host, double delta, int frames)
    {
        var input = new Input.InputFrame();
        for (int i = 0; i < frames; i++) host.App.Frame(delta, input);
    }

    /// <summary>
    /// Some of these frame lengths do not divide a second evenly. With 0.3 the wait must end on the
    /// fourth frame, at 1.2 s; with 0.7 on the second, at 1.4 s.
    /// </summary>
    [Theory]
    [InlineData(1.0 / 60)]
    [InlineData(1.0 / 30)]
    [InlineData(1.0 / 144)]
    [InlineData(0.1)]
    [InlineData(0.3)]
    [InlineData(0.7)]
    public void A_one_second_wait_ends_at_the_first_frame_after_one_second_of_virtual_time(double delta)
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        double? resumedAt = null;
        IEnumerator Body() { yield return Wait.Seconds(1); resumedAt = owner.App.Clock.Time; }
        double startedAt = host.App.Clock.Time;
        owner.StartRoutine(Body());

        // The rounded-up count is enough to pass one second. The two spare frames let a late
        // resume still be recorded, so it fails on its lateness and not as a missing value.
        Run(host, delta, (int)Math.Ceiling(1.0 / delta) + 2);

        Assert.NotNull(resumedAt);
        double waited = resumedAt!.Value - startedAt;
        // The small tolerance absorbs the rounding that builds up when deltas such as 0.1 are
        // summed.
        Assert.True(waited >= 1 - 1e-6, $"resumed after {waited} s");
        // One frame earlier, the second must not yet have been over.
        Assert.True(waited - delta < 1 - 1e-6, $"resumed a frame late: after {waited} s with frames of {delta} s");
    }

    [Fact]
    public void One_wait_given_a_new_length_before_each_yield_waits_each_length_from_its_own_yield()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        var lengths = new[] { 0.5, 0.1, 1.0 };
        var resumed = new List<double>();
        // A single wait object serves all three yields; Set replaces the zero length before it is
        // first yielded.
        var wait = new WaitSeconds(0);
        IEnumerator Body()
        {
            foreach (var s in lengths)
            {
                yield return wait.Set(s);
                resumed.Add(owner.App.Clock.Time);
            }
        }
        double startedAt = host.App.Clock.Time;
        owner.StartRoutine(Body());

        // 200 frames of 0.01 s give 2 s, against 1.6 s of waits plus at most one frame of
        // overshoot for each.
        Run(host, 0.01, 200);

        Assert.Equal(lengths.Length, resumed.Count);
        var previous = startedAt;
        for (int i = 0; i < lengths.Length; i++)
        {
            Assert.InRange(resumed[i] - previous, lengths[i] - 1e-6, lengths[i] + 0.01 + 1e-6);
            // The next yield happens at the moment of this resume, so each length is measured from
            // there and not from the start.
            previous = resumed[i];
        }
        Assert.Throws<ArgumentOutOfRangeException>(() => wait.Set(double.NaN));
    }

    [Fact]
    public void Waits_follow_the_time_scale()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        bool done = false;
        IEnumerator Body() { yield return Wait.Seconds(1); done = true; }
        // At double speed the one-second wait lasts half a second of advanced time: 0.45 s gives
        // 0.9 and is too short, 0.55 s gives 1.1.
        host.App.Clock.TimeScale = 2;
        owner.StartRoutine(Body());
        host.Advance(TimeSpan.FromSeconds(0.45));
        Assert.False(done);
        host.Advance(TimeSpan.FromSeconds(0.1));
        Assert.True(done);
    }

    [Fact]
    public void A_routine_runs_to_its_first_yield_at_once_and_waits_on_nested_routines_objects_and_tasks()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        var steps = new List<string>();
        // Lets the test choose when the yielded task completes.
        var gate = new TaskCompletionSource();
        bool flag = false;

        IEnumerator Inner()
        {
            steps.Add("inner start");
            yield return Wait.Seconds(0.5);
            steps.Add("inner end");
        }
        IEnumerator Outer()
        {
            steps.Add("outer start");
            yield return Inner();
            steps.Add("after inner");
            yield return Wait.Until(() => flag);
            steps.Add("after flag");
            yield return gate.Task;
            steps.Add("after task");
        }

        var routine = owner.StartRoutine(Outer());
        // Starting the outer routine also runs the nested one to its own first yield, with no
        // frame in between.
        Assert.Equal(new[] { "outer start", "inner start" }, steps);
        host.Advance(TimeSpan.FromSeconds(0.6));
        Assert.Equal(new[] { "outer start", "inner start", "inner end", "after inner" }, steps);

        host.Step(3);
        // While the flag is false, three frames must leave the four steps as they are.
        Assert.Equal(4, steps.Count);
        flag = true;
        host.Step(2);
        Assert.Equal("after flag", steps[^1]);

        gate.SetResult();
        host.Step(2);
        Assert.Equal("after task", steps[^1]);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void StopRoutine_and_deactivating_the_owner_stop_routines()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        int ticksA = 0, ticksB = 0;
        IEnumerator Tick(Action add) { while (true) { add(); yield return null; } }
        var a = owner.StartRoutine(Tick(() => ticksA++));
        var b = owner.StartRoutine(Tick(() => ticksB++));
        host.Step(2);
        owner.StopRoutine(a);
        host.Step(2);
        // Each counter gets one tick at the start and one per frame. A stops after two frames with
        // 3, while B runs two more and reaches 5.
        Assert.Equal(3, ticksA);
        Assert.Equal(5, ticksB);

        // Here no StopRoutine call is made for B; switching off the owner's node has to stop it
        // and take it off the app's count.
        owner.Node.SetActive(false);
        host.Step(2);
        Assert.Equal(5, ticksB);
        Assert.True(b.IsStopped);
        Assert.Equal(0, host.App.RoutineCount);
    }

    [Fact]
    public void A_task_issued_by_a_routine_completes_after_its_owner_is_destroyed_but_later_steps_do_not_run()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        var release = new TaskCompletionSource();
        bool workDone = false, laterStepRan = false;
        // Replaced as soon as the routine starts, since the body assigns it before its first
        // yield.
        Task issued = Task.CompletedTask;

        IEnumerator Body()
        {
            issued = Task.Run(async () => { await release.Task; workDone = true; });
            yield return issued;
            laterStepRan = true;
        }
        owner.StartRoutine(Body());
        // The task is still held back by release here, so the owner is gone before the work can
        // finish.
        owner.Node.Destroy();
        Assert.True(owner.IsDestroyed);

        release.SetResult();
        // The task runs on a pool thread in real time, which virtual frames do not move, so the
        // test waits on the real clock with a limit of ten seconds.
        Assert.True(SpinWait.SpinUntil(() => issued.IsCompleted, TimeSpan.FromSeconds(10)));
        // Gives the routine three chances to resume wrongly now that its task is complete.
        host.Step(3);
        Assert.True(workDone);
        Assert.False(laterStepRan);
    }

    [Fact]
    public void A_failing_routine_is_logged_and_stopped_while_others_go_on()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        int ticks = 0;
        // Yielding first moves the throw into a frame, so it is the frame loop that has to catch
        // it and not the StartRoutine call.
        IEnumerator Bad() { yield return null; throw new InvalidOperationException("routine broke"); }
        IEnumerator Good() { while (true) { ticks++; yield return null; } }
        var bad = owner.StartRoutine(Bad());
        owner.StartRoutine(Good());
        host.Step(3);
        Assert.True(bad.IsStopped);
        // One tick at the start and one in each of three frames.
        Assert.Equal(4, ticks);
        Assert.Contains(host.Log.Errors, e => e.Contains("routine broke"));
    }

    [Fact]
    public void NextWakeIn_reports_the_nearest_due_wait()
    {
        var (host, owner) = HostWithOwner();
        using var _ = host;
        host.Step();
        Assert.Null(host.App.NextWakeIn);
        IEnumerator Sleep(double s) { yield return Wait.Seconds(s); }
        owner.StartRoutine(Sleep(5));
        owner.StartRoutine(Sleep(2));
        // The shorter of the two waits decides the value; the last argument compares to three
        // decimals.
        Assert.Equal(2, host.App.NextWakeIn!.Value, 3);
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(1, host.App.NextWakeIn!.Value, 3);
        IEnumerator EveryFrame() { while (true) yield return null; }
        owner.StartRoutine(EveryFrame());
        // A routine that yields null wants the very next frame, so the time to wait falls to zero
        // whatever the others are waiting for.
        Assert.Equal(0, host.App.NextWakeIn);
    }

    [Fact]
    public void Delay_completes_after_virtual_seconds_and_can_be_cancelled()
    {
        var (host, _) = HostWithOwner();
        using var h = host;
        var delay = host.App.Delay(3);
        using var cts = new CancellationTokenSource();
        var cancelled = host.App.Delay(3, cts.Token);
        // 2.9 s is just short of the delay. The second delay is cancelled at that point, before
        // the next 0.2 s would have completed it too.
        host.Advance(TimeSpan.FromSeconds(2.9));
        Assert.False(delay.IsCompleted);
        cts.Cancel();
        host.Advance(TimeSpan.FromSeconds(0.2));
        Assert.True(delay.IsCompletedSuccessfully);
        Assert.True(cancelled.IsCanceled);
    }
}
