namespace Zentarra.Engine.Audio;

/// <summary>
/// The sound device as the engine sees it: numbered channels, one clip at a time each.
/// Clips are named; the desktop host synthesizes them, a recorder logs them in tests.
/// Playing on a channel replaces what was playing there.
/// </summary>
public interface IAudioOutput
{
    /// <summary>A fresh channel for one sound-making node.</summary>
    int OpenChannel();
    void Play(int channel, string clip, float volume = 1f);
    void Stop(int channel);
    bool IsPlaying(int channel);
    void CloseChannel(int channel);
}
