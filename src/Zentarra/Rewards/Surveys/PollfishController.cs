/*
 * Connects the survey SDK's events to a survey button, a reward dialog and the crediting of
 * points. While the component is enabled, a received survey turns the button on, a tap opens the
 * survey, and a completed one turns the button off, shows the dialog and starts the payment.
 * Payment and dialog run side by side, so the dialog's button pays nothing: it closes the dialog
 * and animates the remembered amount. The dialog, its label and the survey button must be assigned
 * before the first event arrives.
 */
using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Sound;
using Zentarra.Platform.Surveys;
using Zentarra.Rewards.Credits;

namespace Zentarra.Rewards.Surveys;

/// <summary>
/// The main screen's paid surveys: starts the survey SDK, enables the survey button once a survey is
/// there, opens it, and pays a completed survey's reward at once; a small dialog then shows the amount.
/// A reward that cannot be written is kept on the device and paid at the next chance.
/// </summary>
public sealed class PollfishController : Component
{
    public const string RewardText = "Survey Reward {0} PTS";
    public const string ActivityText = "Survey Ödül Alındı!: ";

    public Node pollfishDialog = null!;
    public Label dialogTextObject = null!;
    public IActivities? activities;
    public AudioManager? audios;
    public Button surveyButton = null!;

    /// <summary>The SDK's API key, from the configuration.</summary>
    public static string apiKey => GameServices.Current.Config.SurveyApiKey;

    public SurveyParams pollfishParams { get; private set; } = null!;

    private ISurveys _sdk = null!;
    /// <summary>
    /// Amount of the latest completed survey with a positive reward, kept for the claim animation;
    /// a later completion overwrites it.
    /// </summary>
    private int _shownReward;
    /// <summary>
    /// Keeps each handler attached at most once; a second attachment would make one completed
    /// survey pay twice.
    /// </summary>
    private bool _subscribed;

    protected override void Awake()
    {
        activities ??= GetComponent<IActivities>();
        _sdk = GameServices.Current.Surveys;
    }

    protected override void OnEnable()
    {
        // Rewards are tied to the player signed in at this start.
        pollfishParams = new SurveyParams(apiKey, ReleaseMode: true, RewardMode: true, OfferwallMode: true, FirebaseController.CurrentUserId);
        if (!_subscribed)
        {
            _subscribed = true;
            _sdk.SurveyReceived += SurveyReceived;
            _sdk.SurveyCompleted += SurveyCompleted;
            _sdk.SurveyOpened += SurveyOpened;
            _sdk.SurveyClosed += SurveyClosed;
            _sdk.SurveyNotAvailable += SurveyNotAvailable;
            _sdk.UserNotEligible += UserNotEligible;
            _sdk.UserRejected += UserRejected;
        }
        // Comes after the subscriptions, so an event raised during initialisation already finds
        // its handler.
        _sdk.Init(pollfishParams);
    }

    /// <summary>
    /// Detaches what OnEnable attached; a payment already started is not cancelled.
    /// </summary>
    protected override void OnDisable()
    {
        if (!_subscribed) return;
        _subscribed = false;
        _sdk.SurveyReceived -= SurveyReceived;
        _sdk.SurveyCompleted -= SurveyCompleted;
        _sdk.SurveyOpened -= SurveyOpened;
        _sdk.SurveyClosed -= SurveyClosed;
        _sdk.SurveyNotAvailable -= SurveyNotAvailable;
        _sdk.UserNotEligible -= UserNotEligible;
        _sdk.UserRejected -= UserRejected;
    }

    /// <summary>The survey button.</summary>
    public void PollfishOpen() => _sdk.ShowFullSurvey();

    /// <summary>The reward dialog's button.</summary>
    public void HandleClaimClick()
    {
        ClaimAnimationController.Find(App)?.PlayAnimation(_shownReward);
        audios?.PlayAudio(AudioType.claim);
        pollfishDialog.SetActive(false);
    }

    public void SurveyReceived(SurveyInfo surveyInfo)
    {
        App.Log.Info("Survey Received: " + surveyInfo);
        surveyButton.Interactable = true;
    }

    public void SurveyCompleted(SurveyInfo surveyInfo)
    {
        App.Log.Info("Survey Completed: " + surveyInfo);
        surveyButton.Interactable = false;
        var reward = surveyInfo.RewardValue;
        // Zero or a negative amount leaves before the dialog and the payment; the button has been
        // disabled by then.
        if (reward <= 0)
        {
            App.Log.Warn($"A completed survey carries a reward of {reward.ToString(CultureInfo.InvariantCulture)}; nothing is paid.");
            return;
        }
        dialogTextObject.Text = string.Format(CultureInfo.InvariantCulture, RewardText, reward);
        // Set before the dialog appears: a reward of 120 shows "Survey Reward 120 PTS" and later
        // animates 120.
        _shownReward = reward;
        pollfishDialog.SetActive(true);
        // The task is not awaited, so the dialog is up while the write may still be pending.
        _ = Pay(reward);
    }

    private async Task Pay(int reward)
    {
        // Read before the await, so a change of account during the write does not alter who is
        // credited.
        var userId = FirebaseController.CurrentUserId;
        if (userId == null)
        {
            App.Log.Error("A survey was completed with nobody signed in; nothing can be credited.");
            return;
        }
        // A paid outcome is logged as an activity. Otherwise the text is extended, but only if the
        // component still exists and the dialog is still open, as either may have gone during the
        // wait.
        var outcome = await CreditPayer.Current.PayAsync(userId, reward, PointsSource.Survey, "survey");
        if (outcome.Paid)
            activities?.LogActivity(ActivityText + reward.ToString(CultureInfo.InvariantCulture), ActivityType.OfferWall);
        else if (!IsDestroyed && pollfishDialog.ActiveSelf)
            dialogTextObject.Text = string.Format(CultureInfo.InvariantCulture, RewardText, reward)
                + "\nSaved on this device; it is added as soon as it can be written.";
    }

    /// <summary>
    /// These five events only write to the log; button and dialog keep their state.
    /// </summary>
    public void SurveyOpened() => App.Log.Info("Survey Opened");
    public void SurveyClosed() => App.Log.Info("Survey Closed");
    public void SurveyNotAvailable() => App.Log.Info("Survey Not Available");
    public void UserNotEligible() => App.Log.Info("User Not Eigible Survey");
    public void UserRejected() => App.Log.Info("User Rejected Survey");
}
