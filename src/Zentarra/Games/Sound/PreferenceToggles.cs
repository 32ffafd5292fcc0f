using Zentarra.Engine;

namespace Zentarra.Games.Sound;

/// <summary>
/// The device-only switches for sound and notifications. The values read at start only give the
/// settings screen its initial toggle states; the toggles write the preferences.
/// </summary>
public sealed class PreferenceToggles : Component
{
    public bool soundOn = true;
    public bool notificationsOn = true;

    protected override void Awake() => Read();

    public void ToggleSound(bool value) => SoundPreferences.Write(App.Preferences, SoundPreferences.Sound, value);

    public void ToggleNotification(bool value) => SoundPreferences.Write(App.Preferences, SoundPreferences.Notification, value);

    private void Read()
    {
        soundOn = SoundPreferences.Read(App.Preferences, SoundPreferences.Sound);
        notificationsOn = SoundPreferences.Read(App.Preferences, SoundPreferences.Notification);
    }
}
