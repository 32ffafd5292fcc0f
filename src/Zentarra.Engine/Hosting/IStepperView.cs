namespace Zentarra.Engine.Hosting;

using Zentarra.Engine.Rendering;

/// <summary>Why the stepping core ran a frame: an action the watcher should see, or part of a wait.</summary>
public enum FrameUse { Action, Wait }

/// <summary>
/// What a host with a screen does around the stepping core's frames: the window shows them at a
/// watchable pace; without a view (headless) frames run as fast as they can.
/// </summary>
public interface IStepperView
{
    /// <summary>After every frame, with what it drew.</summary>
    void FrameDone(DrawList frame, FrameUse use);

    /// <summary>A wait (advance, run until) begins.</summary>
    void WaitStarted();

    /// <summary>A wait ended; <paramref name="frame"/> is the latest picture.</summary>
    void WaitEnded(DrawList frame);

    /// <summary>A launch, tap or typed text finished; the window holds the picture a moment.</summary>
    void ActionDone(DrawList frame);

    /// <summary>Called while a frame waits (in real time) for tracked background work.</summary>
    void WaitingForWork();

    /// <summary>Saves <paramref name="frame"/> as a picture.</summary>
    void Screenshot(DrawList frame, string file);
}
