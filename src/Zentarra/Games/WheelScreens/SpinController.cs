using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;
using Zentarra.Rewards.Ads;

namespace Zentarra.Games.WheelScreens;

/// <summary>
/// Drives the hourly or the huge wheel: grants the visit's spins, asks for a rewarded video when none is
/// left, runs the light around each ring and hands play to the next ring after a fox. Where a run stops
/// is the result controller's; this only animates the steps it is given.
/// </summary>
public sealed partial class SpinController : Component, ISpin, IClaim, IAutoClaim
{
    public const string NetworkFailedText = "Network Connection Failed!";
    public const string ClaimFirstText = "Please Claim Your Reward!";
    /// <summary>Seconds a circle of the fast lap stays lit.</summary>
    public const float LapStepSeconds = 0.015f;
    /// <summary>The pause after a fox before the next ring runs.</summary>
    public const float FoxPauseSeconds = 1f;

    public GameType gameType = GameType.Houlry;
    public IActivities? activities;
    public AdManager? adManager;
    public DialogSystem dialogSystem = null!;
    public Label spinCountText = null!;
    public Node levelOneGrid = null!, levelTwoGrid = null!, levelThreeGrid = null!;
    public Node backButton = null!;
    public Sprite levelOneOnImage = null!, levelOneOffImage = null!;
    public Sprite levelTwoOnImage = null!, levelTwoOffImage = null!;
    public Sprite levelThreeOnImage = null!, levelThreeOffImage = null!;
    /// <summary>The spin button; its second child is the ad marker.</summary>
    public Button spinButton = null!;
    public ResultController resultController = null!;
    public float waitTime = 0.05f;
    public AudioManager? audioManager;

    public bool IsSpinning { get; private set; }
    public bool Dimissable { get; private set; }
    public int SpinCount { get; set; }
    public int ClaimLength { get; set; }
    public UiEvent0 OnSpinStart { get; } = new();
    public UiEvent0 OnSpinFinished { get; } = new();
    public UiEvent0 onClaim { get; } = new();
    public UiEvent0 OnAutoClaim { get; } = new();

    /// <summary>Whether the visit's play time is stored; the wheel cannot be played before.</summary>
    public bool PlayTimeStored { get; private set; }

    private Action<string>? _timeFail;
    private ClaimGuard? _guard;

    private TimedEntry Entry => gameType == GameType.Huge ? TimedEntry.Huge : TimedEntry.Hourly;

    private int AdIndex => adManager == null ? 0 : gameType == GameType.Huge ? adManager.hugeSpinCurrentIndex : adManager.hourlySpinCurrentIndex;

    protected override void Start()
    {
        resultController ??= GetComponent<ResultController>()!;
        activities ??= GetComponent<IActivities>();
        audioManager ??= GetComponent<AudioManager>();
        _guard = ClaimGuard.On(Node);
        ClaimLength = 0;
        adManager ??= App.FindWithTag(AdManager.Tag)?.GetComponent<AdManager>();
        if (CheckTimeController.instance is { } check)
        {
            _timeFail = HandleOnTimeFail;
            check.onTimeFail += _timeFail;
        }
        if (gameType == GameType.Huge)
        {
            SpinCount = 0;
            adManager?.ResetHougeGame();
        }
        else
        {
            SpinCount = 2;
            adManager?.ResetHourlyGame();
        }
        Dimissable = true;
        OnSpinStart.AddListener(SpinStarted);
        OnSpinFinished.AddListener(SpinFinished);
        // Nothing may be played until the visit's play time is stored.
        spinButton.Interactable = false;
        ShowAdMarker(false);
        StartRoutine(WheelPlayTime.Record(this, Entry, PlayTimeDone));
        ShowSpinCount();
    }

    protected override void OnDestroy()
    {
        if (_timeFail != null && CheckTimeController.instance is { } check) check.onTimeFail -= _timeFail;
        OnSpinStart.RemoveListener(SpinStarted);
        OnSpinFinished.RemoveListener(SpinFinished);
    }

    public void HandleOnTimeFail(string msj)
    {
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(msj);
    }

    public void PlayClaimSound() => audioManager?.PlayAudio(AudioType.claim);

    /// <summary>Bound to the spin button.</summary>
    public void Spin()
    {
        if (!PlayTimeStored || IsSpinning) return;
        if (!CheckTimeController.CheckNetworkStatus())
        {
            dialogSystem.ResetAnimationStates();
            dialogSystem.ShowFail(NetworkFailedText);
            return;
        }
        if (!resultController.CanPlayGame)
        {
            ClaimLength = 2;
            dialogSystem.ResetAnimationStates();
            dialogSystem.ShowFail(ClaimFirstText);
            return;
        }
        OnSpinStart.Invoke();
    }

    private void PlayTimeDone(bool stored, string? reason)
    {
        if (stored)
        {
            PlayTimeStored = true;
            spinButton.Interactable = true;
            ShowAdMarker(SpinCount == 0);
            return;
        }
        if (reason == null || IsDestroyed) return;
        // Without a stored play time the free spins could be had again: back to the hub.
        dialogSystem.ResetAnimationStates();
        dialogSystem.failButton.OnClick.RemoveAllListeners();
        dialogSystem.failButton.OnClick.AddListener(() => App.LoadScreen(LoginUIController.MainSceneName));
        dialogSystem.ShowFail(WheelPlayTime.NotStoredText);
    }

    // Every start of a spin, also the one a watched video raises.
    private void SpinStarted()
    {
        if (!PlayTimeStored || IsSpinning) return;
        if (SpinCount <= 0)
        {
            if (adManager == null)
            {
                dialogSystem.ResetAnimationStates();
                dialogSystem.ShowFail(AdManager.NoAdsText);
                return;
            }
            if (gameType == GameType.Huge) adManager.ShowHugeSpin();
            else adManager.ShowHourlSpin();
            return;
        }
        spinButton.Interactable = false;
        backButton.SetActive(false);
        activities?.LogActivity(gameType == GameType.Huge ? "Huge Spin Button Basıldı" : "Saatlik Spin Button Basıldı", ActivityType.StartGame);
        IsSpinning = true;
        _guard?.NewLanding();
        SpinCount--;
        ShowSpinCount();
        // The two free spins of the hourly wheel are not counted; every spin of the huge one is.
        if (gameType == GameType.Huge || AdIndex > 0) CountPlay();
        StartRoutine(RunLevel(LevelType.One));
    }

    private void SpinFinished()
    {
        IsSpinning = false;
        spinButton.Interactable = PlayTimeStored;
        var more = gameType == GameType.Huge ? AdIndex <= 9 : AdIndex <= 6;
        ShowAdMarker(SpinCount == 0 && more);
    }

    private void CountPlay()
    {
        if (User.instance is not { } user) return;
        var counts = gameType == GameType.Huge ? user.HugeGameCountDic : user.HourlyGameCountDic;
        var appKey = GameServices.Current.Device.AppKey;
        if (counts.TryGetValue(appKey, out var count)) counts[appKey] = count + 1;
        else counts[appKey] = 1;
        if (FirebaseController.instance is { } gateway)
            StartRoutine(gateway.UpdateCountField(gameType == GameType.Huge ? "countHugeByGame" : "countHourlyByGame", counts));
    }

    private void ShowSpinCount() => spinCountText.Text = string.Format(CultureInfo.InvariantCulture, "Spin: {0}", SpinCount);

    private void ShowAdMarker(bool show)
    {
        if (spinButton.Node.Children.Count > 1) spinButton.Node.GetChild(1).SetActive(show);
    }
}
