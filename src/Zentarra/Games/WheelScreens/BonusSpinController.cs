/*
 * Runs the bonus wheel from the tap on the spin button to the opening of the claim. Spin checks
 * the preconditions and raises OnSpinStart, whose listener SpinStarted asks the ad manager for a
 * video while SpinCount is 0. Once the video has granted a spin, the same event is raised again,
 * and this time SpinStarted consumes the grant and starts Run. Run moves the light, then raises
 * OnSpinFinished and onClaim in that order. Nothing spins until SetBonusTime has set
 * PlayTimeStored, and IsSpinning blocks a second run.
 */
using System.Collections;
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
/// The bonus wheel: every spin is paid for by one rewarded video; the light runs around the one ring,
/// lands, and the landed number opens the claim dialog at once.
/// </summary>
public sealed class BonusSpinController : Component, ISpin, IClaim
{
    public const string ProbabilityKey = "bonusProbabilty";
    public const string NoCirclesText = "The bonus wheel is not ready. Please try again later.";

    public DialogSystem dialogSystem = null!;
    public ProbabilityController probabilityController = null!;
    public BonusSpinPointsGenerator generator = null!;
    public AdManager? adManager;
    public Button spinButton = null!;
    public Node backButton = null!;
    public Sprite onImage = null!, offImage = null!;
    /// <summary>Its first child holds the layouts.</summary>
    public Node scaffold = null!;
    /// <summary>
    /// Order matters: a run's step count modulo the list's size picks the landing circle, and index
    /// 0 is the winning one.
    /// </summary>
    public readonly List<Node> activeCircles = new();
    public IActivities? activities;
    public float waitTime = 0.15f;
    public AudioManager? audioManager;

    public UiEvent0 onClaim { get; } = new();
    /// <summary>
    /// Above 0 only between a video's grant and the run that uses it; 0 makes SpinStarted ask for a
    /// video.
    /// </summary>
    public int SpinCount { get; set; }
    public UiEvent0 OnSpinStart { get; } = new();
    public UiEvent0 OnSpinFinished { get; } = new();
    public readonly UiEvent0 onBonusReGenerate = new();
    public bool IsSpinning { get; private set; }
    public int ClaimLength { get; set; }
    public bool Dimissable { get; private set; }

    /// <summary>Whether the bonus window's play time stands (stored now, or earlier in the window).</summary>
    public bool PlayTimeStored { get; private set; }

    private ClaimGuard? _guard;
    /// <summary>
    /// These two waits have fixed lengths, so instances can share them; _step is changed on each
    /// step and belongs to one controller.
    /// </summary>
    private static readonly WaitSeconds LapStep = new(SpinController.LapStepSeconds);
    private static readonly WaitSeconds LandPause = new(0.25);
    // The slowing steps' wait, given each step's length: a run allocates nothing per step.
    private readonly WaitSeconds _step = new(0);

    protected override void Start()
    {
        // The ??= lines keep whatever was assigned before Start and look up only what is still
        // missing.
        activities ??= GetComponent<IActivities>();
        audioManager ??= GetComponent<AudioManager>();
        probabilityController ??= GetComponent<ProbabilityController>()!;
        _guard = ClaimGuard.On(Node);
        adManager ??= App.FindWithTag(AdManager.Tag)?.GetComponent<AdManager>();
        SpinCount = 0;
        Dimissable = false;
        ClaimLength = 10;
        OnSpinStart.AddListener(SpinStarted);
        OnSpinFinished.AddListener(SpinFinished);
        // Stays off until SetBonusTime finds or stores the play time.
        spinButton.Interactable = false;
        // A generator that has already finished is read at once, since waiting for its event could
        // leave the list empty.
        if (generator.IsGenerated) InitActiveCircles();
        else generator.onGenerateCompleted.AddListener(InitActiveCircles);
        StartRoutine(SetBonusTime());
    }

    protected override void OnDestroy()
    {
        generator?.onGenerateCompleted.RemoveListener(InitActiveCircles);
        OnSpinStart.RemoveListener(SpinStarted);
        OnSpinFinished.RemoveListener(SpinFinished);
    }

    public void PlayClaimSound() => audioManager?.PlayAudio(AudioType.claim);

    /// <summary>Collects the circles of the active layout, in running order.</summary>
    public void InitActiveCircles()
    {
        // Cleared first so that a repeated call does not append the circles twice. With no active
        // layout the list stays empty, and both Spin and SpinStarted refuse to run.
        activeCircles.Clear();
        if (scaffold.Children.Count == 0) return;
        foreach (var layout in scaffold.GetChild(0).Children)
        {
            if (!layout.ActiveSelf) continue;
            activeCircles.AddRange(layout.Children);
            return;
        }
    }

    /// <summary>Bound to the spin button.</summary>
    public void Spin()
    {
        // Too early or repeated taps are dropped without a message.
        if (!PlayTimeStored || IsSpinning) return;
        if (!CheckTimeController.CheckNetworkStatus())
        {
            dialogSystem.ResetAnimationStates();
            dialogSystem.ShowFail(SpinController.NetworkFailedText);
            return;
        }
        // A layout without circles could not land anywhere: no video is asked for it.
        if (activeCircles.Count == 0)
        {
            RefuseEmptyLayout();
            return;
        }
        OnSpinStart.Invoke();
    }

    // A window's play time is written when the wheel opens with the window's full count (or none).
    private IEnumerator SetBonusTime()
    {
        var appKey = GameServices.Current.Device.AppKey;
        // A count other than the full BonusWindow.Spins means the window is already in use, so its
        // play time stands and is not written again. No user, no entry or a full count goes on to
        // Record.
        if (User.instance is { } user && user.BonusAdLengthByGame.TryGetValue(appKey, out var left) && left != BonusWindow.Spins)
        {
            PlayTimeStored = true;
            spinButton.Interactable = true;
            yield break;
        }
        yield return WheelPlayTime.Record(this, TimedEntry.Bonus, (stored, reason) =>
        {
            if (stored)
            {
                PlayTimeStored = true;
                spinButton.Interactable = true;
            }
            else if (reason != null && !IsDestroyed)
            {
                // The answer may arrive after the screen has gone, so a destroyed controller opens
                // no dialog. Without a reason, the button just stays off.
                dialogSystem.ResetAnimationStates();
                // The wheel cannot be played now, so OK must only lead back to the main screen.
                dialogSystem.failButton.OnClick.RemoveAllListeners();
                dialogSystem.failButton.OnClick.AddListener(() => App.LoadScreen(LoginUIController.MainSceneName));
                dialogSystem.ShowFail(WheelPlayTime.NotStoredText);
            }
        });
    }

    private void SpinStarted()
    {
        // Checked again because a watched video raises OnSpinStart without passing through Spin.
        if (!PlayTimeStored || IsSpinning) return;
        if (SpinCount == 0)
        {
            if (adManager == null)
            {
                dialogSystem.ResetAnimationStates();
                dialogSystem.ShowFail(AdManager.NoAdsText);
                return;
            }
            adManager.ShowBonusSpin();
            return;
        }
        if (activeCircles.Count == 0)
        {
            // The watched video's spin stays granted for when the wheel can run.
            RefuseEmptyLayout();
            return;
        }
        backButton.SetActive(false);
        // The grant is spent and IsSpinning set before the routine starts, so another OnSpinStart
        // during the run is ignored.
        SpinCount = 0;
        spinButton.Interactable = false;
        IsSpinning = true;
        _guard?.NewLanding();
        activities?.LogActivity("Bonus Spin Button Basıldı", ActivityType.StartGame);
        CountPlay();
        StartRoutine(Run());
    }

    private void SpinFinished()
    {
        spinButton.Interactable = true;
        IsSpinning = false;
        backButton.SetActive(true);
    }

    private void RefuseEmptyLayout()
    {
        App.Log.Error("The bonus wheel's layout has no circles; no spin.");
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(NoCirclesText);
    }

    /// <summary>
    /// Counts the play as the run starts, not when it lands: a missing entry becomes 1, and 4
    /// becomes 5. Without a signed-in user nothing is counted; without a gateway nothing is sent.
    /// </summary>
    private void CountPlay()
    {
        if (User.instance is not { } user) return;
        var appKey = GameServices.Current.Device.AppKey;
        var counts = user.BonusGameCountDic;
        if (counts.TryGetValue(appKey, out var count)) counts[appKey] = count + 1;
        else counts[appKey] = 1;
        if (FirebaseController.instance is { } gateway) StartRoutine(gateway.UpdateCountField("countBonusByGame", counts));
    }

    /// <summary>Steps of a run: a win lands on circle 0 (the largest number) after two or three laps.</summary>
    public int GetResult()
    {
        var n = activeCircles.Count;
        // A win is a whole number of laps: with 8 circles it is 16 or 24 steps, and both give 0
        // modulo 8.
        if (probabilityController.IsWinningGame(n, ProbabilityKey, ProbabilityController.PerCent))
            return n * App.Random.Range(2, 4);
        // Otherwise, 8 circles give 9 to 35 steps; 13, for example, lands on circle 5.
        return App.Random.Range(n + 1, 4 * (n + 1));
    }

    /// <summary>
    /// Needs at least one circle, because the steps are taken modulo n; SpinStarted checks this
    /// first.
    /// </summary>
    private IEnumerator Run()
    {
        // The last landing is still lit from the previous run.
        foreach (var circle in activeCircles) SetLit(circle, offImage);
        var n = activeCircles.Count;
        var steps = GetResult();
        // One lap at constant speed. The list must not change meanwhile, as a foreach over a
        // modified List throws.
        foreach (var circle in activeCircles)
        {
            SetLit(circle, onImage);
            audioManager?.PlayAudio(AudioType.spin);
            yield return LapStep;
            SetLit(circle, offImage);
        }
        var started = App.Clock.Time;
        var d0 = waitTime;
        var d = d0;
        for (var moves = 0; moves < steps; moves++)
        {
            var circle = activeCircles[moves % n];
            SetLit(circle, onImage);
            audioManager?.PlayAudio(AudioType.spin);
            yield return _step.Set(d);
            SetLit(circle, offImage);
            var elapsedMs = (float)((App.Clock.Time - started) * 1000);
            // The wait grows with the time already run, so the light slows more and more. With d0
            // = 0.15 and 16 steps, the first step adds about 0.15 / 16 * 0.15 = 0.0014 seconds.
            d += d0 / steps * elapsedMs / 1000f;
        }
        // The loop ends on circle (steps - 1) % n, so this is the next one: 13 steps over 8
        // circles run last through 4 and land on 5. It stays lit.
        SetLit(activeCircles[steps % n], onImage);
        audioManager?.PlayAudio(AudioType.number);
        yield return LandPause;
        // Must come before onClaim: SpinFinished clears IsSpinning, and claim cells ignore taps
        // while it is true.
        OnSpinFinished.Invoke();
        onClaim.Invoke();
    }

    /// <summary>
    /// A circle without a Picture is skipped, though it still takes its step in the run.
    /// </summary>
    private static void SetLit(Node circle, Sprite look)
    {
        if (circle.GetComponent<Picture>() is { } picture) picture.Sprite = look;
    }
}
