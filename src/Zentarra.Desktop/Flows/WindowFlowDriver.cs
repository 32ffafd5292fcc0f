using Zentarra.Desktop.Hosting;
using Zentarra.Engine;
using Zentarra.Engine.Flows;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;

namespace Zentarra.Desktop.Flows;

/// <summary>
/// Runs a flow in the real window so a person can watch it: the headless host's stepping core
/// (same virtual clock, frames, waits and time-outs, so a flow behaves the same in both), drawn at
/// the display's pace. Long waits are shown in real time for a few seconds and then
/// fast-forwarded; after each launch, tap or typed text the window holds still briefly. The
/// player's own clicks and keys are not passed to the game while a flow runs.
/// </summary>
public sealed class WindowFlowDriver : IFlowDriver, IStepperView, IDisposable
{
    /// <summary>Real seconds of a wait shown frame by frame before the rest is fast-forwarded.</summary>
    public const double RealTimeShown = 3.0;
    /// <summary>Real seconds the window holds still after a tap or typed text.</summary>
    public const double HoldAfterAction = 0.35;
    private const double FastForwardPresentInterval = 0.1;

    private readonly GameWindow _window;
    private double _waitStarted = double.NegativeInfinity;
    private double _lastPresent;

    public WindowFlowDriver(GameWindow window, StepperSetup setup)
    {
        _window = window ?? throw new ArgumentNullException(nameof(window));
        ArgumentNullException.ThrowIfNull(setup);
        Stepper = new Stepper(new StepperSetup
        {
            Configure = setup.Configure,
            StartTime = setup.StartTime,
            Seed = setup.Seed,
            PreferencesFile = setup.PreferencesFile,
            ClearState = setup.ClearState,
            MaxTrackedWait = setup.MaxTrackedWait,
            Log = setup.Log,
            // A flow's copy and paste stays out of the player's real clipboard.
            Clipboard = new MemoryClipboard(),
            TextMeasurer = window.Measurer,
            Audio = _ => window.Audio,
            View = this,
        });
    }

    public Stepper Stepper { get; }

    public void Dispose() => Stepper.Dispose();

    void IStepperView.FrameDone(DrawList frame, FrameUse use)
    {
        if (use == FrameUse.Action || PresentNow()) Show(frame);
        else _window.Poll();
        ThrowIfClosed();
    }

    void IStepperView.WaitStarted() => _waitStarted = _window.Now;

    void IStepperView.WaitEnded(DrawList frame)
    {
        _waitStarted = double.NegativeInfinity;
        Show(frame);
    }

    /// <summary>Keeps showing the current frame, without moving virtual time, so a person can see what happened.</summary>
    void IStepperView.ActionDone(DrawList frame)
    {
        Show(frame);
        double until = _window.Now + HoldAfterAction;
        while (_window.Now < until)
        {
            _window.Present(frame);
            ThrowIfClosed();
        }
        _lastPresent = _window.Now;
    }

    void IStepperView.WaitingForWork() => _window.Poll();

    void IStepperView.Screenshot(DrawList frame, string file)
    {
        _window.Present(frame, file);
        _lastPresent = _window.Now;
    }

    private bool PresentNow()
    {
        double now = _window.Now;
        return now - _waitStarted < RealTimeShown || now - _lastPresent >= FastForwardPresentInterval;
    }

    private void Show(DrawList frame)
    {
        _window.Present(frame);
        _lastPresent = _window.Now;
        ThrowIfClosed();
    }

    private void ThrowIfClosed()
    {
        // What the player clicks or types is not part of the flow.
        _window.Input.Pending.Reset();
        _window.Input.TakeActivity();
        if (_window.CloseRequested) throw new InteractionException("The window was closed before the flow finished.");
    }
}
