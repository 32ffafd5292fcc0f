/*
 * Tests four services that run without a window: sound channels, the virtual clock, seeded randoms
 * and packaged text resources. The sound tests launch a small headless app, attach SoundChannel
 * components to nodes and then read what the host's audio output recorded. The clock and random
 * tests need no host and drive VirtualClock by hand, so no real time passes.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Audio;
using Zentarra.Engine.Hosting;
using Zentarra.Engine.Timing;

public class AudioAndClockTests
{
    [Fact]
    public void Each_node_has_its_own_channel_and_a_new_clip_replaces_only_its_own()
    {
        SoundChannel? a = null, b = null;
        using var host = TestApp.Launch((root, app) =>
        {
            var ring = root.AddChild("levelOneGrid");
            a = ring.AddChild("circle0").AddComponent<SoundChannel>();
            b = ring.AddChild("circle1").AddComponent<SoundChannel>();
        });
        a!.Play(Clips.Spin);
        b!.Play(Clips.Spin);
        // Replaces the Spin clip still playing on a's channel; b plays the same clip and has to
        // stay untouched.
        a.Play(Clips.Number);
        Assert.True(a.IsPlaying);
        Assert.True(b.IsPlaying);
        Assert.NotEqual(a.Channel, b.Channel);
        Assert.Equal(new[] { Clips.Spin, Clips.Number }, host.Audio.PlaysOn(a.Channel));
        Assert.Equal(new[] { Clips.Spin }, host.Audio.PlaysOn(b.Channel));
        Assert.Contains(host.Audio.EventsFor("levelOneGrid/circle1"), e => e.Clip == Clips.Spin);

        b.Stop();
        Assert.False(b.IsPlaying);
        Assert.True(a.IsPlaying);
        // Nothing stops a here: its clip runs out by itself within one virtual second.
        host.Advance(TimeSpan.FromSeconds(1));
        Assert.False(a.IsPlaying);

        a.Node.Destroy();
        // Destroying the node closes a's channel. The channel of b was only stopped, so it still
        // counts as open.
        Assert.Equal(1, host.Audio.OpenChannelCount);
    }

    [Fact]
    public void A_host_given_its_own_sound_output_plays_every_channel_on_it()
    {
        var output = new SilentAudioOutput();
        SoundChannel? channel = null;
        using var host = TestApp.Launch((root, app) => channel = root.AddChild("circle0").AddComponent<SoundChannel>(),
            new HeadlessOptions { Audio = _ => output });

        channel!.Play(Clips.Spin);

        Assert.Same(output, host.App.Audio);
        // With this output a channel reports no playback even right after Play.
        Assert.False(channel.IsPlaying);
    }

    [Fact]
    public void Virtual_wall_time_is_start_plus_elapsed_plus_jumps()
    {
        var start = new DateTimeOffset(2026, 1, 5, 10, 0, 0, TimeSpan.Zero);
        var clock = new VirtualClock(start);
        clock.Advance(1.5);
        clock.Advance(0.5);
        Assert.Equal(start.AddSeconds(2), clock.UtcNow);
        clock.JumpWallTime(TimeSpan.FromHours(1));
        Assert.Equal(start.AddSeconds(2).AddHours(1), clock.UtcNow);
        // Time counts only the advanced seconds, 1.5 + 0.5 = 2; the one-hour jump moves UtcNow
        // alone.
        Assert.Equal(2, clock.Time);
        Assert.Throws<ArgumentOutOfRangeException>(() => clock.Advance(-1));
    }

    [Fact]
    public void A_stopwatch_measures_frame_time_and_seeded_randoms_repeat()
    {
        var clock = new VirtualClock(DateTimeOffset.UnixEpoch);
        var watch = GameStopwatch.StartNew(clock);
        clock.Advance(0.25);
        watch.Stop();
        clock.Advance(1);
        // 0.25 s gives 250 ms, and the second advanced after Stop is not counted.
        Assert.Equal(250, watch.ElapsedMilliseconds);

        var r1 = new SeededRandom(7);
        var r2 = new SeededRandom(7);
        // ToList fixes the fifty draws; a lazy query would draw fresh values from r1 each time it
        // is enumerated below.
        var draws = Enumerable.Range(0, 50).Select(_ => r1.Range(50, 500)).ToList();
        Assert.Equal(draws, Enumerable.Range(0, 50).Select(_ => r2.Range(50, 500)));
        // The upper bound of Range is exclusive, so 499 is the largest value allowed.
        Assert.All(draws, d => Assert.InRange(d, 50, 499));
    }

    [Fact]
    public void Packaged_texts_are_read_by_their_path_and_a_missing_one_is_named()
    {
        var asm = typeof(AudioAndClockTests).Assembly;
        Assert.Contains("Türkiye", Resources.TextResources.Load(asm, "Jsons/countryCodes"));
        // The path works with or without its file extension.
        Assert.Contains("\"TR\"", Resources.TextResources.Load(asm, "Jsons/countryCodes.json"));
        var ex = Assert.Throws<FileNotFoundException>(() => Resources.TextResources.Load(asm, "Jsons/missing"));
        Assert.Contains("Jsons/missing", ex.Message);
    }
}
