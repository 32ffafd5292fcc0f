using System.Collections;
using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Resources;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Auth;

namespace Zentarra.Account;

/// <summary>
/// The form side of the login screen: the country-code list, the phone-number and SMS-code panels
/// with the resend countdown, and the password reset (the mail request and the new password).
/// </summary>
public sealed partial class LoginUIController : ICountryCodeForm
{
    /// <summary>The packaged country list, read as "Jsons/" + this name.</summary>
    public const string CountryListName = "countryCodes";
    /// <summary>How long the resend button waits after a code was sent.</summary>
    public const int ResendSeconds = 60;
    public const string ResetFormIncomplete = "Please paste the reset code from the mail and choose a new password.";
    public const string PasswordChanged = "Password changed. Sign in with your new password.";
    private const string LoadingDown = "Hidden";

    // The phone-number and code panels.
    public Button reSendButton = null!;
    public Label resendText = null!;
    public Node phoneNumberPanel = null!;
    public Node codeDigitPanel = null!;
    public Node backToRegister = null!;
    public Node backToVerify = null!;
    public TextInput phoneNumber = null!;
    public TextInput confirmCode = null!;

    // The password reset: the e-mail for the mail, then the code from it with the new password.
    public Node resetPanel = null!;
    public TextInput resetPassword = null!;
    public TextInput resetToken = null!;
    public TextInput newPassword = null!;

    // The country selector and its list.
    public Label countryCode = null!;
    public Label selectCountryText = null!;
    public Node countryListItem = null!;
    public Node listParent = null!;
    public Node codePanel = null!;
    public ScrollList? countryScroll;
    /// <summary>The selected calling code with its "+", for example +90; empty until one is set.</summary>
    public string code = "";

    /// <summary>Offers the phone panel; only an account signed in on this screen can link a number.</summary>
    public Node? phoneOpener;

    /// <summary>Reads a packaged text by its path ("Jsons/countryCodes"), or none when it is not packaged.</summary>
    public Func<string, string?> textResources = PackagedText;

    private Action? _resend;
    private Routine? _countdown;
    private AuthRepository? _phoneErrorsOf;
    private bool _awaitingCode;

    private static string? PackagedText(string path)
    {
        var assembly = typeof(LoginUIController).Assembly;
        return TextResources.Exists(assembly, path) ? TextResources.Load(assembly, path) : null;
    }

    protected override void Update()
    {
        // A signed-in account stays on the forms only when its document is missing or blocked;
        // confirming a phone number is then the way its sign-up completes. While a sign-in or a
        // registration is still under way the overlay is up and nothing is offered.
        phoneOpener?.SetActive(authRepository?.auth?.CurrentUser != null
            && dialogSystem?.loadingAnimator?.CurrentState == LoadingDown);
    }

    // ------------------------------------------------------------------ country list

    partial void FillCountryCodesAtStart() => FİllCountryCodes();

    /// <summary>Builds the country list from the packaged resource.</summary>
    public void FİllCountryCodes() => JsonRead(CountryListName);

    /// <summary>
    /// Builds the country list from the resource "Jsons/" + <paramref name="name"/>: one row per
    /// entry, in order. Returns the JSON text, or none when the resource is missing or empty; a
    /// list that cannot be read throws and leaves the rows as they were.
    /// </summary>
    public string? JsonRead(string name)
    {
        var json = textResources("Jsons/" + name);
        if (string.IsNullOrEmpty(json)) return null;
        var entries = CountryCodes.FromJson(json);
        foreach (var old in listParent.Children.ToArray()) old.Destroy();
        foreach (var entry in entries)
        {
            var row = Node.Instantiate(countryListItem, listParent);
            row.SetActive(true);
            var label = row.GetChild(0).Require<Label>();
            label.Text = string.Format(CultureInfo.InvariantCulture, "+{0} {1}", entry.Code, entry.Country);
            row.Require<OnCountryTap>().code = entry.Code.ToString(CultureInfo.InvariantCulture);
        }
        return json;
    }

    /// <summary>Selects a calling code (digits, no "+"); the selector shows <paramref name="country"/>.</summary>
    public void SetCode(string code, string country)
    {
        countryCode.Text = "+" + code;
        selectCountryText.Text = country;
        this.code = "+" + code;
    }

    public void ShowCountryList()
    {
        scenePanel.SetActive(false);
        codePanel.SetActive(true);
    }

    public void HideCountryList()
    {
        codePanel.SetActive(false);
        scenePanel.SetActive(true);
    }

    /// <summary>Shows only the rows whose country or code holds <paramref name="query"/>.</summary>
    public void FilterCountries(string query)
    {
        var q = (query ?? "").Trim().TrimStart('+');
        foreach (var row in listParent.Children)
        {
            var text = row.ChildCount > 0 ? row.GetChild(0).GetComponent<Label>()?.Text ?? "" : "";
            row.SetActive(q.Length == 0 || text.Contains(q, StringComparison.OrdinalIgnoreCase));
        }
        if (countryScroll != null) countryScroll.ScrollY = 0;
    }

    // ------------------------------------------------------------------ phone number and code

    public void ShowphonePanel()
    {
        registerPanel.SetActive(false);
        loginPanel.SetActive(false);
        backToVerify.SetActive(false);
        codeDigitPanel.SetActive(false);
        phoneNumberPanel.SetActive(true);
    }

    /// <summary>Asks for an SMS code for the selected calling code followed by the typed number.</summary>
    public void VerifyPhoneNumber()
    {
        ListenToPhoneErrors();
        _awaitingCode = true;
        dialogSystem.ShowLoading();
        authRepository.VerifyPhoneNumber(code + phoneNumber.Text);
    }

    /// <summary>Confirms the typed SMS code; success runs the same completion as a registration.</summary>
    public void EnterCode()
    {
        ListenToPhoneErrors();
        dialogSystem.ShowLoading();
        Track(authRepository.VerifyReceivedPhoneCode(confirmCode.Text, referenceEmail.Text));
    }

    partial void OnCodeSent(ResendToken token)
    {
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = StartRoutine(ActiveyeResendButton());

        // One binding at a time: a resend always carries the newest token.
        if (_resend != null) reSendButton.OnClick.RemoveListener(_resend);
        _resend = () =>
        {
            ListenToPhoneErrors();
            _awaitingCode = true;
            dialogSystem.ShowLoading();
            authRepository.ReSendCode(code + phoneNumber.Text, token);
            resendText.Text = "";
            reSendButton.Interactable = false;
        };
        reSendButton.OnClick.AddListener(_resend);

        if (_awaitingCode)
        {
            _awaitingCode = false;
            dialogSystem.ResetAnimationStates();
        }
        phoneNumberPanel.SetActive(false);
        codeDigitPanel.SetActive(true);
        backToVerify.SetActive(true);
    }

    /// <summary>
    /// The resend countdown: 59, 58, ... 1 in <see cref="resendText"/>, one a second on the app
    /// clock; then the button is usable again. A newer countdown replaces a running one.
    /// </summary>
    public IEnumerator ActiveyeResendButton()
    {
        reSendButton.Interactable = false;
        int remaining = ResendSeconds;
        while (true)
        {
            yield return Wait.Seconds(1);
            remaining--;
            resendText.Text = remaining.ToString(CultureInfo.InvariantCulture);
            if (remaining <= 0)
            {
                reSendButton.Interactable = true;
                resendText.Text = "";
                yield break;
            }
        }
    }

    // A code that cannot be sent or confirmed would otherwise leave the player waiting with no word.
    private void ListenToPhoneErrors()
    {
        if (ReferenceEquals(_phoneErrorsOf, authRepository)) return;
        _phoneErrorsOf = authRepository;
        authRepository.onVerifyFailed.AddListener(OnPhoneError);
        authRepository.onCredentialError.AddListener(OnPhoneError);
    }

    private void OnPhoneError(string message)
    {
        if (Closed) return;
        _awaitingCode = false;
        App.Log.Warn("Phone verification: " + message);
        Fail(message);
    }

    // ------------------------------------------------------------------ password reset

    /// <summary>Asks the gateway for a password-reset mail to the typed address (nothing for an empty one).</summary>
    public void ResetPassword()
    {
        fb ??= FirebaseController.instance;
        if (fb == null)
        {
            App.Log.Error("The password-reset mail cannot be requested: no gateway.");
            return;
        }
        if (resetPassword.Text.Length == 0) resetPassword.Focus();
        fb.SendPasswordResetEmail(resetPassword.Text);
    }

    /// <summary>Sets the new password with the code (or the whole link) from the reset mail.</summary>
    public void ConfirmPasswordReset() => Track(ConfirmPasswordResetAsync());

    private async Task ConfirmPasswordResetAsync()
    {
        var token = resetToken.Text.Trim();
        var password = newPassword.Text;
        if (token.Length == 0 || password.Length == 0)
        {
            Fail(ResetFormIncomplete, reset: false);
            return;
        }
        dialogSystem.ShowLoading();
        try
        {
            await Services.Auth.ConfirmPasswordResetAsync(token, password);
            if (Closed) return;
            App.Log.Info("The password was changed with a reset code.");
            dialogSystem.ResetAnimationStates();
            resetToken.Text = "";
            newPassword.Text = "";
            if (resetPassword.Text.Length > 0) loginEmail.Text = resetPassword.Text;
            loginPassword.Text = "";
            resetPanel.SetActive(false);
            loginPanel.SetActive(true);
            LoginScreen.ShowLoginNotice(loginPanel, PasswordChanged);
        }
        catch (Exception e)
        {
            if (Closed) return;
            App.Log.Warn("Setting the new password failed: " + AuthRepository.Innermost(e).Message);
            Fail(AuthRepository.Innermost(e).Message);
        }
    }
}
