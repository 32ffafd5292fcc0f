namespace Zentarra.Engine.Timing;

/// <summary>
/// The one source of time. Frame time drives routines and animations; wall time is what
/// the embedded services (the time endpoint) report. Nothing outside the hosts reads the
/// system clock.
/// </summary>
public interface IClock
{
    /// <summary>Seconds since the app started, advanced once per frame by the host.</summary>
    double Time { get; }
    /// <summary>Seconds the current frame covers.</summary>
    float DeltaTime { get; }
    /// <summary>Scale applied to waits and animations (1 = real time).</summary>
    float TimeScale { get; set; }
    /// <summary>The current wall time, in UTC.</summary>
    DateTimeOffset UtcNow { get; }
}

/// <summary>Uniform random integers, injectable so that draws are reproducible in tests.</summary>
public interface IRandom
{
    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    int Range(int minInclusive, int maxExclusive);
    /// <summary>A float in [0, 1).</summary>
    float Value();
}
