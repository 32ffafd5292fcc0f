namespace Zentarra.Engine.Timing;

/// <summary>
/// A clock that only moves when its host advances it, once per frame. Routines and animations
/// run on <see cref="ScaledTime"/>; stopwatches on <see cref="IClock.Time"/>.
/// </summary>
public abstract class FrameClock : IClock
{
    private float _timeScale = 1f;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    /// <summary>Seconds since start with <see cref="TimeScale"/> applied frame by frame.</summary>
    public double ScaledTime { get; private set; }
    public float ScaledDeltaTime => DeltaTime * _timeScale;

    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (float.IsNaN(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(value), value, "Time scale must be zero or positive.");
            _timeScale = value;
        }
    }

    public abstract DateTimeOffset UtcNow { get; }

    /// <summary>Moves the clock on by one frame of <paramref name="deltaSeconds"/>.</summary>
    public virtual void Advance(double deltaSeconds)
    {
        if (double.IsNaN(deltaSeconds) || deltaSeconds < 0)
            throw new ArgumentOutOfRangeException(nameof(deltaSeconds), deltaSeconds, "A frame cannot go back in time.");
        Time += deltaSeconds;
        DeltaTime = (float)deltaSeconds;
        ScaledTime += deltaSeconds * _timeScale;
    }
}

/// <summary>
/// The clock of tests and flows: wall time is the start time plus the elapsed frame time,
/// plus any jumps, so that every service sees the same virtual "now".
/// </summary>
public sealed class VirtualClock : FrameClock
{
    private TimeSpan _jumped;

    public VirtualClock(DateTimeOffset startUtc) => StartUtc = startUtc.ToUniversalTime();

    public DateTimeOffset StartUtc { get; }

    public override DateTimeOffset UtcNow => StartUtc + TimeSpan.FromSeconds(Time) + _jumped;

    /// <summary>Moves wall time without running frames (a changed device clock, a long sleep).</summary>
    public void JumpWallTime(TimeSpan by) => _jumped += by;
}

/// <summary>The window's clock: frame time from the host's loop, wall time from the system.</summary>
public sealed class RealClock : FrameClock
{
    public override DateTimeOffset UtcNow => DateTimeOffset.UtcNow;
}
