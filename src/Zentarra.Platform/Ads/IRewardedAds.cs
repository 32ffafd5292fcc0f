namespace Zentarra.Platform.Ads;

/// <summary>
/// A rewarded-video ad mediation SDK: configure, initialise, keep an ad loaded per ad unit and show it.
/// Every event is raised on the game's main thread. Showing an ad takes the player out of the game
/// until the ad is hidden; the reward, if earned, is reported before the ad is hidden.
/// </summary>
public interface IRewardedAds
{
    void SetSdkKey(string sdkKey);
    /// <summary>The signed-in player's id, sent with rewards so the network can verify them; null when signed out.</summary>
    void SetUserId(string? userId);
    void SetIsAgeRestrictedUser(bool isAgeRestricted);
    void SetDoNotSell(bool doNotSell);
    void SetHasUserConsent(bool hasConsent);

    /// <summary>Starts the SDK; <see cref="Initialized"/> follows. Throws when the SDK cannot start.</summary>
    void Initialize();

    /// <summary>Asks for an ad; <see cref="RewardedAdLoaded"/> or <see cref="RewardedAdLoadFailed"/> follows.</summary>
    void LoadRewardedAd(string adUnitId);

    bool IsRewardedAdReady(string adUnitId);

    /// <summary>Shows the loaded ad; <see cref="RewardedAdDisplayed"/> or <see cref="RewardedAdFailedToDisplay"/> follows.</summary>
    void ShowRewardedAd(string adUnitId);

    event Action? Initialized;
    event Action<string, AdInfo>? RewardedAdLoaded;
    event Action<string, AdLoadError>? RewardedAdLoadFailed;
    event Action<string, AdInfo>? RewardedAdDisplayed;
    event Action<string, AdLoadError, AdInfo>? RewardedAdFailedToDisplay;
    event Action<string, AdInfo>? RewardedAdClicked;
    /// <summary>The ad was closed, with or without a reward.</summary>
    event Action<string, AdInfo>? RewardedAdHidden;
    event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    event Action<string, AdInfo>? RewardedAdRevenuePaid;
}

/// <summary>What the mediation tried for one load: the waterfall and each network's answer.</summary>
public sealed record AdWaterfall(string Name, string TestName, TimeSpan Latency, IReadOnlyList<AdNetworkResponse> NetworkResponses);

/// <summary>One mediated network's answer within a waterfall.</summary>
public sealed record AdNetworkResponse(string Network, string LoadState, TimeSpan Latency, string Credentials, string? Error);

/// <summary>The ad that was loaded or shown.</summary>
public sealed record AdInfo(string AdUnitId, string NetworkName, double Revenue, AdWaterfall? Waterfall);

/// <summary>Why a load or a show failed.</summary>
public sealed record AdLoadError(int Code, string Message, AdWaterfall? Waterfall);

/// <summary>The reward the ad unit grants (the game decides what it means).</summary>
public sealed record AdReward(string Label, int Amount);
