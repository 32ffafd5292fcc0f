/*
 * Keeps an in-memory log of audio calls in place of a sound device. OpenChannel must come first,
 * since Play and Stop throw on a channel that is not open; both append to the log and update what
 * the channel is playing. Queries work under the same lock and return array copies, so a result
 * does not change as more events arrive.
 */
namespace Zentarra.Engine.Audio;

public enum AudioEventKind { Play, Stop }

/// <summary>One thing that happened on a channel; <see cref="ChannelName"/> is the owning node's path when known.</summary>
public sealed record AudioEvent(int Channel, string? ChannelName, AudioEventKind Kind, string? Clip, double Time);

/// <summary>
/// Records plays and stops per channel, for tests. A clip counts as playing for
/// <see cref="ClipSeconds"/> of the given time source after it starts, or until stopped.
/// </summary>
public sealed class RecordingAudioOutput : IAudioOutput, INamedChannels
{
    private readonly object _gate = new();
    private readonly List<AudioEvent> _events = new();
    private readonly Dictionary<int, string> _names = new();
    /// <summary>
    /// Latest clip start per channel. An entry outlives its clip's time; IsPlaying judges by age.
    /// </summary>
    private readonly Dictionary<int, (string Clip, double Started)> _playing = new();
    private readonly HashSet<int> _open = new();
    private readonly Func<double> _now;
    private int _next;

    public RecordingAudioOutput(Func<double>? now = null, double clipSeconds = 0.5)
    {
        // Without a time source the clock stays at 0, so with the default length a clip counts as
        // playing until stopped or its channel is closed.
        _now = now ?? (() => 0);
        ClipSeconds = clipSeconds;
    }

    public double ClipSeconds { get; set; }

    public IReadOnlyList<AudioEvent> Events { get { lock (_gate) return _events.ToArray(); } }

    /// <summary>The clips started, in order, over all channels.</summary>
    public IReadOnlyList<string> Plays { get { lock (_gate) return _events.Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip!).ToArray(); } }

    public IReadOnlyList<string> PlaysOn(int channel)
    {
        lock (_gate) return _events.Where(e => e.Channel == channel && e.Kind == AudioEventKind.Play).Select(e => e.Clip!).ToArray();
    }

    /// <summary>Plays on channels whose owner's path ends with <paramref name="nodePathSuffix"/>.</summary>
    public IReadOnlyList<AudioEvent> EventsFor(string nodePathSuffix)
    {
        // Returns stops as well as plays. The match is on raw text, so "Login" also finds a path
        // ending in "AutoLogin".
        lock (_gate) return _events.Where(e => e.ChannelName != null && e.ChannelName.EndsWith(nodePathSuffix, StringComparison.Ordinal)).ToArray();
    }

    public int OpenChannelCount { get { lock (_gate) return _open.Count; } }

    /// <summary>
    /// Empties only the log; open channels, names and playing clips remain.
    /// </summary>
    public void Clear() { lock (_gate) _events.Clear(); }

    public int OpenChannel()
    {
        lock (_gate)
        {
            // Ids start at 1 and closing does not free them for reuse.
            int id = ++_next;
            _open.Add(id);
            return id;
        }
    }

    /// <summary>
    /// Events copy the name when recorded, so earlier ones keep what they had.
    /// </summary>
    public void NameChannel(int channel, string name) { lock (_gate) _names[channel] = name; }

    public void Play(int channel, string clip, float volume = 1f)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (_gate)
        {
            RequireOpen(channel);
            double t = _now();
            _playing[channel] = (clip, t);
            _events.Add(new AudioEvent(channel, _names.GetValueOrDefault(channel), AudioEventKind.Play, clip, t));
        }
    }

    public void Stop(int channel)
    {
        lock (_gate)
        {
            RequireOpen(channel);
            _playing.Remove(channel);
            // Logged even when nothing was playing.
            _events.Add(new AudioEvent(channel, _names.GetValueOrDefault(channel), AudioEventKind.Stop, null, _now()));
        }
    }

    public bool IsPlaying(int channel)
    {
        // With 0.5 seconds, a clip started at 2.0 is playing at 2.4 but not at 2.5.
        lock (_gate) return _playing.TryGetValue(channel, out var p) && _now() - p.Started < ClipSeconds;
    }

    /// <summary>
    /// Adds no Stop event; closing an unknown channel does nothing.
    /// </summary>
    public void CloseChannel(int channel)
    {
        lock (_gate)
        {
            _open.Remove(channel);
            _playing.Remove(channel);
        }
    }

    private void RequireOpen(int channel)
    {
        if (!_open.Contains(channel)) throw new InvalidOperationException($"Audio channel {channel} is not open.");
    }
}
