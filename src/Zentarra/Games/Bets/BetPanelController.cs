using System.Collections;
using System.Globalization;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Games.Wheels;
using Zentarra.Platform.Database;
using Zentarra.Rewards;

namespace Zentarra.Games.Bets;

/// <summary>
/// The bet panel beside a bet game: the side, the stake (slider and exact field, linked), what the bet
/// would pay, and after a spin the claim or the ride to the next stage. The stake is charged once per
/// bet, awaited before anything plays, and locked until the bet is claimed or lost; a win pays the
/// charged stake times the stage just won, computed here.
/// </summary>
public sealed partial class BetPanelController : Component
{
    public const int MaxStake = 50_000;
    public const string LostText = "You Loose!";
    public const string OddsUnavailableText = "This bet is closed right now. Try again later!";

    public static readonly IReadOnlyDictionary<BetError, string> Messages = new Dictionary<BetError, string>
    {
        [BetError.EmptyBet] = "Enter Point Amount",
        [BetError.InvalidAmount] = "Invalid Amount",
        [BetError.BetOutoffRange] = "Points sMin:10K Max:50K",
        [BetError.NotEnoughtAmount] = "Not Enough Amount",
        [BetError.NonSelectedBet] = "Select A Options",
        [BetError.OddsUnavailable] = OddsUnavailableText,
    };

    public Node backButton = null!;
    public TextInput betInputField = null!;
    public Slider betSlider = null!;
    public ISpin spinController = null!;
    public Button leftButton = null!, rightButton = null!;
    public TextInput toWinInputForLabel = null!;
    public Picture leftBetButton = null!, rightBetButton = null!;
    public Sprite? selectedButtonSprite, defaultButtonSprite;
    public Label userPointsText = null!;
    public Label betText = null!;
    /// <summary>Raised when the player lets a win ride.</summary>
    public readonly UiEvent0 onContinueClicked = new();
    public IActivities? activities;
    public Multipler multipler = Multipler.X2;
    public Bet selectedBet = Bet.none;
    public Bet betResult = Bet.none;
    public BetError betError = BetError.None;
    public int winAmount;
    public bool betAccepted = true;

    private ProbabilityController? _odds;
    private AudioManager? _audio;
    private BetState _state = BetState.Fresh;
    private int _chargedStake;
    private Multipler _wonStage;
    private bool _decidedWin;
    private string _betId = "";
    private long? _lastToWin;
    private bool _syncing;
    private Task<PointsMoveResult>? _charge;

    public BetState State => _state;
    /// <summary>The stage of the last win.</summary>
    public Multipler WonStage => _wonStage;
    /// <summary>The odds key of the current stage.</summary>
    public string GetMultiplerKey => multipler.OddsKey();
    public Bet GetSelectedBet => selectedBet;
    /// <summary>The stake charged for the running bet; 0 before the charge.</summary>
    public int ChargedStake => _chargedStake;
    /// <summary>What the pending win pays, while one is pending.</summary>
    public int PendingWin => _state is BetState.Won or BetState.Claiming ? _chargedStake * _wonStage.Factor() : 0;

    /// <summary>Whether a spin may start now: a fresh or riding bet with no outcome on show.</summary>
    public bool AcceptsSpin => _state is BetState.Fresh or BetState.Riding;

    /// <summary>The stake as entered: the field's whole number, or null when it holds none.</summary>
    public int? Stake
    {
        get
        {
            var text = betInputField.Text.Trim();
            if (text.Length == 0) return 0;
            return int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s : null;
        }
    }

    protected override void Awake()
    {
        spinController ??= GetComponent<ISpin>()!;
        activities ??= GetComponent<IActivities>();
        _odds = GetComponent<ProbabilityController>();
        _audio = GetComponent<AudioManager>();
    }

    protected override void Start()
    {
        betInputField.OnValueChanged.AddListener(OnStakeTyped);
        betSlider.WholeNumbers = true;
        betSlider.MinValue = 0;
        betSlider.OnValueChanged.AddListener(OnSliderMoved);
        spinController.OnSpinStart.AddListener(OnSpinStarted);
        FirebaseController.instance?.onPointChange.AddListener(RefreshPoints);
        ResetGame();
        RefreshPoints();
    }

    protected override void OnDestroy()
    {
        FirebaseController.instance?.onPointChange.RemoveListener(RefreshPoints);
        SettleOnTeardown();
    }

    protected override void Update()
    {
        RefreshPoints();
        var fresh = _state == BetState.Fresh;
        betSlider.Interactable = fresh;
        betInputField.Interactable = fresh;
        leftButton.Interactable = rightButton.Interactable = fresh || _state == BetState.Riding;
        // The way back stays hidden from the charge until the bet is claimed or lost.
        if (backButton.ActiveSelf != fresh) backButton.SetActive(fresh);
        // A pending win always has its pop-up up, also after a failed payment took it down.
        if (_state == BetState.Won && PopUp.instance is { IsShowing: false }) ShowWin();
    }

    // ---- sides and stake ----

    public void SeletLeft() => Select(Bet.Left);

    public void SelectRight() => Select(Bet.Right);

    private void Select(Bet side)
    {
        if (!AcceptsSpin) return;
        leftBetButton.Sprite = defaultButtonSprite;
        rightBetButton.Sprite = defaultButtonSprite;
        selectedBet = side;
        (side == Bet.Left ? leftBetButton : rightBetButton).Sprite = selectedButtonSprite;
        ValidateBetAmount();
    }

    /// <summary>Checks the stake's range: above 0 and at most 50,000.</summary>
    public bool ValidateBetAmount()
    {
        var s = Stake;
        if (s is not { } stake || stake <= 0)
        {
            betError = BetError.InvalidAmount;
            return false;
        }
        if (stake > MaxStake)
        {
            betError = BetError.BetOutoffRange;
            return false;
        }
        betError = BetError.None;
        return true;
    }

    /// <summary>Shows what the bet would pay at the current stage and writes it as the bet's record.</summary>
    public void CalculateToWin()
    {
        var valid = ValidateBetAmount();
        var stake = _state == BetState.Fresh ? Stake ?? 0 : _chargedStake;
        if (!valid && _state == BetState.Fresh)
        {
            toWinInputForLabel.SetTextWithoutNotify("To Win");
            betText.Text = "Points: " + Math.Max(0, stake).ToString(CultureInfo.InvariantCulture);
            return;
        }
        betText.Text = "Points: " + stake.ToString(CultureInfo.InvariantCulture);
        winAmount = stake * multipler.Factor();
        toWinInputForLabel.SetTextWithoutNotify(winAmount.ToString(CultureInfo.InvariantCulture));
        // A record of the offer, not what is paid; written only when it changes.
        if (_lastToWin != winAmount && FirebaseController.instance is { IsDestroyed: false } gateway)
        {
            _lastToWin = winAmount;
            StartRoutine(gateway.UpdateToWin(winAmount));
        }
    }

    private void OnStakeTyped(string text)
    {
        if (_syncing) return;
        if (Stake is { } s)
        {
            _syncing = true;
            betSlider.Value = Math.Clamp(s, betSlider.MinValue, betSlider.MaxValue);
            _syncing = false;
        }
        CalculateToWin();
    }

    private void OnSliderMoved(float value)
    {
        if (_syncing) return;
        _syncing = true;
        betInputField.Text = ((int)value).ToString(CultureInfo.InvariantCulture);
        _syncing = false;
        CalculateToWin();
    }

    private void RefreshPoints()
    {
        var text = (User.instance?.TotalPoints ?? "0") + " PTS";
        if (userPointsText.Text != text) userPointsText.Text = text;
    }

    private static int TotalPoints =>
        PointsText.TryParse(User.instance?.TotalPoints, out var total) ? (int)Math.Clamp(Math.Floor(total), 0, int.MaxValue) : 0;

    // ---- the bet ----

    /// <summary>
    /// The check a game makes when spin is tapped. A fresh bet's stake is charged and waited for; a
    /// riding bet plays on without a charge. A refusal shows its message and nothing is charged.
    /// </summary>
    public Task<bool> BetIsValid()
    {
        if (!AcceptsSpin) return Task.FromResult(false);
        var error = Refusal();
        if (error != BetError.None)
        {
            betError = error;
            Fail(Messages[error]);
            return Task.FromResult(false);
        }
        betError = BetError.None;
        if (!betAccepted) return Task.FromResult(true);
        return Charge(Stake!.Value);
    }

    private BetError Refusal()
    {
        if (_state == BetState.Fresh)
        {
            var stake = Stake;
            if (stake is <= 0) return BetError.EmptyBet;
            if (selectedBet == Bet.none) return BetError.NonSelectedBet;
            if (stake is null) return BetError.InvalidAmount;
            if (stake > MaxStake) return BetError.BetOutoffRange;
            if (stake > TotalPoints) return BetError.NotEnoughtAmount;
        }
        else if (selectedBet == Bet.none)
        {
            return BetError.NonSelectedBet;
        }
        if (_odds != null && !_odds.CanDraw(GetMultiplerKey)) return BetError.OddsUnavailable;
        return BetError.None;
    }

    private async Task<bool> Charge(int stake)
    {
        var gateway = FirebaseController.instance;
        if (gateway == null || gateway.IsDestroyed)
        {
            Fail("The game cannot reach your points right now.");
            return false;
        }
        _state = BetState.Charging;
        _betId = DocumentId.New();
        var charge = gateway.MovePointsAsync(new PointsMove(-stake, PointsSource.BetStake) { Reference = Reference });
        _charge = charge;
        var result = await charge;
        _charge = null;
        if (IsDestroyed) return false;
        if (!result.Succeeded)
        {
            _state = BetState.Fresh;
            Fail(result.Message ?? "Update Error");
            return false;
        }
        _chargedStake = stake;
        betAccepted = false;
        _state = BetState.Spinning;
        return true;
    }

    /// <summary>The game has drawn the outcome of the spin that starts now (before the highlight runs).</summary>
    public void SetDecidedOutcome(bool won)
    {
        _decidedWin = won;
        _state = BetState.Spinning;
    }

    public void SetBetResult(Bet result) => betResult = result;

    /// <summary>Judges the spin from the side chosen and the side produced, and shows the outcome.</summary>
    public void IsWinning()
    {
        if (_state != BetState.Spinning) return;
        _audio?.Stop();
        var won = selectedBet == betResult;
        _audio?.PlayAudio(won ? AudioType.positive : AudioType.negative);
        if (!won)
        {
            activities?.LogActivity("Bahis Kaybetti", ActivityType.StartGame);
            _state = BetState.Lost;
            PopUp.instance?.ShowFail(LostText, ResetGame, true);
            return;
        }
        activities?.LogActivity("Bahis Kazandı", ActivityType.StartGame);
        _wonStage = multipler;
        if (multipler == Multipler.X2) multipler = Multipler.X3;
        else if (multipler == Multipler.X3) multipler = Multipler.X5;
        _state = BetState.Won;
        ShowWin();
    }

    private void ShowWin()
    {
        PopUp.instance?.HideFail();
        var amount = PendingWin.ToString(CultureInfo.InvariantCulture);
        if (_wonStage == Multipler.X5) PopUp.instance?.ShowOnlyClaim(amount, Claim, 0, false);
        else PopUp.instance?.ShowClaimOrContinue(amount, multipler.ToString(), Claim, Continue);
    }

    /// <summary>Pays the pending win: the charged stake times the stage just won.</summary>
    public void Claim()
    {
        if (_state != BetState.Won) return;
        _state = BetState.Claiming;
        var amount = PendingWin;
        activities?.LogActivity("Ödül Talep Edildi: " + amount.ToString(CultureInfo.InvariantCulture), ActivityType.ClaimPoints);
        StartRoutine(Pay(amount));
    }

    private IEnumerator Pay(int amount)
    {
        var gateway = FirebaseController.instance;
        if (gateway == null || gateway.IsDestroyed)
        {
            _state = BetState.Won;
            yield break;
        }
        var payment = gateway.MovePointsAsync(new PointsMove(amount, PointsSource.BetWin) { Reference = Reference });
        while (!payment.IsCompleted) yield return null;
        if (!payment.Result.Succeeded)
        {
            // Still won: the pop-up comes back so the claim can be tried again.
            _state = BetState.Won;
            PopUp.instance?.ShowFail(payment.Result.Message ?? "Update Error", ShowWin, false);
            yield break;
        }
        _audio?.PlayAudio(AudioType.claim);
        ClaimAnimationController.Find(App)?.PlayAnimation(amount);
        ResetGame();
    }

    /// <summary>Lets the win ride: same stake, next stage, no charge at the next spin.</summary>
    public void Continue()
    {
        if (_state != BetState.Won || _wonStage == Multipler.X5) return;
        _state = BetState.Riding;
        activities?.LogActivity("Bahis Devam Seçildi " + multipler, ActivityType.ClaimPoints);
        betAccepted = false;
        CalculateToWin();
        onContinueClicked.Invoke();
    }

    /// <summary>Back to a fresh bet: stage X2, stake free, the slider's range from the current points.</summary>
    public void ResetGame()
    {
        multipler = Multipler.X2;
        _state = BetState.Fresh;
        _chargedStake = 0;
        betAccepted = true;
        betError = BetError.None;
        betSlider.MaxValue = Math.Min(TotalPoints, MaxStake);
        CalculateToWin();
    }

    private void OnSpinStarted()
    {
        var stake = _state == BetState.Fresh ? Stake ?? 0 : _chargedStake;
        activities?.LogActivity("Bahis Tutarı: " + stake.ToString(CultureInfo.InvariantCulture), ActivityType.StartGame);
    }

    private string Reference => "bet:" + _betId;

    private void Fail(string message) => PopUp.instance?.ShowFail(message, null, true);
}
