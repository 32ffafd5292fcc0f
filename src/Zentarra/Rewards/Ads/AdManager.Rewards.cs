using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Games.Dialogs;
using Zentarra.Platform.Ads;

namespace Zentarra.Rewards.Ads;

public sealed partial class AdManager
{
    // ---- show requests of the wheels ----

    /// <summary>The hourly wheel has no spins left: an ad, while this visit's eight last.</summary>
    public void ShowHourlSpin()
    {
        gameType = GameType.Houlry;
        if (hourlySpinCurrentIndex < hourlySpinRewards.Length) ShowRewardedAd();
        else Fail(ClaimRewardText);
    }

    /// <summary>The huge wheel has no spins left: an ad, while this visit's ten last.</summary>
    public void ShowHugeSpin()
    {
        gameType = GameType.Huge;
        if (hugeSpinCurrentIndex < hugeSpinRewards.Length) ShowRewardedAd();
        else Fail(ClaimRewardText);
    }

    /// <summary>The bonus wheel asks for its one spin: an ad while the bonus window's count lasts.</summary>
    public void ShowBonusSpin()
    {
        gameType = GameType.Bonus;
        var user = User.instance;
        var appKey = AppKey;
        // An entry without a count is as good as a missing one: the window's full count applies.
        if (user != null && user.BonusAdLengthByGame.TryGetValue(appKey, out var left) && left.HasValue)
        {
            if (left.Value > 0)
            {
                ShowRewardedAd();
            }
            else
            {
                Fail(NoMoreAdsText);
                App.Log.Info(NoMoreAdsText);
            }
            return;
        }
        ShowRewardedAd();
        if (user != null) user.BonusAdLengthByGame[appKey] = BonusAdsPerWindow;
    }

    /// <summary>Starts the hourly visit's ads from the first table entry and stores the full count.</summary>
    public void ResetHourlyGame()
    {
        hourlySpinCurrentIndex = 0;
        if (User.instance is not { } user) return;
        user.HourlyAdLengthByGame[AppKey] = HourlyAdsPerVisit;
        Write(g => g.UpdateHourlyAdLength(user));
    }

    public void ResetHougeGame()
    {
        hugeSpinCurrentIndex = 0;
        if (User.instance is not { } user) return;
        user.HugeAdLengthByGame[AppKey] = HugeAdsPerVisit;
        Write(g => g.UpdateHugeAdLength(user));
    }

    private void ShowRewardedAd()
    {
        // A second request while the video plays (a tap that got through) is not a missing ad.
        if (_adOnScreen)
        {
            App.Log.Info("A rewarded ad is already on screen; the request waits for it.");
            return;
        }
        if (_sdk != null && IsSetUp && _sdk.IsRewardedAdReady(AdUnitId))
        {
            try
            {
                _adOnScreen = true;
                _sdk.ShowRewardedAd(AdUnitId);
                return;
            }
            catch (Exception e)
            {
                _adOnScreen = false;
                App.Log.Error("Rewarded ad could not be shown: " + e.Message);
            }
        }
        Fail(NoAdsText);
    }

    // ---- the reward ----

    private void OnRewardedAdReceivedRewardEvent(string adUnitId, AdReward reward, AdInfo info)
    {
        var wheel = spinController;
        var user = User.instance;
        if (wheel == null || user == null)
        {
            // The player left the wheel (or signed out) while the ad played: there is nothing to add spins to.
            App.Log.Warn($"Rewarded ad for {gameType} finished with no {(wheel == null ? "wheel screen open" : "player signed in")}; nothing granted.");
            return;
        }
        var appKey = AppKey;
        switch (gameType)
        {
            case GameType.Houlry:
                if (hourlySpinCurrentIndex >= hourlySpinRewards.Length)
                {
                    App.Log.Warn("An hourly ad beyond this visit's table finished; nothing granted.");
                    return;
                }
                wheel.SpinCount += hourlySpinRewards[hourlySpinCurrentIndex];
                hourlySpinCurrentIndex++;
                wheel.OnSpinStart.Invoke();
                Lower(user.HourlyAdLengthByGame, appKey);
                Write(g => g.UpdateHourlyAdLength(user));
                break;
            case GameType.Huge:
                if (hugeSpinCurrentIndex >= hugeSpinRewards.Length)
                {
                    App.Log.Warn("A huge ad beyond this visit's table finished; nothing granted.");
                    return;
                }
                wheel.SpinCount += hugeSpinRewards[hugeSpinCurrentIndex];
                hugeSpinCurrentIndex++;
                wheel.OnSpinStart.Invoke();
                Lower(user.HugeAdLengthByGame, appKey);
                Write(g => g.UpdateHugeAdLength(user));
                break;
            case GameType.Bonus:
                wheel.SpinCount = 1;
                wheel.OnSpinStart.Invoke();
                Lower(user.BonusAdLengthByGame, appKey);
                Write(g => g.UpdateBonusAdLength(user));
                break;
            default:
                App.Log.Info("Game Type Not implemented");
                break;
        }
    }

    // ---- helpers ----

    private static string AppKey => GameServices.Current.Device.AppKey;

    private static void Lower(Dictionary<string, int?> counts, string appKey)
    {
        if (counts.TryGetValue(appKey, out var count) && count.HasValue)
            counts[appKey] = Math.Max(0, count.Value - 1);
    }

    // Started on this kept object, so the write completes whatever screen comes next.
    private void Write(Func<FirebaseController, System.Collections.IEnumerator> write)
    {
        var gateway = FirebaseController.instance;
        if (gateway == null || gateway.IsDestroyed)
        {
            App.Log.Error("No gateway to store the ad count.");
            return;
        }
        StartRoutine(write(gateway));
    }

    private void Fail(string message)
    {
        var dialogs = Dialogs();
        if (dialogs == null)
        {
            App.Log.Warn($"No dialog layer to show \"{message}\".");
            return;
        }
        dialogs.ResetAnimationStates();
        dialogs.ShowFail(message);
    }

    private DialogSystem? Dialogs()
    {
        if (dialogSystem == null || dialogSystem.IsDestroyed) dialogSystem = App.ScreenRoot?.GetComponentInChildren<DialogSystem>();
        return dialogSystem;
    }
}
