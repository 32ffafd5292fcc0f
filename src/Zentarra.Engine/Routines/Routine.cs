namespace Zentarra.Engine;

using System.Collections;

/// <summary>
/// A timed routine: an iterator stepped once per frame by the app on behalf of the component
/// that started it. It yields null (next frame), <see cref="WaitSeconds"/> or a number of
/// seconds, a <see cref="WaitObject"/>, another routine or iterator (nested), or a task.
/// </summary>
public sealed class Routine
{
    internal enum WaitKind { NextFrame, Time, Object, Routine, Task }

    internal Routine(Component owner, IEnumerator body, Routine? parent)
    {
        Owner = owner;
        Body = body;
        Parent = parent;
    }

    public Component Owner { get; }
    /// <summary>Ran to its end.</summary>
    public bool IsFinished { get; internal set; }
    /// <summary>Stopped before its end: by its owner, by an error, or because its owner went away.</summary>
    public bool IsStopped { get; internal set; }
    public bool IsRunning => !IsFinished && !IsStopped;

    internal IEnumerator Body { get; }
    internal Routine? Parent { get; }
    internal Routine? Child;
    internal WaitKind Kind;
    internal double Due;
    internal WaitObject? WaitingOn;
    internal Routine? Awaited;
    internal Task? AwaitedTask;
    internal long StepFrame;
}
