using Zentarra.Engine;
using Zentarra.Engine.Audio;

namespace Zentarra.Games.Sound;

/// <summary>
/// A sound player on one object, with that object's own channel: sounds of different objects
/// overlap, a new sound on the same object replaces its last one. The "sound" preference is read
/// before every sound, so switching it off silences every player's next sound at once.
/// </summary>
public sealed class AudioManager : Component
{
    public string spin = Clips.Spin;
    public string number = Clips.Number;
    public string levelOneFox = Clips.LevelOneFox;
    public string levelTwoFox = Clips.LevelTwoFox;
    public string jackpot = Clips.Jackpot;
    public string diceThrow = Clips.DiceThrow;
    public string diceResult = Clips.DiceResult;
    public string toss = Clips.Toss;
    public string tossLanging = Clips.TossLanding;
    public string positive = Clips.Positive;
    public string negaitive = Clips.Negative;
    public string claam = Clips.Claim;
    public string cashout = Clips.Cashout;
    public string click = Clips.Click;
    public string card = Clips.Card;
    public string clickBack = Clips.ClickBack;
    public string defaultClip = Clips.Default;

    public SoundChannel? audioSource;
    public bool isSoundOn = true;

    protected override void Awake() => audioSource = GetComponent<SoundChannel>() ?? Node.AddComponent<SoundChannel>();

    protected override void Start() => CheckSound();

    public void PlayAudio(AudioType type)
    {
        if (CheckSound()) Play(ClipOf(type));
    }

    public void PlayDailyReward()
    {
        if (CheckSound()) Play(levelTwoFox);
    }

    public void PlayClick()
    {
        if (CheckSound()) Play(click);
    }

    public void PlayClickBack()
    {
        if (CheckSound()) Play(clickBack);
    }

    /// <summary>Stops this object's sound, whatever the preference.</summary>
    public void Stop() => audioSource?.Stop();

    /// <summary>The clip a sound plays; a value outside the sixteen plays <see cref="defaultClip"/>.</summary>
    public string ClipOf(AudioType type) => type switch
    {
        AudioType.spin => spin,
        AudioType.number => number,
        AudioType.levelOneFox => levelOneFox,
        AudioType.levelTwoFox => levelTwoFox,
        AudioType.jackpot => jackpot,
        AudioType.diceThrow => diceThrow,
        AudioType.diceResult => diceResult,
        AudioType.toss => toss,
        AudioType.tossLanding => tossLanging,
        AudioType.positive => positive,
        AudioType.negative => negaitive,
        AudioType.claim => claam,
        AudioType.cashout => cashout,
        AudioType.click => click,
        AudioType.card => card,
        AudioType.clickBack => clickBack,
        _ => defaultClip,
    };

    private bool CheckSound()
    {
        isSoundOn = SoundPreferences.Read(App.Preferences, SoundPreferences.Sound);
        return isSoundOn;
    }

    private void Play(string clip)
    {
        // An unset clip has nothing to play; the channel needs a name.
        if (string.IsNullOrEmpty(clip)) return;
        audioSource ??= GetComponent<SoundChannel>() ?? Node.AddComponent<SoundChannel>();
        audioSource.Play(clip);
    }
}
