using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Games;
using Zentarra.Games.Dialogs;
using Zentarra.Platform.Ads;

namespace Zentarra.Rewards.Ads;

/// <summary>
/// The app-wide rewarded-video service. It keeps one ad loaded (retrying after 2, 4 ... 64 seconds),
/// shows it when a wheel asks, and turns a watched ad into spins on the wheel that is open. The
/// remaining-ad counts live in the player's record and every change is written through the gateway.
/// One instance for the whole run, on a kept node tagged "AdManager"; a second one destroys itself.
/// </summary>
public sealed partial class AdManager : Component
{
    public const string Tag = "AdManager";
    public const string SpinControllerTag = "SpinController";
    public const string NoAdsText = "There is no ads right now. Try again later!";
    public const string ClaimRewardText = "Please Claim Your Reward!";
    public const string NoMoreAdsText = "No More Ads";
    public const string SetupErrorLine = "AdManager set-up failed; the game goes on without ads: ";
    /// <summary>The ad unit of this build's demo network, used when the configuration names none.</summary>
    public const string DemoAdUnitId = "5e7a1c0d9b3f2a64";
    public const int HourlyAdsPerVisit = 8, HugeAdsPerVisit = 10, BonusAdsPerWindow = 5;
    /// <summary>Longest wait between failed loads, as a power of two seconds (64 s).</summary>
    public const int MaxRetryExponent = 6;

    /// <summary>The single live instance.</summary>
    public static AdManager? instance => LaunchState.Current.App?.Single<AdManager>();

    /// <summary>The dialog layer for failure messages; looked up on the current screen when empty or gone.</summary>
    public DialogSystem? dialogSystem;

    /// <summary>The wheel for which the current ad is shown.</summary>
    public GameType gameType;

    /// <summary>Hourly ads rewarded since the hourly wheel opened: the next entry of <see cref="hourlySpinRewards"/>.</summary>
    public int hourlySpinCurrentIndex;
    public readonly int[] hourlySpinRewards = [3, 2, 2, 2, 1, 1, 1, 1];
    public int hugeSpinCurrentIndex;
    public readonly int[] hugeSpinRewards = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1];

    /// <summary>Consecutive failed loads since the last successful one.</summary>
    public int retryAttempt;

    private IRewardedAds? _sdk;
    private bool _handlersSubscribed;
    private Routine? _retry;
    private bool _adOnScreen;
    private SignedInPlayer? _player;

    /// <summary>The rewarded ad unit of the configuration.</summary>
    public string AdUnitId { get; private set; } = DemoAdUnitId;

    /// <summary>Whether the SDK came up; without it every request says there is no ad.</summary>
    public bool IsSetUp { get; private set; }

    /// <summary>Seconds until the scheduled reload, when one is scheduled (for the loading state).</summary>
    public double? RetryDelaySeconds { get; private set; }

    /// <summary>The spin interface of the game on the current screen, looked up at each use.</summary>
    public ISpin? spinController => App.FindWithTag(SpinControllerTag)?.GetComponent<ISpin>();

    /// <summary>Puts the app-wide instance on <paramref name="screenRoot"/> unless one already lives.</summary>
    public static AdManager Ensure(Node screenRoot)
    {
        ArgumentNullException.ThrowIfNull(screenRoot);
        if (instance is { IsDestroyed: false } live) return live;
        var node = screenRoot.AddChild(nameof(AdManager));
        node.Tag = Tag;
        return node.AddComponent<AdManager>();
    }

    protected override void Awake()
    {
        if (!KeepSingleInstance()) return;
        Node.Tag ??= Tag;
        SetUp();
    }

    protected override void OnDestroy()
    {
        if (_sdk != null)
        {
            _sdk.Initialized -= OnSdkInitialized;
            _sdk.RewardedAdLoaded -= LogLoadedWaterfall;
            _sdk.RewardedAdLoadFailed -= LogFailedWaterfall;
            UnsubscribeHandlers();
        }
        _player?.Dispose();
    }

    private void SetUp()
    {
        App.Log.Info("AdManager set-up begins.");
        try
        {
            var services = GameServices.Current;
            _sdk = services.Ads;
            if (services.Config.RewardedAdUnitId.Length > 0) AdUnitId = services.Config.RewardedAdUnitId;
            _sdk.Initialized += OnSdkInitialized;
            _sdk.RewardedAdLoaded += LogLoadedWaterfall;
            _sdk.RewardedAdLoadFailed += LogFailedWaterfall;
            _sdk.SetSdkKey(services.Config.AdSdkKey);
            // Rewards are tied to whoever is signed in now; a later sign-in sets it again.
            _player = new SignedInPlayer(services.Auth, id => { if (!IsDestroyed) _sdk.SetUserId(id); });
            _sdk.SetIsAgeRestrictedUser(false);
            _sdk.SetDoNotSell(true);
            _sdk.SetHasUserConsent(true);
            _sdk.Initialize();
        }
        catch (Exception e)
        {
            App.Log.Error(SetupErrorLine + e.Message);
            IsSetUp = false;
        }
    }

    private void OnSdkInitialized()
    {
        App.Log.Info("Rewarded ad SDK initialised.");
        IsSetUp = true;
        InitializeRewardedAds();
    }

    /// <summary>Subscribes the rewarded-ad handlers and loads the first ad.</summary>
    public void InitializeRewardedAds()
    {
        if (_sdk == null) return;
        if (!_handlersSubscribed)
        {
            _handlersSubscribed = true;
            _sdk.RewardedAdLoaded += OnRewardedAdLoadedEvent;
            _sdk.RewardedAdLoadFailed += OnRewardedAdLoadFailedEvent;
            _sdk.RewardedAdDisplayed += OnRewardedAdDisplayedEvent;
            _sdk.RewardedAdFailedToDisplay += OnRewardedAdFailedToDisplayEvent;
            _sdk.RewardedAdClicked += OnRewardedAdClickedEvent;
            _sdk.RewardedAdHidden += OnRewardedAdHiddenEvent;
            _sdk.RewardedAdReceivedReward += OnRewardedAdReceivedRewardEvent;
            _sdk.RewardedAdRevenuePaid += OnRewardedAdRevenuePaidEvent;
        }
        LoadRewardedAd();
    }

    private void UnsubscribeHandlers()
    {
        if (_sdk == null || !_handlersSubscribed) return;
        _handlersSubscribed = false;
        _sdk.RewardedAdLoaded -= OnRewardedAdLoadedEvent;
        _sdk.RewardedAdLoadFailed -= OnRewardedAdLoadFailedEvent;
        _sdk.RewardedAdDisplayed -= OnRewardedAdDisplayedEvent;
        _sdk.RewardedAdFailedToDisplay -= OnRewardedAdFailedToDisplayEvent;
        _sdk.RewardedAdClicked -= OnRewardedAdClickedEvent;
        _sdk.RewardedAdHidden -= OnRewardedAdHiddenEvent;
        _sdk.RewardedAdReceivedReward -= OnRewardedAdReceivedRewardEvent;
        _sdk.RewardedAdRevenuePaid -= OnRewardedAdRevenuePaidEvent;
    }

    private void LoadRewardedAd()
    {
        if (_sdk == null || IsDestroyed) return;
        try
        {
            _sdk.LoadRewardedAd(AdUnitId);
        }
        catch (Exception e)
        {
            App.Log.Error("Rewarded ad load could not start: " + e.Message);
        }
    }

    // ---- load and retry ----

    private void OnRewardedAdLoadedEvent(string adUnitId, AdInfo info)
    {
        retryAttempt = 0;
        RetryDelaySeconds = null;
    }

    private void OnRewardedAdLoadFailedEvent(string adUnitId, AdLoadError error)
    {
        retryAttempt++;
        var delay = Math.Pow(2, Math.Min(MaxRetryExponent, retryAttempt));
        App.Log.Info($"Rewarded ad load failed ({error.Code} {error.Message}); retrying in {delay} s.");
        if (_retry is { IsStopped: false }) StopRoutine(_retry);
        _retry = StartRoutine(RetryAfter(delay));
    }

    private IEnumerator RetryAfter(double seconds)
    {
        RetryDelaySeconds = seconds;
        yield return Wait.Seconds(seconds);
        RetryDelaySeconds = null;
        LoadRewardedAd();
    }

    private void OnRewardedAdFailedToDisplayEvent(string adUnitId, AdLoadError error, AdInfo info)
    {
        App.Log.Warn($"Rewarded ad failed to display ({error.Code} {error.Message}).");
        _adOnScreen = false;
        LoadRewardedAd();
    }

    private void OnRewardedAdHiddenEvent(string adUnitId, AdInfo info)
    {
        _adOnScreen = false;
        LoadRewardedAd();
    }

    private void OnRewardedAdDisplayedEvent(string adUnitId, AdInfo info) => _adOnScreen = true;

    private void OnRewardedAdClickedEvent(string adUnitId, AdInfo info) { }

    private void OnRewardedAdRevenuePaidEvent(string adUnitId, AdInfo info) { }

    // ---- diagnostics of the mediation waterfall ----

    private void LogLoadedWaterfall(string adUnitId, AdInfo info) => LogWaterfall(info.Waterfall, loaded: true);

    private void LogFailedWaterfall(string adUnitId, AdLoadError error) => LogWaterfall(error.Waterfall, loaded: false);

    private void LogWaterfall(AdWaterfall? waterfall, bool loaded)
    {
        if (waterfall == null) return;
        var log = App.Log;
        log.Info($"Waterfall Name: {waterfall.Name} and Test Name: {waterfall.TestName}");
        log.Info($"Waterfall latency was: {waterfall.Latency.TotalMilliseconds:0} milliseconds");
        foreach (var r in waterfall.NetworkResponses)
        {
            var state = loaded ? $" Load State: {r.LoadState}," : "";
            // A network's credentials can carry its keys, so the line says whether there were any, not what they are.
            var credentials = string.IsNullOrEmpty(r.Credentials) || r.Credentials == "{}" ? "none" : "withheld";
            log.Info($"Network -> {r.Network}{state} Latency: {r.Latency.TotalMilliseconds:0} milliseconds, Credentials: {credentials}, Error: {r.Error ?? "none"}");
        }
    }
}
