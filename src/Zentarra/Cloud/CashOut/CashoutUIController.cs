/*
 * Runs the cash-out screen from the choice of method to the gateway's answer. Start fills the
 * labels and fields; Update then follows the current user record and retries the settings until
 * they have been read. CashOut starts a routine that checks the method, destination, settings,
 * trusted time, wait, balance and amount, in that order, before it calls
 * FirebaseController.CashOutAsync. The two destination panels check the typed text through
 * PayoutAddress and write one field of the user's document. These paths share the choice flags,
 * the settings values and the claim button, whose Interactable state marks a running attempt.
 */
using System.Collections;
using System.Globalization;
using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Rendering;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Games.Sound;
using Zentarra.Rewards;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// The cash-out screen: the balance and its worth in bitcoin, the two payout methods with their minimums,
/// the saved destinations, and the request itself. Every check runs again inside the gateway's commit.
/// </summary>
public sealed class CashoutUIController : Component
{
    public const string FailedText = "Cash out failed. Please give feedback to support team so we can solve your problem!";
    public const string SettingsMissingText = "The cash-out settings have not arrived yet. Please try again in a moment.";
    public const string BalanceUnreadableText = "Your balance could not be read, so no cash-out can start. Please give feedback to support team!";
    public const string TimeCheckFailedText = "The time could not be checked, so no cash-out can start. Please try again.";
    private static readonly CultureInfo EnUs = CultureInfo.GetCultureInfo("en-US");

    /// <summary>
    /// The non-nullable controls from here on are used without null checks, so they must be
    /// assigned before Start runs.
    /// </summary>
    public DialogSystem dialogSystem = null!;
    public Label playerPointText = null!;
    public Label bitcoinCurrencyText = null!;
    public TextInput emailInputField = null!;
    public TextInput cashoutAmountField = null!;
    public Node securityButton = null!;
    public Node FaucetPanel = null!;
    public TextInput FaucetMail = null!;
    public Label faucetError = null!;
    public Node WalletPanel = null!;
    public TextInput WalletAddress = null!;
    public Label walletError = null!;
    public Node WalletChoicePopup = null!;
    public TextInput btcWalletText = null!;
    public Label minFaucetAmountText = null!;
    public Label minWalletAmountText = null!;
    public Label placeholder = null!;
    /// <summary>
    /// May stay null: the cash-out then looks for an AudioManager on its own node, and plays
    /// nothing if there is none.
    /// </summary>
    public AudioManager? audioManager;
    /// <summary>
    /// Bitcoin per point, derived in ReadSettings; it is meaningful only once _settingsRead is
    /// true.
    /// </summary>
    public double calculator;
    public Button claimButton = null!;
    public Picture faucetButtonImage = null!;
    public Picture walletButtonImage = null!;
    public Color defaultColor = Ui.Theme.CardRaised;
    public Color selectedColor = Ui.Theme.GoldDeep;
    /// <summary>
    /// 1 when FaucetPay is chosen, otherwise 0. The choice methods set this and choiceWallet
    /// together so that at most one is 1; both at 0 means no method is chosen.
    /// </summary>
    public int choiceFaucet;
    public int choiceWallet;

    /// <summary>
    /// The record that holds this screen's listener. It is kept apart from User.instance because
    /// the listener must be removed from the old record after the shared one has been replaced.
    /// </summary>
    private User? _listenedUser;
    /// <summary>
    /// True while a destination is being written; both panels share it, so only one save runs at a
    /// time.
    /// </summary>
    private bool _saving;
    private int _minFaucet, _minWallet;
    private bool _settingsRead;

    /// <summary>
    /// ReadSettings goes first because the security button and the bitcoin worth depend on its
    /// values. When it fails it returns before showing the balance, so ShowBalance is called here
    /// as well.
    /// </summary>
    protected override void Start()
    {
        ReadSettings();
        ShowBalance();
        emailInputField.SetTextWithoutNotify(User.instance?.FaucetpayEmail ?? "");
        btcWalletText.SetTextWithoutNotify(User.instance?.BtcWallet ?? "");
        cashoutAmountField.SetTextWithoutNotify(User.instance?.TotalPoints ?? "");
        cashoutAmountField.ReadOnly = true;
        // The worth of the whole balance says more than that of one point (a fraction of a satoshi).
        if (_settingsRead) onAmountChange(cashoutAmountField.Text);
        Tint();
        if (!_settingsRead)
            Fail(SettingsMissingText);
    }

    // The gateway replaces the shared record at every change of the document; follow the current one.
    protected override void Update()
    {
        // Compares references, not contents: a new record with the same balance still needs the
        // listener. On the first frame _listenedUser is null, so this is also where the first
        // subscription is made.
        if (!ReferenceEquals(_listenedUser, User.instance))
        {
            if (_listenedUser != null) _listenedUser.OnPointsChange -= OnPointsChange;
            _listenedUser = User.instance;
            if (_listenedUser != null) _listenedUser.OnPointsChange += OnPointsChange;
        }
        // The fallback must match the "0" in ShowBalance; with different texts the labels would be
        // rewritten on each frame while nobody is signed in.
        var points = User.instance?.TotalPoints ?? "0";
        // Catches a balance that came with a replaced record, for which this screen's listener was
        // not called.
        if (playerPointText.Text != points) ShowBalance();
        if (!_settingsRead && SettingController.IsLoaded) ReadSettings();
    }

    // Only this screen's own listener goes; other screens' listeners on the record stay.
    protected override void OnDestroy()
    {
        if (_listenedUser != null) _listenedUser.OnPointsChange -= OnPointsChange;
        _listenedUser = null;
    }

    private void OnPointsChange(string _) => ShowBalance();

    private void ShowBalance()
    {
        var user = User.instance;
        playerPointText.Text = user?.TotalPoints ?? "0";
        // Visible only for a readable balance below the FaucetPay minimum: with a minimum of 5000,
        // 4999 shows it and 5000 hides it. Unread settings, no user or an unreadable balance hide
        // it too.
        securityButton.SetActive(_settingsRead && user != null && PointsText.TryParse(user.TotalPoints, out var points) && points < _minFaucet);
    }

    /// <summary>
    /// Reads the rate and both minimums, and sets _settingsRead only after all of them were
    /// obtained. Update calls it again while the settings are loaded but unread, and stops after
    /// the first success.
    /// </summary>
    private void ReadSettings()
    {
        try
        {
            var currency = long.Parse(SettingController.Currency, NumberStyles.Integer, CultureInfo.InvariantCulture);
            _minFaucet = SettingController.MinCashAmount;
            _minWallet = SettingController.MinCashAmountWallet;
            // A stored currency of 1000000 gives 0.0000001 bitcoin per point, so 50000 points are
            // worth 0.005 bitcoin. The divisor is a double, which keeps the fraction that integer
            // division would drop.
            calculator = currency / 1e13;
            _settingsRead = true;
        }
        catch (Exception e) when (e is SettingControllerException or FormatException or OverflowException)
        {
            App.Log.Warn("Cash-out screen: " + e.Message);
            _settingsRead = false;
            bitcoinCurrencyText.Text = "—";
            minFaucetAmountText.Text = minWalletAmountText.Text = "Min. Claim Amount  —";
            return;
        }
        bitcoinCurrencyText.Text = calculator.ToString("N8", EnUs) + " Btc";
        minFaucetAmountText.Text = "Min. Claim Amount  " + (calculator * _minFaucet).ToString("N8", EnUs) + " Btc";
        minWalletAmountText.Text = "Min. Claim Amount  " + (calculator * _minWallet).ToString("N8", EnUs) + " Btc";
        placeholder.Text = string.Format(CultureInfo.InvariantCulture, "Cash Out Amount\nMin:{0}", _minFaucet);
        // The security button depends on _settingsRead and _minFaucet, so it is worked out again
        // now that both are set.
        ShowBalance();
    }

    // ---- bound operations ----

    public void ChooseFaucetBtn()
    {
        choiceFaucet = 1;
        choiceWallet = 0;
        Tint();
    }

    public void ChooseWalletBtn()
    {
        choiceFaucet = 0;
        choiceWallet = 1;
        Tint();
    }

    /// <summary>
    /// Derives the colours from the two choice flags alone, so it must run after each change to
    /// them.
    /// </summary>
    private void Tint()
    {
        faucetButtonImage.Color = choiceFaucet == 1 ? selectedColor : defaultColor;
        walletButtonImage.Color = choiceWallet == 1 ? selectedColor : defaultColor;
        minFaucetAmountText.Color = choiceFaucet == 1 ? Ui.Theme.OnGold : Ui.Theme.TextDim;
        minWalletAmountText.Color = choiceWallet == 1 ? Ui.Theme.OnGold : Ui.Theme.TextDim;
    }

    /// <summary>Starts a cash-out; the button stays off from the tap until this attempt has ended.</summary>
    public void CashOut()
    {
        // The button doubles as the lock: a call made while an attempt holds it off does nothing,
        // so two routines cannot send the same balance.
        if (!claimButton.Interactable) return;
        claimButton.Interactable = false;
        StartRoutine(CashOutRoutine());
    }

    public void OpenFaucetPanel()
    {
        FaucetMail.SetTextWithoutNotify(User.instance?.FaucetpayEmail ?? "");
        faucetError.Text = "";
        FaucetPanel.SetActive(true);
    }

    public void OpenWalletPanel()
    {
        WalletAddress.SetTextWithoutNotify(User.instance?.BtcWallet ?? "");
        walletError.Text = "";
        WalletPanel.SetActive(true);
    }

    public void CloseFaucetPanel() => FaucetPanel.SetActive(false);
    public void CloseWalletPopup() => WalletPanel.SetActive(false);
    public void CloseWalletChoice() => WalletChoicePopup.SetActive(false);

    public void SaveFaucetMail()
    {
        // Returns the trimmed text, and that is what gets stored and shown, not the raw input.
        var mail = PayoutAddress.CheckEmail(FaucetMail.Text, out var error);
        if (mail == null)
        {
            faucetError.Text = error ?? "";
            return;
        }
        Save("FaucetpayEmail", mail, faucetError, FaucetPanel, () =>
        {
            // Runs after the write has finished, so the current record is looked up again; the one
            // from the time of the tap may have been replaced.
            if (User.instance is { } user) user.FaucetpayEmail = mail;
            emailInputField.SetTextWithoutNotify(mail);
        });
    }

    public void SaveWalletAddressl()
    {
        var address = PayoutAddress.CheckWallet(WalletAddress.Text, out var error);
        if (address == null)
        {
            walletError.Text = error ?? "";
            return;
        }
        App.Log.Info("Update wallet");
        Save("BtcWallet", address, walletError, WalletPanel, () =>
        {
            if (User.instance is { } user) user.BtcWallet = address;
            btcWalletText.SetTextWithoutNotify(address);
        });
    }

    public void OpenWeb() => GameServices.Current.Device.OpenUrl(GameServices.Current.Config.CashoutSignupLink);

    public void ShowMessage()
    {
        // Unlike Fail, this leaves the claim button alone, since no attempt is being ended.
        ArmFailButton();
        dialogSystem.ShowFail(string.Format(CultureInfo.InvariantCulture, "Mininum Cash out amount: {0}", _minFaucet));
    }

    /// <summary>Shows the worth of a typed amount in bitcoin.</summary>
    public void onAmountChange(string amount)
    {
        // Text that is not a number leaves the last shown worth in place.
        if (double.TryParse(amount, NumberStyles.Float | NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var value))
            bitcoinCurrencyText.Text = (value * calculator).ToString("N8", EnUs) + " BTC";
    }

    // ---- the request ----

    private IEnumerator CashOutRoutine()
    {
        var user = User.instance;
        // FaucetPay is tested first; null means neither method is chosen.
        var kind = choiceFaucet == 1 ? CashOutKind.FaucetPay : choiceWallet == 1 ? CashOutKind.Wallet : (CashOutKind?)null;
        if (user == null)
        {
            Fail("No player is signed in.");
            yield break;
        }
        if (kind == null)
        {
            WalletChoicePopup.SetActive(true);
            // Runs as a routine of its own, so the hint closes after a second while this attempt
            // ends at once and the button is free again.
            StartRoutine(CloseChoiceLater());
            claimButton.Interactable = true;
            yield break;
        }
        if (kind == CashOutKind.FaucetPay && string.IsNullOrEmpty(user.FaucetpayEmail))
        {
            // The attempt ends here instead of waiting for the save. The choice stays set, so
            // after saving the player only has to tap again.
            OpenFaucetPanel();
            claimButton.Interactable = true;
            yield break;
        }
        if (kind == CashOutKind.Wallet && string.IsNullOrEmpty(user.BtcWallet))
        {
            OpenWalletPanel();
            claimButton.Interactable = true;
            yield break;
        }
        if (!_settingsRead)
        {
            Fail(SettingsMissingText);
            yield break;
        }

        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowLoading();
        var check = CheckTimeController.instance;
        if (check == null)
        {
            Fail(TimeCheckFailedText);
            yield break;
        }
        yield return check.StartCheck();
        if (!check.lastCheckSucceeded)
        {
            // The check has said why (network, maintenance, update) where it could.
            if (!dialogSystem.failAnimator.IsTriggerSet(DialogSystem.ShowFailTrigger) && dialogSystem.failAnimator.CurrentState != "Shown")
                Fail(TimeCheckFailedText);
            // Needed even when Fail was skipped because the check already shows its own message;
            // otherwise the button would stay off.
            claimButton.Interactable = true;
            yield break;
        }
        // Read only after a successful check, because the wait is judged by this time and it is
        // stored as the new lastCashOutTime.
        var now = check.time;

        var minimum = kind == CashOutKind.FaucetPay ? _minFaucet : _minWallet;
        // Judges the local record to answer early; the gateway repeats this check on the freshly
        // read document. A cash-out exactly seven days after the last one passes, one second
        // earlier is refused.
        if (CashOutWait.Refusal(user.lastCashOutTime, now) is { } wait)
        {
            Fail(wait);
            yield break;
        }
        // A balance that is no whole number is said so, rather than calling its amount invalid.
        if (!PointsText.TryParse(user.TotalPoints, out var balance) || balance != Math.Floor(balance))
        {
            Fail(BalanceUnreadableText);
            yield break;
        }
        // Accepts whole numbers up to 2147483647; a decimal point, a group separator or a larger
        // value ends in "Invalid Amount".
        if (!int.TryParse(cashoutAmountField.Text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var amount))
        {
            Fail("Invalid Amount");
            ClearChoice();
            yield break;
        }
        // The field was filled when the screen started or after the last success, so the balance
        // may have dropped below it since.
        if (balance < amount)
        {
            Fail("Insufficient Balance");
            yield break;
        }
        if (amount < minimum)
        {
            Fail(string.Format(CultureInfo.InvariantCulture,
                "Mininum Cash out amount: {0}\n Claim your points when you reach {0} Points", minimum));
            yield break;
        }

        dialogSystem.ShowLoading();
        (audioManager ?? GetComponent<AudioManager>())?.PlayAudio(AudioType.cashout);
        // This text goes into the stored request as it is. At 0.0000001 bitcoin per point, 50000
        // points give "0.0050000000000"; en-US keeps the separators independent of the player's
        // culture.
        var bitcoin = (calculator * amount).ToString("N13", EnUs);
        var gateway = FirebaseController.instance;
        if (gateway == null)
        {
            Fail(FailedText);
            yield break;
        }
        var request = gateway.CashOutAsync(kind.Value, amount, bitcoin, now, minimum);
        // The choice is cleared before the answer is known, so after success or failure the player
        // has to pick a method again.
        ClearChoice();
        while (!request.IsCompleted) yield return null;
        var result = request.Result;
        dialogSystem.ResetAnimationStates();
        if (result.Succeeded)
        {
            dialogSystem.ShowSuccess();
            // Reads User.instance again, because the local user may no longer be the current
            // record after the commit.
            cashoutAmountField.SetTextWithoutNotify(User.instance?.TotalPoints ?? "0");
            onAmountChange(cashoutAmountField.Text);
            yield break;
        }
        // Only a refusal brings its own message to the player; a failed commit shows the general
        // text instead of its technical reason.
        Fail(result.Refused ? result.Message ?? FailedText : FailedText);
    }

    private IEnumerator CloseChoiceLater()
    {
        yield return Wait.Seconds(1);
        CloseWalletChoice();
    }

    private void ClearChoice()
    {
        choiceFaucet = 0;
        choiceWallet = 0;
        Tint();
    }

    // Every refusal ends the attempt: the message over a cleared overlay, the button back.
    private void Fail(string message)
    {
        // The reset comes before ShowFail because it clears the dialog states; in the reverse
        // order it would clear the new message as well.
        ArmFailButton();
        dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(message);
        claimButton.Interactable = true;
    }

    private void ArmFailButton()
    {
        // Old listeners go first, so that repeated failures do not stack handlers and the button
        // only closes the dialog.
        dialogSystem.failButton.OnClick.RemoveAllListeners();
        dialogSystem.failButton.OnClick.AddListener(dialogSystem.ResetAnimationStates);
    }

    // A destination is shown as saved only once the store has it; a failure keeps the panel with the reason.
    private void Save(string key, string value, Label error, Node panel, Action saved)
    {
        // A second save during a running one is dropped without a message, whichever panel it
        // comes from.
        if (_saving) return;
        _saving = true;
        error.Text = "";
        StartRoutine(SaveRoutine(key, value, error, panel, saved));
    }

    private IEnumerator SaveRoutine(string key, string value, Label error, Node panel, Action saved)
    {
        var gateway = FirebaseController.instance;
        var userId = FirebaseController.CurrentUserId;
        if (gateway == null || userId == null)
        {
            error.Text = "No player is signed in.";
            _saving = false;
            yield break;
        }
        var write = FirebaseController.Issue(() => gateway.db.UpdateAsync(FirebaseController.UserDocumentPath(userId),
            new Dictionary<string, object?> { [key] = value }));
        while (!write.IsCompleted) yield return null;
        // Released before the outcome is examined, so the player can try again after a failure.
        _saving = false;
        if (!write.IsCompletedSuccessfully)
        {
            // A cancelled task has no exception, hence the separate text.
            var message = write.Exception is { } e ? FirebaseController.FailureText(e) : "The save was cancelled.";
            App.Log.Error($"Saving {key} failed: {message}");
            error.Text = message;
            yield break;
        }
        saved();
        panel.SetActive(false);
    }
}
