using Zentarra.Engine;
using Zentarra.Platform.Ads;

namespace Zentarra.Local.Ads;

/// <summary>
/// A rewarded-video network that runs inside the game window, for when no ad SDK is configured: a
/// load answers after <see cref="DemoAdOptions.LoadSeconds"/> of app time and brings an ad with the
/// configured fill rate; a shown ad is a full-screen video card with a countdown and a close control.
/// Closing early earns nothing; the reward comes when the countdown ends. While the card is up the
/// game is told it has lost focus, as a phone's ad activity would.
/// </summary>
public sealed class DemoAdNetwork : IRewardedAds
{
    public const string NetworkName = "Zentarra Demo Network";
    public const string WaterfallName = "Demo Waterfall";
    /// <summary>The error code of a load that found no ad.</summary>
    public const int NoFillCode = 204;
    public const int NotInitializedCode = -5;
    public const int NotReadyCode = -24;

    private readonly App _app;
    private DemoAdOptions _options;
    private readonly HashSet<string> _ready = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);
    private DemoAdPlayer? _showing;
    private int _loads;

    public DemoAdNetwork(App app, DemoAdOptions options)
    {
        _app = app ?? throw new ArgumentNullException(nameof(app));
        _options = options ?? throw new ArgumentNullException(nameof(options));
    }

    public string? SdkKey { get; private set; }
    public string? UserId { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool DoNotSell { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool IsInitialized { get; private set; }
    /// <summary>Loads asked for since start (answered or not).</summary>
    public int LoadRequests { get; private set; }

    /// <summary>Share of loads that bring an ad, from the next load on.</summary>
    public double FillRate
    {
        get => _options.FillRate;
        set
        {
            if (double.IsNaN(value) || value < 0 || value > 1) throw new ArgumentOutOfRangeException(nameof(value), value, "A fill rate lies between 0 and 1.");
            _options = _options with { FillRate = value };
        }
    }
    /// <summary>Whether a video card is up.</summary>
    public bool IsShowing => _showing is { IsDestroyed: false };

    public event Action? Initialized;
    public event Action<string, AdInfo>? RewardedAdLoaded;
    public event Action<string, AdLoadError>? RewardedAdLoadFailed;
    public event Action<string, AdInfo>? RewardedAdDisplayed;
    public event Action<string, AdLoadError, AdInfo>? RewardedAdFailedToDisplay;
    public event Action<string, AdInfo>? RewardedAdClicked;
    public event Action<string, AdInfo>? RewardedAdHidden;
    public event Action<string, AdReward, AdInfo>? RewardedAdReceivedReward;
    public event Action<string, AdInfo>? RewardedAdRevenuePaid;

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey;
    public void SetUserId(string? userId) => UserId = userId;
    public void SetIsAgeRestrictedUser(bool isAgeRestricted) => IsAgeRestrictedUser = isAgeRestricted;
    public void SetDoNotSell(bool doNotSell) => DoNotSell = doNotSell;
    public void SetHasUserConsent(bool hasConsent) => HasUserConsent = hasConsent;

    public void Initialize()
    {
        if (IsInitialized) return;
        IsInitialized = true;
        _app.Post(() => Initialized?.Invoke());
    }

    public void LoadRewardedAd(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        LoadRequests++;
        if (!IsInitialized)
        {
            _app.Post(() => RewardedAdLoadFailed?.Invoke(adUnitId, new AdLoadError(NotInitializedCode, "The SDK has not been initialised.", null)));
            return;
        }
        if (_ready.Contains(adUnitId))
        {
            _app.Post(() => RewardedAdLoaded?.Invoke(adUnitId, Info(adUnitId, Waterfall("LOADED", null, 0))));
            return;
        }
        if (!_loading.Add(adUnitId)) return;
        _ = AnswerLoadAsync(adUnitId);
    }

    private async Task AnswerLoadAsync(string adUnitId)
    {
        var started = _app.Clock.Time;
        await _app.Delay(_options.LoadSeconds);
        _loading.Remove(adUnitId);
        _loads++;
        var latency = _app.Clock.Time - started;
        // A fill rate of 1 always fills and 0 never does, whatever the draw.
        var filled = _options.FillRate >= 1 || (_options.FillRate > 0 && _app.Random.Value() < _options.FillRate);
        if (filled)
        {
            _ready.Add(adUnitId);
            RewardedAdLoaded?.Invoke(adUnitId, Info(adUnitId, Waterfall("LOADED", null, latency)));
        }
        else
        {
            RewardedAdLoadFailed?.Invoke(adUnitId, new AdLoadError(NoFillCode, "No Fill", Waterfall("FAILED_TO_LOAD", "No fill", latency)));
        }
    }

    public bool IsRewardedAdReady(string adUnitId) => IsInitialized && _ready.Contains(adUnitId) && !IsShowing;

    public void ShowRewardedAd(string adUnitId)
    {
        ArgumentNullException.ThrowIfNull(adUnitId);
        var info = Info(adUnitId, null);
        if (!IsRewardedAdReady(adUnitId) || _app.ScreenRoot == null)
        {
            _app.Post(() => RewardedAdFailedToDisplay?.Invoke(adUnitId, new AdLoadError(NotReadyCode, "The ad is not ready.", null), info));
            return;
        }
        _ready.Remove(adUnitId);
        var node = _app.ScreenRoot.AddChild(DemoAdPlayer.NodeName);
        _app.Keep(node);
        _showing = DemoAdPlayer.Build(node, _options.VideoSeconds,
            onRewarded: () => RewardedAdReceivedReward?.Invoke(adUnitId, new AdReward("Spin", 1), info),
            onClosed: () =>
            {
                _showing = null;
                _app.NotifyFocus(true);
                _app.NotifyPause(false);
                RewardedAdHidden?.Invoke(adUnitId, info);
            },
            onClicked: () => RewardedAdClicked?.Invoke(adUnitId, info));
        // The ad takes the player out of the game, as it would on a phone.
        _app.NotifyPause(true);
        _app.NotifyFocus(false);
        RewardedAdDisplayed?.Invoke(adUnitId, info);
        RewardedAdRevenuePaid?.Invoke(adUnitId, info);
    }

    private static AdInfo Info(string adUnitId, AdWaterfall? waterfall) => new(adUnitId, NetworkName, 0.0, waterfall);

    private AdWaterfall Waterfall(string state, string? error, double latencySeconds)
    {
        var latency = TimeSpan.FromSeconds(latencySeconds);
        return new AdWaterfall(WaterfallName, "demo-" + (_loads % 2 == 0 ? "a" : "b"), latency,
            [new AdNetworkResponse(NetworkName, state, latency, "{}", error)]);
    }
}
