namespace Zentarra.Engine.Hosting;

using Zentarra.Engine.Audio;
using Zentarra.Engine.Input;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Timing;

/// <summary>How a host sets up the stepping core: the game, its clock and seed, and what outlives a launch.</summary>
public sealed class StepperSetup
{
    /// <summary>Registers the screens and loads the first; called at each launch.</summary>
    public required Action<App> Configure { get; init; }
    /// <summary>Wall time at the first launch; later launches continue from the previous one's time unless given one.</summary>
    public DateTimeOffset StartTime { get; init; } = new(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
    /// <summary>The run's seed; null draws one (see <see cref="Stepper.RunSeed"/>).</summary>
    public int? Seed { get; init; }
    /// <summary>A JSON preferences file, read again at each launch; without one, preferences live in memory across launches.</summary>
    public string? PreferencesFile { get; init; }
    /// <summary>Empties what the game keeps besides preferences (its data folder), after the app has shut down.</summary>
    public Action? ClearState { get; init; }
    /// <summary>Longest real time a frame waits for tracked background work before letting virtual time move on.</summary>
    public TimeSpan MaxTrackedWait { get; init; } = TimeSpan.FromSeconds(15);
    public ILog Log { get; init; } = NullLog.Instance;
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public ITextMeasurer TextMeasurer { get; init; } = ApproximateTextMeasurer.Instance;
    /// <summary>The app's audio for a launch; records plays by default.</summary>
    public Func<VirtualClock, IAudioOutput>? Audio { get; init; }
    public double ClipSeconds { get; init; } = 0.5;
    /// <summary>A screen that shows the frames, if any.</summary>
    public IStepperView? View { get; init; }
}

/// <summary>What a launch step asks for: a clock, a seed, and whether to start from nothing.</summary>
public sealed record LaunchOptions(DateTimeOffset? Clock = null, int? Seed = null, bool ClearState = false);
