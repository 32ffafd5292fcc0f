namespace Zentarra.Desktop.Hosting;

/// <summary>
/// Decides when the window runs a frame. While something animates it runs every loop
/// (the display's pace); while idle it waits for input, the app's next routine wake-up, or
/// a slow refresh timed to the wall clock's half seconds so that countdowns computed from
/// the time of day tick on the second.
/// </summary>
public sealed class FramePacer
{
    /// <summary>Longest gap between frames while idle.</summary>
    public const double RefreshInterval = 0.5;
    /// <summary>How often input is polled while idle.</summary>
    public const double PollInterval = 1.0 / 60;
    // Lands a refresh just after the wall-clock boundary rather than just before it.
    private const double BoundaryMargin = 0.004;

    private bool _animating = true;
    private double _dueAt;

    /// <summary>Records a finished frame and what the app reported after it.</summary>
    /// <param name="now">Monotonic seconds of the host loop.</param>
    /// <param name="wallSecondsFraction">The fractional part of the wall clock's seconds at <paramref name="now"/>.</param>
    public void FrameRan(double now, bool animating, double? nextWakeIn, double wallSecondsFraction)
    {
        _animating = animating;
        double untilBoundary = RefreshInterval - (wallSecondsFraction % RefreshInterval) + BoundaryMargin;
        if (untilBoundary > RefreshInterval) untilBoundary -= RefreshInterval;
        if (untilBoundary < BoundaryMargin) untilBoundary = BoundaryMargin;
        double until = untilBoundary;
        if (nextWakeIn is double w && !double.IsNaN(w)) until = Math.Min(until, Math.Max(0, w));
        _dueAt = now + until;
    }

    /// <summary>Forces the next loop to run a frame (input arrived, the window changed).</summary>
    public void Invalidate() => _dueAt = double.NegativeInfinity;

    public bool ShouldRunFrame(double now) => _animating || now >= _dueAt;

    /// <summary>How long to sleep before polling again when no frame is due.</summary>
    public double SleepFor(double now) => Math.Clamp(_dueAt - now, 0, PollInterval);
}
