/*
 * Gives code under test a UtcNow that tests move by hand, while Time and DeltaTime stay 0 however
 * far Advance goes.
 */
using Zentarra.Engine.Timing;

namespace Zentarra.TestSupport;

/// <summary>A wall clock that moves only when a test moves it.</summary>
public sealed class ManualClock : IClock
{
    /// <summary>
    /// Keeps a reader from seeing a half-written DateTimeOffset, which is wider than one atomic
    /// write.
    /// </summary>
    private readonly object _gate = new();
    private DateTimeOffset _now;

    public ManualClock(DateTimeOffset? start = null) => _now = start ?? new DateTimeOffset(2026, 3, 14, 9, 26, 53, TimeSpan.Zero);

    public double Time => 0;
    public float DeltaTime => 0;
    public float TimeScale { get; set; } = 1;

    public DateTimeOffset UtcNow
    {
        get { lock (_gate) return _now; }
    }

    public void Advance(TimeSpan by)
    {
        lock (_gate) _now += by;
    }
}
