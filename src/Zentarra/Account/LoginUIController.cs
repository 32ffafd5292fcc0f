using System.Collections;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Resources;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;

namespace Zentarra.Account;

/// <summary>
/// The login screen's controller: the fields its screen fills in and the operations its buttons are
/// bound to. The work is done by one helper per concern: the start path and its completions
/// (<see cref="SignInSteps"/>), the per-app counter migration, the country list, the phone-number and
/// code panels and the password reset.
/// </summary>
public sealed class LoginUIController : Component, ICountryCodeForm
{
    public const string MainSceneName = "MainScene";
    public const string LoginScreenName = "Login";
    public const string UserNotFound = "User cannot found";
    public const string LoginFailed = "Login Failed!";
    public const string EmptyRegistration = "E-Mail and Password is empty";
    public const string PolicyNotAccepted = "Please Accept Our Policy";
    public const string EmailInUse = "The email address is already in use by another account.";
    public const string EmailInUseAdvice = "The email address is already in use by another account.\n Please login with your account.";
    /// <summary>The wait between following the player's document and opening the main screen.</summary>
    public const double MainScreenDelaySeconds = 1.0;
    /// <summary>The packaged country list, read as "Jsons/" + this name.</summary>
    public const string CountryListName = "countryCodes";
    /// <summary>How long the resend button waits after a code was sent.</summary>
    public const int ResendSeconds = 60;
    public const string ResetFormIncomplete = "Please paste the reset code from the mail and choose a new password.";
    public const string PasswordChanged = "Password changed. Sign in with your new password.";
    private const string LoadingDown = "Hidden";

    // Start path.
    public string tapJoyAppId = "";
    public FirebaseController? fb;
    public AuthRepository authRepository = null!;
    public UserRepository userRepository = null!;
    public IpManager? iPManager;
    public DialogSystem dialogSystem = null!;
    public readonly UiEvent0 onUserCreateCompletted = new();

    // The sign-in and registration forms.
    public Node scenePanel = null!;
    public Node registerPanel = null!;
    public Node loginPanel = null!;
    public TextInput loginEmail = null!;
    public TextInput loginPassword = null!;
    public TextInput registerEmail = null!;
    public TextInput referenceEmail = null!;
    public TextInput registerPassword = null!;
    public Toggle privacyPolicy = null!;
    public Node policyPanel = null!;
    public Label policyText = null!;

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

    private readonly CancellationTokenSource _closed = new();
    private readonly SignInSteps _signIn;
    private readonly CounterMigration _migration;
    private readonly CountryCodeList _countries;
    private readonly PasswordResetForm _reset;
    private Action? _retry;

    public LoginUIController()
    {
        _signIn = new SignInSteps(this);
        _migration = new CounterMigration(this);
        _countries = new CountryCodeList(this);
        PhoneCode = new PhoneCodeForm(this);
        _reset = new PasswordResetForm(this);
    }

    internal PhoneCodeForm PhoneCode { get; }
    internal bool Closed => _closed.IsCancellationRequested;
    internal CancellationToken ClosedToken => _closed.Token;
    internal GameServices Services => GameServices.Current;

    private static string? PackagedText(string path)
    {
        var assembly = typeof(LoginUIController).Assembly;
        return TextResources.Exists(assembly, path) ? TextResources.Load(assembly, path) : null;
    }

    // ---- lifecycle ----

    protected override void Start()
    {
        Track(_signIn.Start());
        if (authRepository != null) Track(authRepository.GetPolicy());
    }

    protected override void Update()
    {
        // A signed-in account stays on the forms only when its document is missing or blocked;
        // confirming a phone number is then the way its sign-up completes. While a sign-in or a
        // registration is still under way the overlay is up and nothing is offered.
        phoneOpener?.SetActive(authRepository?.auth?.CurrentUser != null
            && dialogSystem?.loadingAnimator?.CurrentState == LoadingDown);
    }

    protected override void OnDestroy()
    {
        _closed.Cancel();
        authRepository?.OnDestroy();
        onUserCreateCompletted.RemoveAllListeners();
        _signIn.Close();
    }

    // ---- sign-in and registration ----

    /// <summary>Reacts to one sign-in state message: on to the main screen, or stay on the forms.</summary>
    public Task HandleAuthState(string msj) => _signIn.HandleAuthState(msj);

    /// <summary>Sign-in button: needs both fields; the state message carries the flow on.</summary>
    public void Login() => Track(_signIn.Login());

    /// <summary>Registration button: checks the form, creates the account; its document follows.</summary>
    public void Register() => Track(_signIn.Register());

    /// <summary>
    /// Gives each per-app counter map an entry for this app: the old single value when the map is
    /// still empty, 0 when other apps already have entries. Each changed map is written at once.
    /// </summary>
    public void MigrateNewCountSystem() => _migration.Run();

    /// <summary>Policy panel: accept the terms and go back to the form.</summary>
    public void Accept() => ClosePolicy(accepted: true);

    /// <summary>Policy panel: decline the terms and go back to the form.</summary>
    public void Decline() => ClosePolicy(accepted: false);

    private void ClosePolicy(bool accepted)
    {
        privacyPolicy.IsOn = accepted;
        policyPanel.SetActive(false);
        scenePanel.SetActive(true);
    }

    internal void ShowPolicyText(string text)
    {
        if (policyText == null || policyText.IsDestroyed) return;
        policyText.Text = text;
        LoginScreen.FitPolicyText(policyText);
    }

    // ---- country list ----

    /// <summary>Builds the country list from the packaged resource.</summary>
    public void FİllCountryCodes() => JsonRead(CountryListName);

    /// <summary>
    /// Builds the country list from the resource "Jsons/" + <paramref name="name"/>: one row per
    /// entry, in order. Returns the JSON text, or none when the resource is missing or empty; a
    /// list that cannot be read throws and leaves the rows as they were.
    /// </summary>
    public string? JsonRead(string name) => _countries.JsonRead(name);

    /// <summary>Selects a calling code (digits, no "+"); the selector shows <paramref name="country"/>.</summary>
    public void SetCode(string code, string country) => _countries.SetCode(code, country);

    public void ShowCountryList() => _countries.Show(list: true);

    public void HideCountryList() => _countries.Show(list: false);

    /// <summary>Shows only the rows whose country or code holds <paramref name="query"/>.</summary>
    public void FilterCountries(string query) => _countries.Filter(query);

    // ---- phone number and code ----

    public void ShowphonePanel() => PhoneCode.ShowPhonePanel();

    /// <summary>Asks for an SMS code for the selected calling code followed by the typed number.</summary>
    public void VerifyPhoneNumber() => PhoneCode.VerifyPhoneNumber();

    /// <summary>Confirms the typed SMS code; success runs the same completion as a registration.</summary>
    public void EnterCode() => PhoneCode.EnterCode();

    /// <summary>
    /// The resend countdown: 59, 58, ... 1 in <see cref="resendText"/>, one a second on the app
    /// clock; then the button is usable again. A newer countdown replaces a running one.
    /// </summary>
    public IEnumerator ActiveyeResendButton() => PhoneCode.ResendCountdown();

    // ---- password reset ----

    /// <summary>Asks the gateway for a password-reset mail to the typed address (nothing for an empty one).</summary>
    public void ResetPassword() => _reset.RequestMail();

    /// <summary>Sets the new password with the code (or the whole link) from the reset mail.</summary>
    public void ConfirmPasswordReset() => Track(_reset.Confirm());

    // ---- shared by the helpers ----

    // The fail dialog's OK tries again: by default the whole start path, by starting this screen over.
    internal void ShowFailWithRetry(string message, Action? retry = null)
    {
        Fail(message);
        _retry = retry ?? (() => App.LoadScreen(LoginScreenName));
        dialogSystem.failButton.OnClick.AddListener(_retry);
    }

    internal void Fail(string message, bool reset = true)
    {
        if (_retry != null) dialogSystem.failButton.OnClick.RemoveListener(_retry);
        _retry = null;
        if (reset) dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(message);
    }

    // Async steps run on the main thread; a fault that escapes them is logged, never lost.
    internal void Track(Task task)
    {
        var log = App.Log;
        task.ContinueWith(t => log.Error("Sign-in step failed: " + t.Exception!.GetBaseException()),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
