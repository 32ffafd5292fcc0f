namespace Zentarra.Engine.Audio;

/// <summary>
/// A node's own playback channel: one clip at a time, a new one replacing the last, so sounds
/// of different nodes overlap and each stops by itself.
/// </summary>
public sealed class SoundChannel : Component
{
    private int _channel = -1;
    private IAudioOutput? _output;

    public float Volume { get; set; } = 1f;

    /// <summary>The channel id on the audio output, opened on first use.</summary>
    public int Channel => EnsureOpen();

    public bool IsPlaying => _channel >= 0 && _output!.IsPlaying(_channel);

    public void Play(string clip)
    {
        ArgumentException.ThrowIfNullOrEmpty(clip);
        // A sound asked for after its screen closed has nowhere to play.
        if (IsDestroyed || Node?.App == null) return;
        _output ??= App.Audio;
        _output.Play(EnsureOpen(), clip, Volume);
    }

    public void Stop()
    {
        if (_channel >= 0) _output!.Stop(_channel);
    }

    protected override void Awake() => EnsureOpen();

    private int EnsureOpen()
    {
        if (_channel >= 0) return _channel;
        _output = App.Audio;
        _channel = _output.OpenChannel();
        if (_output is INamedChannels named) named.NameChannel(_channel, Node.FullPath);
        return _channel;
    }

    protected override void OnDestroy()
    {
        if (_channel < 0) return;
        _output!.Stop(_channel);
        _output.CloseChannel(_channel);
        _channel = -1;
    }

    protected internal override void OnCloned(Component original)
    {
        _channel = -1;
        _output = null;
    }
}
