using System.Collections.Concurrent;
using System.Diagnostics;
using Raylib_cs;
using Zentarra.Engine;
using Zentarra.Engine.Audio;

namespace Zentarra.Desktop.Audio;

/// <summary>
/// The window's sound: synthesized clips played through the audio library, one sound alias per
/// channel and clip so that channels overlap while each channel plays one clip at a time. With
/// no device it stays silent but still reports a clip as playing for its length, so the game
/// behaves the same on a machine without speakers.
/// </summary>
public sealed class RaylibAudioOutput : IAudioOutput, IDisposable
{
    private readonly Dictionary<string, Sound> _sounds = new();
    // Clip lengths in seconds. Clips are synthesized off the main thread once the window shows
    // (see PrepareClips), so the first fanfare does not stall a frame; the samples are kept only
    // until their sound is loaded, and not at all without a device, where a clip's length is all
    // that is needed.
    private readonly ConcurrentDictionary<string, double> _lengths = new();
    private readonly ConcurrentDictionary<string, short[]> _pcm = new();
    private readonly ConcurrentDictionary<string, bool> _loaded = new();
    private readonly Dictionary<int, Channel> _channels = new();
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly ILog _log;
    private int _nextChannel;
    private int _preparing;
    private volatile bool _disposed;

    private sealed class Channel
    {
        public readonly Dictionary<string, Sound> Aliases = new();
        public string? Current;
        public double EndsAt;
    }

    /// <param name="openDevice">False to run silently without touching the audio library.</param>
    public RaylibAudioOutput(ILog log, bool openDevice)
    {
        _log = log ?? throw new ArgumentNullException(nameof(log));
        if (openDevice)
        {
            Raylib.InitAudioDevice();
            HasDevice = Raylib.IsAudioDeviceReady();
            if (!HasDevice) _log.Warn("No sound device could be opened; the game runs silently.");
        }
    }

    /// <summary>
    /// Starts synthesizing every clip on a worker thread (once; later calls do nothing). The
    /// window calls it after its first frame, so the synthesis does not compete with start-up;
    /// a clip played before its turn is synthesized when played.
    /// </summary>
    public void PrepareClips()
    {
        if (Interlocked.Exchange(ref _preparing, 1) != 0) return;
        bool keepSamples = HasDevice;
        _ = Task.Run(() =>
        {
            foreach (var clip in Clips.All)
            {
                if (_disposed) return;
                short[] pcm = ClipSynth.Render(clip);
                _lengths.TryAdd(clip, LengthOf(pcm));
                if (!keepSamples || _loaded.ContainsKey(clip)) continue;
                _pcm.TryAdd(clip, pcm);
                // Loaded meanwhile from its own rendering: these samples would never be used.
                if (_loaded.ContainsKey(clip)) _pcm.TryRemove(clip, out _);
            }
        });
    }

    public bool HasDevice { get; }

    public int OpenChannel()
    {
        int id = ++_nextChannel;
        _channels[id] = new Channel();
        return id;
    }

    public void Play(int channel, string clip, float volume = 1f)
    {
        if (_disposed || !_channels.TryGetValue(channel, out var c)) return;
        if (!ClipSynth.HasOwnClip(clip)) clip = Clips.Default;
        StopChannel(c);
        c.Current = clip;
        c.EndsAt = _clock.Elapsed.TotalSeconds + Length(clip);
        if (!HasDevice) return;
        if (!c.Aliases.TryGetValue(clip, out var alias))
        {
            alias = Raylib.LoadSoundAlias(SoundFor(clip));
            c.Aliases[clip] = alias;
        }
        Raylib.SetSoundVolume(alias, float.IsNaN(volume) ? 0 : Math.Clamp(volume, 0f, 1f));
        Raylib.PlaySound(alias);
    }

    public void Stop(int channel)
    {
        if (_channels.TryGetValue(channel, out var c)) StopChannel(c);
    }

    public bool IsPlaying(int channel)
    {
        if (!_channels.TryGetValue(channel, out var c) || c.Current is null) return false;
        if (HasDevice && c.Aliases.TryGetValue(c.Current, out var alias)) return Raylib.IsSoundPlaying(alias);
        return _clock.Elapsed.TotalSeconds < c.EndsAt;
    }

    public void CloseChannel(int channel)
    {
        if (!_channels.Remove(channel, out var c)) return;
        StopChannel(c);
        if (HasDevice)
            foreach (var alias in c.Aliases.Values) Raylib.UnloadSoundAlias(alias);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        foreach (var id in _channels.Keys.ToArray()) CloseChannel(id);
        if (!HasDevice) return;
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }

    private void StopChannel(Channel c)
    {
        if (c.Current is null) return;
        if (HasDevice && c.Aliases.TryGetValue(c.Current, out var alias)) Raylib.StopSound(alias);
        c.Current = null;
    }

    private double Length(string clip)
    {
        if (_lengths.TryGetValue(clip, out double l)) return l;
        if (HasDevice)
        {
            SoundFor(clip);
            return _lengths[clip];
        }
        return _lengths.GetOrAdd(clip, c => LengthOf(ClipSynth.Render(c)));
    }

    private static double LengthOf(short[] pcm) => pcm.Length / (double)ClipSynth.SampleRate;

    private unsafe Sound SoundFor(string clip)
    {
        if (_sounds.TryGetValue(clip, out var sound)) return sound;
        short[] pcm = _pcm.TryRemove(clip, out var ready) ? ready : ClipSynth.Render(clip);
        byte[] wav = WavEncoder.Encode(pcm, ClipSynth.SampleRate);
        Wave wave = Raylib.LoadWaveFromMemory(".wav", wav);
        sound = Raylib.LoadSoundFromWave(wave);
        Raylib.UnloadWave(wave);
        _sounds[clip] = sound;
        _lengths[clip] = LengthOf(pcm);
        _loaded[clip] = true;
        _pcm.TryRemove(clip, out _);
        return sound;
    }
}
