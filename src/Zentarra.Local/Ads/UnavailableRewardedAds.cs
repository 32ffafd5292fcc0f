using Zentarra.Platform.Ads;

namespace Zentarra.Local.Ads;

/// <summary>
/// Stands in when an ad SDK key is configured but this build carries no mediation SDK to use it:
/// set-up fails with the reason, and the game goes on without ads.
/// </summary>
public sealed class UnavailableRewardedAds : IRewardedAds
{
    public const string Reason = "An ad SDK key is configured, but this build carries no ad mediation SDK; rewarded ads are off.";

    public void SetSdkKey(string sdkKey) { }
    public void SetUserId(string? userId) { }
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) { }
    public void SetDoNotSell(bool doNotSell) { }
    public void SetHasUserConsent(bool hasConsent) { }
    public void Initialize() => throw new InvalidOperationException(Reason);
    public void LoadRewardedAd(string adUnitId) => throw new InvalidOperationException(Reason);
    public bool IsRewardedAdReady(string adUnitId) => false;
    public void ShowRewardedAd(string adUnitId) => throw new InvalidOperationException(Reason);

#pragma warning disable CS0067 // never raised: nothing ever loads
    public event Action? Initialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdLoadError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdLoadError, AdInfo>? RewardedAdFailedToDisplay;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;
#pragma warning restore CS0067
}
