namespace Zentarra.Engine.Hosting;

public sealed class HeadlessOptions
{
    /// <summary>Wall time at the first launch (a relaunch continues from the previous run's time unless given one).</summary>
    public DateTimeOffset StartTime { get; init; } = new(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
    /// <summary>The run's seed (launch n draws from Seed + n); null draws one, which <see cref="Stepper.RunSeed"/> reports.</summary>
    public int? Seed { get; init; } = 1;
    /// <summary>A JSON preferences file, read again at each launch; without one, preferences live in memory across launches.</summary>
    public string? PreferencesFile { get; init; }
    /// <summary>Empties the game's own data (its folder) for a launch that starts from nothing.</summary>
    public Action? ClearState { get; init; }
    /// <summary>Longest real time a frame waits for tracked background work before letting virtual time move on.</summary>
    public TimeSpan MaxTrackedWait { get; init; } = TimeSpan.FromSeconds(15);
    /// <summary>Where log lines are echoed besides the host's memory log, if anywhere.</summary>
    public ILog? Echo { get; init; }
    /// <summary>How long a recorded clip counts as playing.</summary>
    public double ClipSeconds { get; init; } = 0.5;
    /// <summary>
    /// The sound output; by default one that records every sound for tests to read (<see cref="HeadlessHost.Audio"/>
    /// then needs that default). A benchmark gives a silent one, so the record's growth is not counted as the game's.
    /// </summary>
    public Func<Timing.VirtualClock, Audio.IAudioOutput>? Audio { get; init; }
}
