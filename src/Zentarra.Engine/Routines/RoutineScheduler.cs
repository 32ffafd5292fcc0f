/*
 * Keeps started routines in _active and moves each iterator on once the wait it last yielded is
 * over. Start runs a body at once up to its first real wait; from then on Step asks Ready and
 * passes ready routines to Advance, which records the next wait in the routine's own fields. Delay
 * offers the same scaled time as tasks, completed at the end of Step. Stop only marks and
 * disposes, leaving removal from the list to Step.
 */
namespace Zentarra.Engine;

using System.Collections;
using Zentarra.Engine.Threading;

/// <summary>Steps every running routine once per frame and resolves what each one waits on.</summary>
internal sealed class RoutineScheduler
{
    // A wait due within this margin of now is due: frame deltas rarely add up exactly.
    private const double Epsilon = 1e-6;

    private readonly App _app;
    private readonly List<Routine> _active = new();
    private readonly List<(double Due, TaskCompletionSource Done, CancellationTokenRegistration Reg)> _delays = new();

    public RoutineScheduler(App app) => _app = app;

    public int Count => _active.Count;

    private double Now => _app.Clock.ScaledTime;

    public Routine Start(Component owner, IEnumerator body, Routine? parent = null)
    {
        // StepFrame takes the current frame because Advance below already gives the body its step,
        // so a Step later in the same frame skips it.
        var r = new Routine(owner, body, parent) { StepFrame = _app.FrameCount };
        _active.Add(r);
        Advance(r);
        return r;
    }

    public void Stop(Routine r)
    {
        if (!r.IsRunning) return;
        // Marked before any disposal, so a finally block that calls Stop again returns at the
        // check above. The nested child goes first, so inner cleanup runs before outer.
        r.IsStopped = true;
        if (r.Child != null) Stop(r.Child);
        if (r.Body is IDisposable d)
        {
            try { d.Dispose(); }
            catch (Exception ex) { _app.Log.Error($"Stopping a routine of {Describe(r.Owner)} failed", ex); }
        }
    }

    public void StopAll(Component owner)
    {
        // Indexed with a live Count because disposal can start routines and grow the list, which
        // would break a foreach.
        for (int i = 0; i < _active.Count; i++)
            if (ReferenceEquals(_active[i].Owner, owner)) Stop(_active[i]);
    }

    public Task Delay(double seconds, CancellationToken cancellation)
    {
        var done = new TaskCompletionSource();
        if (cancellation.IsCancellationRequested) { done.SetCanceled(cancellation); return done.Task; }
        var reg = cancellation.CanBeCanceled
            ? cancellation.Register(() => done.TrySetCanceled(cancellation))
            : default;
        // Due is in scaled time, so a time scale of zero holds the delay. Negative seconds count
        // as zero, and a cancelled entry stays listed until the next Step.
        _delays.Add((Now + Math.Max(0, seconds), done, reg));
        return done.Task;
    }

    public void Step()
    {
        long frame = _app.FrameCount;
        // Fixed before the loop: routines that a body starts meanwhile have already had their step
        // this frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var r = _active[i];
            if (!r.IsRunning || r.StepFrame == frame) continue;
            if (Ready(r)) { r.StepFrame = frame; Advance(r); }
        }
        _active.RemoveAll(static r => !r.IsRunning);

        double now = Now;
        for (int i = 0; i < _delays.Count; i++)
        {
            var d = _delays[i];
            if (d.Done.Task.IsCompleted || now + Epsilon >= d.Due)
            {
                // Removed before completion, since TrySetResult may run continuations inline that
                // call Delay and append here. The decrement keeps the next entry from being
                // skipped.
                _delays.RemoveAt(i--);
                d.Reg.Dispose();
                d.Done.TrySetResult();
            }
        }
    }

    /// <summary>Seconds of scaled time until the next wait is due; 0 when something polls every frame; null when nothing waits on time.</summary>
    public double? NextWakeIn()
    {
        double? best = null;
        double now = Now;
        foreach (var r in _active)
        {
            if (!r.IsRunning) continue;
            switch (r.Kind)
            {
                case Routine.WaitKind.NextFrame:
                case Routine.WaitKind.Object:
                    return 0;
                case Routine.WaitKind.Time:
                    best = Min(best, Math.Max(0, r.Due - now));
                    break;
                // A running awaited routine adds nothing, as its own entry reports when it is due.
                case Routine.WaitKind.Routine:
                    if (!r.Awaited!.IsRunning) return 0;
                    break;
                case Routine.WaitKind.Task:
                    if (r.AwaitedTask!.IsCompleted) return 0;
                    break;
            }
        }
        foreach (var d in _delays) best = Min(best, Math.Max(0, d.Due - now));
        return best;
    }

    private static double Min(double? a, double b) => a.HasValue ? Math.Min(a.Value, b) : b;

    private bool Ready(Routine r)
    {
        switch (r.Kind)
        {
            case Routine.WaitKind.NextFrame: return true;
            case Routine.WaitKind.Time: return Now + Epsilon >= r.Due;
            // Also true when the awaited routine failed or was stopped, so the waiter resumes
            // either way.
            case Routine.WaitKind.Routine: return !r.Awaited!.IsRunning;
            // Faulted and cancelled tasks count as completed; nothing is rethrown here, so the
            // body has to inspect the task itself.
            case Routine.WaitKind.Task: return r.AwaitedTask!.IsCompleted;
            case Routine.WaitKind.Object:
                try { return !r.WaitingOn!.KeepWaiting; }
                catch (Exception ex)
                {
                    _app.Log.Error($"A wait of a routine of {Describe(r.Owner)} failed", ex);
                    Stop(r);
                    return false;
                }
            default: return true;
        }
    }

    private void Advance(Routine r)
    {
        // Loops so that a yield with nothing left to wait for, such as an ended routine or a
        // completed task, resumes the body in the same frame.
        while (true)
        {
            bool more;
            try { more = r.Body.MoveNext(); }
            catch (Exception ex)
            {
                _app.Log.Error($"Routine of {Describe(r.Owner)} failed", ex);
                Stop(r);
                return;
            }
            if (!r.IsRunning) return; // stopped from inside its own step
            if (!more) { r.IsFinished = true; r.Child = null; return; }

            r.WaitingOn = null; r.Awaited = null; r.AwaitedTask = null; r.Child = null;
            switch (r.Body.Current)
            {
                case null:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
                case WaitSeconds ws:
                    SetTime(r, ws.Seconds);
                    return;
                case double s:
                    SetTime(r, s);
                    return;
                case float f:
                    SetTime(r, f);
                    return;
                case WaitObject w:
                    r.Kind = Routine.WaitKind.Object;
                    r.WaitingOn = w;
                    return;
                case IEnumerator nested:
                    var child = Start(r.Owner, nested, r);
                    if (!child.IsRunning) continue;
                    r.Child = child;
                    r.Awaited = child;
                    r.Kind = Routine.WaitKind.Routine;
                    return;
                // Child stays null here, so stopping this routine leaves the other running,
                // whereas a nested iterator is stopped with its parent.
                case Routine other:
                    if (!other.IsRunning) continue;
                    r.Awaited = other;
                    r.Kind = Routine.WaitKind.Routine;
                    return;
                case Task task:
                    if (task.IsCompleted) continue;
                    r.AwaitedTask = task;
                    r.Kind = Routine.WaitKind.Task;
                    // Wakes a sleeping host when the task ends.
                    var ctx = _app.MainThread;
                    // The empty callback only signals Posted; Step resumes the routine once Ready
                    // sees the task completed.
                    task.ContinueWith(static (_, c) => ((MainThreadContext)c!).Post(static _ => { }, null), ctx,
                        CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                    return;
                default:
                    r.Kind = Routine.WaitKind.NextFrame;
                    return;
            }
        }
    }

    private void SetTime(Routine r, double seconds)
    {
        if (seconds <= 0) { r.Kind = Routine.WaitKind.NextFrame; return; }
        r.Kind = Routine.WaitKind.Time;
        // Yielding 0.5 at 2.0 gives 2.5, which Ready accepts from 2.499999 on.
        r.Due = Now + seconds;
    }

    internal static string Describe(Component c) => $"{c.GetType().Name} on '{c.Node.Path}'";
}
