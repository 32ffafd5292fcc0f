namespace Zentarra.Engine;

/// <summary>Yielded from a routine: resume once this many seconds of scaled clock time have passed.</summary>
public sealed class WaitSeconds
{
    public WaitSeconds(double seconds) => Set(seconds);

    public double Seconds { get; private set; }

    /// <summary>
    /// Gives the wait a new length and hands it back, so a routine whose steps wait changing times can
    /// yield one object instead of a new one per step. The length counts from the moment it is yielded.
    /// </summary>
    public WaitSeconds Set(double seconds)
    {
        if (double.IsNaN(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds));
        Seconds = seconds;
        return this;
    }
}

/// <summary>Yielded from a routine: it is asked once per frame whether to keep waiting.</summary>
public abstract class WaitObject
{
    public abstract bool KeepWaiting { get; }
}

/// <summary>Waits until the condition holds.</summary>
public sealed class WaitUntil : WaitObject
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => !_condition();
}

/// <summary>Waits while the condition holds.</summary>
public sealed class WaitWhile : WaitObject
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition ?? throw new ArgumentNullException(nameof(condition));
    public override bool KeepWaiting => _condition();
}

/// <summary>Short names for routine yields: <c>yield return Wait.Seconds(0.015);</c></summary>
public static class Wait
{
    public static WaitSeconds Seconds(double seconds) => new(seconds);
    public static WaitUntil Until(Func<bool> condition) => new(condition);
    public static WaitWhile While(Func<bool> condition) => new(condition);
}
