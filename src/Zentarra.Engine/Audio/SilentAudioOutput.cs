namespace Zentarra.Engine.Audio;

/// <summary>An output without a device: channels open and close, nothing sounds.</summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private int _next;
    public int OpenChannel() => Interlocked.Increment(ref _next);
    public void Play(int channel, string clip, float volume = 1f) { }
    public void Stop(int channel) { }
    public bool IsPlaying(int channel) => false;
    public void CloseChannel(int channel) { }
}
