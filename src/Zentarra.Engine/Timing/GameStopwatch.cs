/*
 * Banks finished runs in _accumulated and adds the open run, Time minus _startedAt, while running.
 * Readings change only when the clock advances and ignore its time scale.
 */
namespace Zentarra.Engine.Timing;

/// <summary>A stopwatch over the injected clock's frame time, so that it agrees with virtual time.</summary>
public sealed class GameStopwatch
{
    private readonly IClock _clock;
    private double _accumulated;
    private double _startedAt;

    public GameStopwatch(IClock clock) => _clock = clock ?? throw new ArgumentNullException(nameof(clock));

    public bool IsRunning { get; private set; }

    public TimeSpan Elapsed => TimeSpan.FromSeconds(ElapsedSeconds);
    public long ElapsedMilliseconds => (long)(ElapsedSeconds * 1000.0);
    public double ElapsedSeconds => _accumulated + (IsRunning ? _clock.Time - _startedAt : 0);

    public static GameStopwatch StartNew(IClock clock)
    {
        var w = new GameStopwatch(clock);
        w.Start();
        return w;
    }

    public void Start()
    {
        // A second Start must not move _startedAt, or the time already run would be lost.
        if (IsRunning) return;
        _startedAt = _clock.Time;
        IsRunning = true;
    }

    public void Stop()
    {
        if (!IsRunning) return;
        // Started at 2.0 and stopped at 3.5, this banks 1.5; a later run adds to it.
        _accumulated += _clock.Time - _startedAt;
        IsRunning = false;
    }

    public void Reset() { _accumulated = 0; IsRunning = false; }

    public void Restart() { Reset(); Start(); }
}
