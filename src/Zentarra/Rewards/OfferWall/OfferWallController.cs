using System.Collections;
using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Platform.OfferWall;
using Zentarra.Rewards.Ads;
using Zentarra.Rewards.Credits;

namespace Zentarra.Rewards.OfferWall;

/// <summary>
/// The app-wide offer-wall service, on the ad service's kept object. It keeps one wall placement loaded,
/// opens it from the main screen, and when the player comes back from the wall turns the wall's whole
/// currency balance into points: a claim dialog, then the spend, and only what the spend confirmed is
/// credited. A credit that cannot be written is kept on the device and paid at the next chance.
/// </summary>
public sealed class OfferWallController : Component
{
    public const string PlacementName = "MyPlacement";
    public const string NoContentText = "No Offer wall content avialable. Try again later!";
    public const string RewardText = "Offer Wall Reward {0} PTS";
    public const string ActivityText = "Offer Wall Ödül Alındı!: ";
    /// <summary>Seconds after a return to the app before the balance is asked for.</summary>
    public const double BalanceCheckDelay = 4;

    public DialogSystem? dialogSystem;
    public IOfferWallPlacement? offerWall;
    public AudioManager? audioManager;
    public IActivities? activities;
    public readonly UiEvent0 OnContentReady = new();
    /// <summary>True once the wall has been shown in this run.</summary>
    public bool isOfferWall;
    /// <summary>Once true, a tap while no content is ready does nothing.</summary>
    public bool isOfferWallContentReady = true;

    /// <summary>The single live instance.</summary>
    public static OfferWallController? instance => LaunchState.Current.App?.Single<OfferWallController>();

    private IOfferWall _sdk = null!;
    private SignedInPlayer? _player;
    private bool _placementHandlers, _currencyHandlers;
    private Routine? _balanceCheck;
    /// <summary>The balance the open claim dialog offers.</summary>
    private int _offered;
    /// <summary>From the claim tap until the spend and the credit have answered: no second claim or dialog.</summary>
    private bool _claiming;

    /// <summary>Whether a claim is being spent and credited right now.</summary>
    public bool IsClaiming => _claiming;

    /// <summary>Puts the service beside the ad service (creating that one first when needed).</summary>
    public static OfferWallController Ensure(Node screenRoot)
    {
        if (instance is { IsDestroyed: false } live) return live;
        // The ad service may have been put on this screen moments ago and not be awake (nor registered) yet.
        var node = screenRoot.Find(nameof(AdManager))?.GetComponent<AdManager>()?.Node ?? AdManager.Ensure(screenRoot).Node;
        if (node.GetComponent<AudioManager>() == null) node.AddComponent<AudioManager>();
        if (node.GetComponent<IActivities>() == null) node.AddComponent<ActivityController>();
        return node.AddComponent<OfferWallController>();
    }

    protected override void Awake()
    {
        if (!KeepSingleInstance()) return;
        var services = GameServices.Current;
        _sdk = services.OfferWall;
        if (!_sdk.IsConnected) _sdk.Connect(services.Config.OfferWallSdkKey);
        // The wall's balance belongs to whoever is signed in now.
        _player = new SignedInPlayer(services.Auth, OnPlayerChanged);
    }

    protected override void OnEnable()
    {
        if (_sdk == null || _currencyHandlers) return;
        _currencyHandlers = true;
        _sdk.CurrencyBalanceResponse += HandleGetCurrencyBalanceResponse;
        _sdk.CurrencyBalanceResponseFailure += HandleGetCurrencyBalanceResponseFailure;
        _sdk.SpendCurrencyResponse += HandleSpendCurrencyResponse;
        _sdk.SpendCurrencyResponseFailure += HandleSpendCurrencyResponseFailure;
        _sdk.AwardCurrencyResponse += HandleAwardCurrencyResponse;
        _sdk.AwardCurrencyResponseFailure += HandleAwardCurrencyResponseFailure;
    }

    protected override void OnDisable()
    {
        if (_sdk == null) return;
        if (_currencyHandlers)
        {
            _currencyHandlers = false;
            _sdk.CurrencyBalanceResponse -= HandleGetCurrencyBalanceResponse;
            _sdk.CurrencyBalanceResponseFailure -= HandleGetCurrencyBalanceResponseFailure;
            _sdk.SpendCurrencyResponse -= HandleSpendCurrencyResponse;
            _sdk.SpendCurrencyResponseFailure -= HandleSpendCurrencyResponseFailure;
            _sdk.AwardCurrencyResponse -= HandleAwardCurrencyResponse;
            _sdk.AwardCurrencyResponseFailure -= HandleAwardCurrencyResponseFailure;
        }
        if (_placementHandlers)
        {
            _placementHandlers = false;
            _sdk.PlacementRequestSuccess -= HandlePlacementRequestSuccess;
            _sdk.PlacementContentReady -= HandlePlacementContentReady;
            _sdk.PlacementContentShow -= HandlePlacementContentShow;
            _sdk.PlacementContentDismiss -= HandlePlacementContentDismiss;
        }
    }

    protected override void OnDestroy()
    {
        _player?.Dispose();
    }

    protected override void Start()
    {
        Dialogs();
        if (_sdk.IsConnected)
        {
            _sdk.SetPrivacy(new OfferWallPrivacy(SubjectToGdpr: true, UserConsent: "0", BelowConsentAge: false, UsPrivacy: "1YYY"));
            if (!_placementHandlers)
            {
                _placementHandlers = true;
                _sdk.PlacementRequestSuccess += HandlePlacementRequestSuccess;
                _sdk.PlacementContentReady += HandlePlacementContentReady;
                _sdk.PlacementContentShow += HandlePlacementContentShow;
                _sdk.PlacementContentDismiss += HandlePlacementContentDismiss;
            }
            CreateContent();
        }
        else
        {
            App.Log.Error("The offer wall is not connected; no placement is set up.");
        }
        audioManager ??= GetComponent<AudioManager>();
        activities ??= GetComponent<IActivities>();
        PayKeptCredits();
    }

    public void CreateContent()
    {
        offerWall = _sdk.CreatePlacement(PlacementName);
        if (!_sdk.IsConnected)
        {
            App.Log.Warn("The offer wall is not connected; its content is not requested.");
            return;
        }
        offerWall.RequestContent();
    }

    /// <summary>The main screen's offer-wall button.</summary>
    public void ShowOfferWall()
    {
        Dialogs();
        if (offerWall == null) return;
        if (offerWall.IsContentReady)
        {
            offerWall.ShowContent();
            App.Log.Info("Offer wall SDK version: " + _sdk.SdkVersion);
            return;
        }
        if (isOfferWallContentReady) return;
        offerWall.RequestContent();
        dialogSystem?.ResetAnimationStates();
        dialogSystem?.ShowFail(NoContentText);
    }

    public void HandlePlacementRequestSuccess(IOfferWallPlacement placement) => App.Log.Info("Offer wall request success: " + placement.Name);

    public void HandlePlacementContentReady(IOfferWallPlacement p)
    {
        OnContentReady.Invoke();
        isOfferWallContentReady = true;
    }

    public void HandlePlacementContentShow(IOfferWallPlacement placement)
    {
        isOfferWall = placement.Name == PlacementName;
        // The next wall loads while the player is on this one.
        CreateContent();
    }

    public void HandlePlacementContentDismiss(IOfferWallPlacement placement) => App.Log.Info("Offer wall dismissed: " + placement.Name);

    protected override void OnApplicationFocus(bool hasFocus)
    {
        if (!hasFocus) return;
        if (_balanceCheck is { IsRunning: true }) StopRoutine(_balanceCheck);
        _balanceCheck = StartRoutine(CheckUserBalance());
        PayKeptCredits();
    }

    public IEnumerator CheckUserBalance()
    {
        yield return BalanceCheckDelay;
        _sdk.GetCurrencyBalance();
    }

    public void HandleGetCurrencyBalanceResponse(string currencyName, int balance)
    {
        App.Log.Info($"Offer wall balance: {currencyName} {balance.ToString(CultureInfo.InvariantCulture)}");
        if (balance > 0 && isOfferWall && !_claiming)
        {
            GiveRewardForOfferWall(balance);
            App.Log.Info("Show claim pop up for user balance...");
        }
    }

    public void HandleGetCurrencyBalanceResponseFailure(string error) => App.Log.Warn("Offer wall balance failed: " + error);

    /// <summary>Offers the balance in the claim dialog; the dialog has no close control.</summary>
    public void GiveRewardForOfferWall(int balance)
    {
        Dialogs();
        if (dialogSystem == null) return;
        _offered = balance;
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowClaim(string.Format(CultureInfo.InvariantCulture, RewardText, balance), ClaimOffered, false);
    }

    // The claim tap: the balance is spent first; the points follow the spend's confirmation.
    private void ClaimOffered()
    {
        if (_claiming || _offered <= 0) return;
        _claiming = true;
        if (dialogSystem != null) dialogSystem.claimButton.Interactable = false;
        ClaimAnimationController.Find(App)?.PlayAnimation(_offered);
        _sdk.SpendCurrency(_offered);
    }

    public void HandleSpendCurrencyResponse(string currencyName, int balance)
    {
        App.Log.Info($"Offer wall spend done; {currencyName} left: {balance.ToString(CultureInfo.InvariantCulture)}");
        if (!_claiming) return;
        var spent = _offered;
        _offered = 0;
        _ = Credit(spent);
    }

    public void HandleSpendCurrencyResponseFailure(string error)
    {
        App.Log.Warn("Offer wall spend failed: " + error);
        // Nothing was spent: the balance is offered again at the next return.
        _claiming = false;
    }

    public void HandleAwardCurrencyResponse(string currencyName, int balance) =>
        App.Log.Info($"Offer wall award done; {currencyName}: {balance.ToString(CultureInfo.InvariantCulture)}");

    public void HandleAwardCurrencyResponseFailure(string error) => App.Log.Warn("Offer wall award failed: " + error);

    private async Task Credit(int amount)
    {
        try
        {
            var userId = FirebaseController.CurrentUserId;
            if (userId == null)
            {
                App.Log.Error($"Offer wall: {amount} spent with nobody signed in; nothing can be credited.");
                return;
            }
            var outcome = await CreditPayer.Current.PayAsync(userId, amount, PointsSource.OfferWall, "offerWall");
            if (IsDestroyed) return;
            if (outcome.Paid)
            {
                audioManager?.PlayAudio(AudioType.claim);
                activities?.LogActivity(ActivityText + amount.ToString(CultureInfo.InvariantCulture), ActivityType.OfferWall);
            }
            else
            {
                Dialogs()?.ShowFail("Your " + amount.ToString(CultureInfo.InvariantCulture)
                    + " points are saved on this device and will be added as soon as they can be written. " + outcome.Message);
            }
        }
        finally
        {
            _claiming = false;
        }
    }

    private void PayKeptCredits()
    {
        if (FirebaseController.CurrentUserId is { } userId && FirebaseController.instance != null)
            _ = CreditPayer.Current.RetryAsync(userId);
    }

    private void OnPlayerChanged(string? id)
    {
        if (IsDestroyed) return;
        _sdk.SetUserId(id);
        // A balance checked for one player is never offered to the next.
        _offered = 0;
        isOfferWall = false;
    }

    private DialogSystem? Dialogs()
    {
        if (dialogSystem == null || dialogSystem.IsDestroyed || dialogSystem.Node.App == null)
            dialogSystem = App.FindComponent<DialogSystem>();
        return dialogSystem;
    }
}
