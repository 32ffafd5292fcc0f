namespace Zentarra.Engine;

using Zentarra.Engine.Audio;
using Zentarra.Engine.Input;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Threading;
using Zentarra.Engine.Timing;

/// <summary>What the host hands the app: every outside effect behind an interface. Defaults suit tests.</summary>
public sealed class AppServices
{
    /// <summary>The frame clock the host advances (virtual in tests and flows, real in the window).</summary>
    public FrameClock Clock { get; init; } = new VirtualClock(new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero));
    public IRandom Random { get; init; } = new SeededRandom(1);
    public IAudioOutput Audio { get; init; } = new SilentAudioOutput();
    public IClipboard Clipboard { get; init; } = new MemoryClipboard();
    public ITextMeasurer TextMeasurer { get; init; } = ApproximateTextMeasurer.Instance;
    public IPreferences Preferences { get; init; } = new MemoryPreferences();
    public ILog Log { get; init; } = NullLog.Instance;
    public PendingWork PendingWork { get; init; } = new();
    /// <summary>Where background work posts its results; services may take it before the app exists.</summary>
    public MainThreadContext MainThread { get; init; } = new();
    /// <summary>
    /// Set by hosts that run flows: web pages and share texts are recorded here instead of being
    /// opened. Null when the player's own browser and share sheet are used.
    /// </summary>
    public Hosting.OpenedLog? Opened { get; init; }
}
