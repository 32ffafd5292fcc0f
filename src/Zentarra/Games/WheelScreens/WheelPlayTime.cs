using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Rewards;

namespace Zentarra.Games.WheelScreens;

/// <summary>
/// A wheel screen's play time: a fresh trusted time stored as the wheel's play time, so the hub counts
/// down from the moment the wheel opened whatever the player does next. Only once it is stored may the
/// wheel be played.
/// </summary>
public static class WheelPlayTime
{
    public const string NotStoredText = "Your play time could not be saved. Please try again.";

    /// <summary>
    /// Checks the time and stores it for <paramref name="entry"/>; <paramref name="done"/> gets whether it is
    /// stored. Without a fresh time the screen gives way to the hub at once.
    /// </summary>
    public static IEnumerator Record(Component owner, TimedEntry entry, Action<bool, string?> done)
    {
        var check = CheckTimeController.instance;
        if (check == null)
        {
            done(false, null);
            yield break;
        }
        var routine = check.StartCheck();
        while (routine.IsRunning) yield return null;
        if (!check.lastCheckSucceeded || check.Now is not { } now)
        {
            owner.App.LoadScreen(LoginUIController.MainSceneName);
            done(false, null);
            yield break;
        }
        var user = User.instance;
        var gateway = FirebaseController.instance;
        if (user == null || gateway == null)
        {
            done(false, NotStoredText);
            yield break;
        }
        var appKey = GameServices.Current.Device.AppKey;
        var text = TimeText.Format(now);
        var map = new Dictionary<string, string?>(entry.TimesOf(user), StringComparer.Ordinal) { [appKey] = text };
        var write = gateway.SetGamePlayTimeAsync(new GameStats(entry.Game, text), map);
        while (!write.IsCompleted) yield return null;
        if (!write.IsCompletedSuccessfully)
        {
            var reason = write.Exception is { } e ? e.GetBaseException().Message : "cancelled";
            owner.App.Log.Error($"The {entry.Key} play time could not be stored: {reason}");
            done(false, reason);
            yield break;
        }
        entry.TimesOf(User.instance ?? user)[appKey] = text;
        done(true, null);
    }
}
