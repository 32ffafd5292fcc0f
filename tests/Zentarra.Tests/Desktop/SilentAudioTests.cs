/*
 * Exercises the audio output with openDevice set to false, so channel state and clip timing can be
 * checked without sound hardware. Each test makes its own output, takes channel numbers from
 * OpenChannel and watches IsPlaying after Play, Stop or CloseChannel. A clip that runs out by
 * itself is polled for, while stopping and closing must show at once.
 */
using Zentarra.Desktop.Audio;
using Zentarra.Engine;
using Zentarra.Engine.Audio;

namespace Zentarra.Tests.Desktop;

/// <summary>The window's audio output on a machine without a sound device: silent, but channels behave as with one.</summary>
public class SilentAudioTests
{
    private static RaylibAudioOutput Silent() => new(NullLog.Instance, openDevice: false);

    /// <summary>
    /// Checks every 10 ms for up to ten seconds and returns as soon as the condition holds, so a
    /// passing test is not slowed. The last call catches a change during the final sleep.
    /// </summary>
    private static bool Eventually(Func<bool> condition)
    {
        var until = DateTime.UtcNow + TimeSpan.FromSeconds(10);
        while (DateTime.UtcNow < until)
        {
            if (condition()) return true;
            Thread.Sleep(10);
        }
        return condition();
    }

    [Fact]
    public void A_clip_plays_for_its_length_and_then_ends()
    {
        using var audio = Silent();
        Assert.False(audio.HasDevice);
        int ch = audio.OpenChannel();
        Assert.False(audio.IsPlaying(ch));
        audio.Play(ch, Clips.Click);
        Assert.True(Eventually(() => !audio.IsPlaying(ch)), "a click of a few milliseconds never ended");
    }

    [Fact]
    public void Stopping_or_closing_a_channel_ends_its_clip_and_other_channels_play_on()
    {
        using var audio = Silent();
        int a = audio.OpenChannel(), b = audio.OpenChannel();
        Assert.NotEqual(a, b);
        audio.Play(a, Clips.Jackpot);
        audio.Play(b, Clips.Cashout);
        Assert.True(audio.IsPlaying(a));
        audio.Stop(a);
        Assert.False(audio.IsPlaying(a));
        // Channel b must still be running by itself here, so its clip has to outlast the few calls
        // since it started.
        Assert.True(audio.IsPlaying(b));
        audio.CloseChannel(b);
        Assert.False(audio.IsPlaying(b));
        // A closed channel stays silent.
        audio.Play(b, Clips.Jackpot);
        Assert.False(audio.IsPlaying(b));
    }

    [Fact]
    public void Playing_on_a_busy_channel_replaces_its_clip()
    {
        using var audio = Silent();
        int ch = audio.OpenChannel();
        audio.Play(ch, Clips.Jackpot);
        audio.Play(ch, Clips.Click);
        // The short click replaced the long fanfare, so the channel falls quiet soon.
        Assert.True(Eventually(() => !audio.IsPlaying(ch)));
    }

    [Theory]
    [InlineData(Clips.Jackpot, 2f)]
    [InlineData(Clips.Jackpot, float.NaN)]
    [InlineData(Clips.Cashout, -3f)]
    public void Odd_volumes_and_unknown_channels_are_taken_in_stride(string clip, float volume)
    {
        using var audio = Silent();
        int ch = audio.OpenChannel();
        audio.Play(ch, clip, volume);
        // A volume above 1, below 0 or not a number must neither throw nor keep the clip from
        // running.
        Assert.True(audio.IsPlaying(ch));
        // No channel 999 was opened: playing on it must be ignored, and must not bring the channel
        // into being.
        audio.Play(999, clip);
        Assert.False(audio.IsPlaying(999));
    }
}
