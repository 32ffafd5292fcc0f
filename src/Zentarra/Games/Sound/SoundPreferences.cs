using Zentarra.Engine.Preferences;

namespace Zentarra.Games.Sound;

/// <summary>The two local switches, stored as the standard texts of a boolean.</summary>
internal static class SoundPreferences
{
    public const string Sound = "sound";
    public const string Notification = "notification";

    /// <summary>The switch's value; absent (or unreadable) means on.</summary>
    public static bool Read(IPreferences preferences, string key)
    {
        if (!preferences.HasKey(key)) return true;
        return !bool.TryParse(preferences.GetString(key).Trim(), out var on) || on;
    }

    public static void Write(IPreferences preferences, string key, bool value)
    {
        preferences.SetString(key, value ? bool.TrueString : bool.FalseString);
        preferences.Save();
    }
}
