/*
 * Checks that AudioManager plays the right clip for a sound, keeps players apart and obeys the
 * sound preference, and that PreferenceToggles writes the preferences. The constructor launches a
 * headless host with one screen holding two players, circle0 and circle1, and a Settings object
 * with the toggles. Tests act through Player and Toggles and judge by the audio events the host
 * recorded, which PlaysOf reads per player. Preferences are kept in a file, so a relaunch within a
 * test reads them back.
 */
using Zentarra.Engine;
using Zentarra.Engine.Audio;
using Zentarra.Engine.Hosting;
using Zentarra.Games.Sound;

namespace Zentarra.Tests.Sound;

public sealed class AudioManagerTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so the random name gives every test its own
    /// preferences file.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "zentarra-sound-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;

    public AudioManagerTests()
    {
        _host = new HeadlessHost(app =>
        {
            app.Screens.Register("SoundTest", (root, _) =>
            {
                root.AddChild("circle0").AddComponent<AudioManager>();
                root.AddChild("circle1").AddComponent<AudioManager>();
                root.AddChild("Settings").AddComponent<PreferenceToggles>();
            });
            app.LoadScreen("SoundTest");
        }, new HeadlessOptions { PreferencesFile = Path.Combine(_folder, "preferences.json") });
        _host.Launch();
        _host.Step();
    }

    /// <summary>
    /// Found again on each use, so after a relaunch these return the components of the current app,
    /// not those of the previous one.
    /// </summary>
    private AudioManager Player(int i) => _host.App.FindByName("circle" + i)!.Require<AudioManager>();
    private PreferenceToggles Toggles => _host.App.FindByName("Settings")!.Require<PreferenceToggles>();
    /// <summary>
    /// Keeps only the play events, in order. A sound that was suppressed leaves no entry, which is
    /// how silence is checked.
    /// </summary>
    private IReadOnlyList<string> PlaysOf(int i) =>
        _host.Audio.EventsFor("circle" + i).Where(e => e.Kind == AudioEventKind.Play).Select(e => e.Clip!).ToList();

    public void Dispose()
    {
        // The host goes first so that it has let go of the folder. A folder that still cannot be
        // deleted is left behind and does not fail the test.
        _host.Dispose();
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Every_player_plays_until_sound_is_switched_off_and_then_the_next_sound_of_every_player_is_silent()
    {
        Player(0).PlayAudio(AudioType.spin);
        Player(1).PlayAudio(AudioType.claim);
        Assert.Equal(new[] { Clips.Spin }, PlaysOf(0));
        Assert.Equal(new[] { Clips.Claim }, PlaysOf(1));
        var playing = Player(0).audioSource!;
        Assert.True(playing.IsPlaying);

        // Both players follow the one stored preference, so a switch on a third object silences
        // them without any call to them. The play lists must stay as they were through the next
        // four calls.
        Toggles.ToggleSound(false);
        Player(0).PlayAudio(AudioType.number);
        Player(1).PlayClick();
        Player(1).PlayClickBack();
        Player(0).PlayDailyReward();

        Assert.Equal(new[] { Clips.Spin }, PlaysOf(0));
        Assert.Equal(new[] { Clips.Claim }, PlaysOf(1));
        Assert.False(Player(0).isSoundOn);

        // Stopping has to work while sound is off, or a sound started earlier could not be ended.
        Player(0).Stop();
        Assert.False(playing.IsPlaying);
        Assert.Equal(AudioEventKind.Stop, _host.Audio.EventsFor("circle0").Last().Kind);

        Toggles.ToggleSound(true);
        Player(1).PlayAudio(AudioType.jackpot);
        Assert.Equal(new[] { Clips.Claim, Clips.Jackpot }, PlaysOf(1));
    }

    /// <summary>
    /// The last two rows cast 16 and -1, which are not named sounds; they must fall back to the
    /// default clip and not throw.
    /// </summary>
    [Theory]
    [InlineData(AudioType.spin, Clips.Spin)]
    [InlineData(AudioType.number, Clips.Number)]
    [InlineData(AudioType.levelOneFox, Clips.LevelOneFox)]
    [InlineData(AudioType.levelTwoFox, Clips.LevelTwoFox)]
    [InlineData(AudioType.jackpot, Clips.Jackpot)]
    [InlineData(AudioType.diceThrow, Clips.DiceThrow)]
    [InlineData(AudioType.diceResult, Clips.DiceResult)]
    [InlineData(AudioType.toss, Clips.Toss)]
    [InlineData(AudioType.tossLanding, Clips.TossLanding)]
    [InlineData(AudioType.positive, Clips.Positive)]
    [InlineData(AudioType.negative, Clips.Negative)]
    [InlineData(AudioType.claim, Clips.Claim)]
    [InlineData(AudioType.cashout, Clips.Cashout)]
    [InlineData(AudioType.click, Clips.Click)]
    [InlineData(AudioType.card, Clips.Card)]
    [InlineData(AudioType.clickBack, Clips.ClickBack)]
    [InlineData((AudioType)16, Clips.Default)]
    [InlineData((AudioType)(-1), Clips.Default)]
    public void Each_sound_plays_its_clip_and_an_unknown_one_the_default(AudioType type, string clip)
    {
        Player(0).PlayAudio(type);

        Assert.Equal(new[] { clip }, PlaysOf(0));
    }

    [Fact]
    public void The_named_shortcuts_play_their_clips_and_a_clip_set_on_the_screen_replaces_the_default()
    {
        Player(0).PlayDailyReward();
        Player(0).PlayClick();
        Player(0).PlayClickBack();
        // Replaces the claim clip on this one player; the field is matched by this exact spelling.
        Player(1).claam = "coins";
        Player(1).PlayAudio(AudioType.claim);

        Assert.Equal(new[] { Clips.LevelTwoFox, Clips.Click, Clips.ClickBack }, PlaysOf(0));
        Assert.Equal(new[] { "coins" }, PlaysOf(1));
    }

    [Fact]
    public void Two_players_sound_at_once_and_a_new_sound_cuts_only_its_own_players_sound()
    {
        Player(0).PlayAudio(AudioType.spin);
        Player(1).PlayAudio(AudioType.spin);
        Assert.NotEqual(Player(0).audioSource!.Channel, Player(1).audioSource!.Channel);

        Player(0).PlayAudio(AudioType.number);

        Assert.True(Player(0).audioSource!.IsPlaying);
        Assert.True(Player(1).audioSource!.IsPlaying);
        // The new sound runs on the same channel as the player's earlier one, which is why it cuts
        // that sound and leaves the other player's channel alone.
        Assert.Equal(new[] { Clips.Spin, Clips.Number }, _host.Audio.PlaysOn(Player(0).audioSource!.Channel));
        Assert.Equal(new[] { Clips.Spin }, _host.Audio.PlaysOn(Player(1).audioSource!.Channel));
    }

    /// <summary>
    /// Only a text that reads as false, in any casing, turns sound off; a missing key or an
    /// unreadable text leaves it on.
    /// </summary>
    [Theory]
    [InlineData(null, true)]
    [InlineData("True", true)]
    [InlineData("False", false)]
    [InlineData("false", false)]
    [InlineData("TRUE", true)]
    [InlineData("garbage", true)]
    public void The_sound_preference_is_read_as_a_boolean_text_and_absent_means_on(string? stored, bool on)
    {
        if (stored == null) _host.Preferences.DeleteKey("sound");
        else _host.Preferences.SetString("sound", stored);

        // The preference was changed after launch, so this passes only if the player reads it when
        // asked to play and not just at start.
        Player(0).PlayAudio(AudioType.toss);

        Assert.Equal(on, Player(0).isSoundOn);
        Assert.Equal(on ? 1 : 0, PlaysOf(0).Count);
    }

    [Fact]
    public void The_toggles_write_the_standard_texts_which_outlive_a_restart_and_notifications_change_only_their_preference()
    {
        Assert.True(Toggles.soundOn);
        Assert.True(Toggles.notificationsOn);

        Toggles.ToggleSound(false);
        Toggles.ToggleNotification(false);
        Assert.Equal("False", _host.Preferences.GetString("sound"));
        Assert.Equal("False", _host.Preferences.GetString("notification"));
        // The property keeps the value read at start: toggling writes the preference only, and the
        // new value shows here after the relaunch below.
        Assert.True(Toggles.soundOn);

        _host.Launch();
        _host.Step();

        Assert.False(Toggles.soundOn);
        Assert.False(Toggles.notificationsOn);
        Toggles.ToggleNotification(true);
        Assert.Equal("True", _host.Preferences.GetString("notification"));
        // Switching notifications back on must not bring sound back, so this play leaves no event.
        Player(0).PlayAudio(AudioType.card);
        Assert.Empty(PlaysOf(0));
    }
}
