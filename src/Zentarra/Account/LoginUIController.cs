using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Ui;
using Zentarra.Games.Dialogs;
using Zentarra.Platform.Auth;

namespace Zentarra.Account;

/// <summary>
/// The login screen's start path and its completions: the service check, the sign-in state, loading
/// or creating the player's record, the per-app counter migration, and the way on to the main
/// screen. The form behaviour beyond sign-in and registration lives in the other parts of this class.
/// </summary>
public sealed partial class LoginUIController : Component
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

    private readonly CancellationTokenSource _closed = new();
    private Action? _showDone;
    private Action? _retry;

    private bool Closed => _closed.IsCancellationRequested;
    private GameServices Services => GameServices.Current;

    protected override void Start()
    {
        Track(StartSequence());
        if (authRepository != null) Track(authRepository.GetPolicy());
    }

    protected override void OnDestroy()
    {
        _closed.Cancel();
        authRepository?.OnDestroy();
        onUserCreateCompletted.RemoveAllListeners();
        // The gateway outlives this screen; its events must not reach this screen's dialogs.
        if (fb != null && _showDone != null)
        {
            fb.onMailUpdated.RemoveListener(_showDone);
            fb.onPasswordResetSend.RemoveListener(_showDone);
        }
    }

    private async Task StartSequence()
    {
        authRepository = new AuthRepository(Services, App.Preferences, App.Log);
        userRepository = new UserRepository(Services, App.Log);
        authRepository.onPolicyReady.AddListener(ShowPolicyText);
        authRepository.onVerifyCompletted.AddListener(userId => Track(CreateUserDocument(userId)));
        onUserCreateCompletted.AddListener(OnUserCreated);
        dialogSystem.ShowLoading();

        var status = await authRepository.InitFirebase();
        if (Closed) return;
        if (status != DependencyStatus.Available)
        {
            // Nothing below can work without the service; say so and let the player try again.
            ShowFailWithRetry("Sign-in is not available right now. " + authRepository.UnavailableReason);
            return;
        }

        authRepository.authStateChangedEvent.AddListener(OnAuthStateMessage);
        authRepository.ListenAuthChanged();
        authRepository.onTokenGenerated.AddListener(token => OnCodeSent(token));
        FillCountryCodesAtStart();
        try
        {
            ConnectOfferWall(tapJoyAppId);
        }
        catch (Exception e)
        {
            App.Log.Error("Connecting the offer wall failed: " + AuthRepository.Innermost(e).Message);
        }
        fb ??= FirebaseController.instance;
        if (fb != null)
        {
            _showDone = () =>
            {
                dialogSystem.ResetAnimationStates();
                dialogSystem.ShowSuccessMessage();
            };
            fb.onMailUpdated.AddListener(_showDone);
            fb.onPasswordResetSend.AddListener(_showDone);
        }
    }

    // Places the form parts of this class fill in: the code-sent resend binding, the country list
    // and the offer-wall connection.
    partial void OnCodeSent(ResendToken token);
    partial void FillCountryCodesAtStart();
    partial void ConnectOfferWall(string sdkKey);

    private void OnAuthStateMessage(string msj) => Track(HandleAuthState(msj));

    /// <summary>Reacts to one sign-in state message: on to the main screen, or stay on the forms.</summary>
    public async Task HandleAuthState(string msj)
    {
        if (msj != AuthRepository.Authenticated)
        {
            // Only the start's loading overlay goes: a message up at the same moment (a failed
            // registration listens again and hears "Signed Out" at once) must stay readable.
            dialogSystem.loadingAnimator.SetTrigger(DialogSystem.ResetStateTrigger);
            return;
        }
        try
        {
            var record = await userRepository.GetUserDocument();
            if (Closed) return;
            if (record == null || record.isBlocked)
            {
                Fail(UserNotFound);
                return;
            }
            SettingController.ListenChanges(App.Log);
            MigrateNewCountSystem();
            if (record.ip == "" || string.IsNullOrEmpty(record.country))
            {
                await FillLocation(record);
                if (Closed) return;
            }
            FollowUserDocument(record.UserId);
            await App.Delay(MainScreenDelaySeconds, _closed.Token);
            if (Closed) return;
            dialogSystem.ResetAnimationStates();
            App.LoadScreen(MainSceneName);
        }
        catch (OperationCanceledException) when (Closed)
        {
        }
        catch (Exception e)
        {
            if (Closed) return;
            App.Log.Error("Loading the player failed: " + AuthRepository.Innermost(e));
            ShowFailWithRetry(AuthRepository.Innermost(e).Message);
        }
    }

    // Without an answer the record keeps its empty location and is looked up again at the next start.
    private async Task FillLocation(User record)
    {
        var address = IpManager.ConfiguredAddress;
        if (iPManager == null || address.Length == 0) return;
        var answer = await iPManager.GetIpModel(address);
        if (Closed) return;
        if (answer == null)
        {
            App.Log.Warn("No location answer; the player's location stays empty until the next start.");
            return;
        }
        record.ip = answer.Ip;
        record.country = answer.CountryName;
        await userRepository.UpdateUser(record);
    }

    /// <summary>Sign-in button: needs both fields; the state message carries the flow on.</summary>
    public void Login() => Track(LoginAsync());

    private async Task LoginAsync()
    {
        var email = loginEmail.Text;
        var password = loginPassword.Text;
        if (email.Length == 0 || password.Length == 0) return;
        dialogSystem.ShowLoading();
        // Signing in again as the account already signed in changes no state, so no message follows.
        var before = authRepository.auth?.CurrentUser;
        try
        {
            var id = await authRepository.Login(email, password);
            if (Closed) return;
            if (!string.IsNullOrEmpty(id))
            {
                await authRepository.SubscribeToTopic();
                if (Closed) return;
                if (before != null && before.Uid == id) await HandleAuthState(AuthRepository.Authenticated);
                return;
            }
            Fail(LoginFailed);
        }
        catch (Exception e)
        {
            if (Closed) return;
            Fail(AuthRepository.Innermost(e).Message);
        }
    }

    /// <summary>Registration button: checks the form, creates the account; its document follows.</summary>
    public void Register() => Track(RegisterAsync());

    private async Task RegisterAsync()
    {
        var email = registerEmail.Text;
        var password = registerPassword.Text;
        if (email.Length == 0 || password.Length == 0)
        {
            Fail(EmptyRegistration, reset: false);
            return;
        }
        if (!privacyPolicy.IsOn)
        {
            Fail(PolicyNotAccepted, reset: false);
            return;
        }
        dialogSystem.ShowLoading();
        authRepository.authStateChangedEvent.RemoveAllListeners();
        // Without a configured service the lookup falls back to the machine's region.
        iPManager?.StartRoutine(iPManager.GetRequest(IpManager.ConfiguredAddress));
        try
        {
            var id = await authRepository.Register(email, password);
            if (Closed) return;
            App.Log.Info("New User ID: " + id);
            if (!string.IsNullOrEmpty(id)) dialogSystem.ResetAnimationStates();
        }
        catch (Exception e)
        {
            if (Closed) return;
            dialogSystem.ResetAnimationStates();
            authRepository.authStateChangedEvent.AddListener(OnAuthStateMessage);
            authRepository.ListenAuthChanged();
            var message = AuthRepository.Innermost(e).Message;
            Fail(message == EmailInUse ? EmailInUseAdvice : message, reset: false);
            App.Log.Error("Registration failed: " + message);
        }
    }

    // Runs for every completed registration or phone confirmation.
    private async Task CreateUserDocument(string userId)
    {
        App.Log.Info("On Register Complleted Check Mail and create user document...");
        dialogSystem.ShowLoading();
        try
        {
            // A phone confirmation of an account that already has its document must not replace
            // the stored record: that player simply signs in with it.
            if (await userRepository.HasUserDocument(userId))
            {
                if (Closed) return;
                App.Log.Info("The account already has its document; signing in with it.");
                await HandleAuthState(AuthRepository.Authenticated);
                return;
            }
            if (Closed) return;
            var deviceId = Services.Device.DeviceId;
            var record = new User
            {
                UserId = userId,
                Email = authRepository.auth?.CurrentUser?.Email,
                PhoneNumber = "",
                hourluSpinAdLength = 8,
                bonusSpinAdLenght = 5,
                TotalPoints = "0",
                RegisterDate = LocalNow().ToString(CultureInfo.CurrentCulture),
                lastCashOutTime = "",
                referenceMail = referenceEmail.Text,
                countPerInvite = 0,
                ip = "",
                advertisementId = "",
                // The device is listed once.
                deviceIds = new List<string> { deviceId },
            };
            User.instance = record;
            Track(AskAdvertisingId());
            SettingController.ListenChanges(App.Log);
            await userRepository.CreatePlayer(record);
            if (Closed) return;
            MigrateNewCountSystem();
            onUserCreateCompletted.Invoke();
        }
        catch (Exception e)
        {
            if (Closed) return;
            App.Log.Error("Creating the player's document failed: " + AuthRepository.Innermost(e));
            // The account exists already; without its document it could never get in, so OK tries again.
            ShowFailWithRetry(AuthRepository.Innermost(e).Message, () => Track(CreateUserDocument(userId)));
        }
    }

    private async Task AskAdvertisingId()
    {
        var answer = await Services.Device.RequestAdvertisingIdAsync();
        App.Log.Info("advertisingId " + answer.AdvertisingId + " " + answer.TrackingEnabled + " " + answer.Error);
        if (User.instance != null) User.instance.advertisementId = answer.AdvertisingId;
    }

    private void OnUserCreated()
    {
        App.Log.Info("On User Create Compllete Load Main Scene...");
        dialogSystem.ResetAnimationStates();
        FollowUserDocument(User.instance?.UserId);
        App.LoadScreen(MainSceneName);
    }

    // The gateway keeps one document listener, so the shared record follows only this account.
    private void FollowUserDocument(string? userId)
    {
        fb ??= FirebaseController.instance;
        if (fb == null || string.IsNullOrEmpty(userId))
        {
            App.Log.Error("The player's document cannot be followed: " + (fb == null ? "no gateway" : "no user id"));
            return;
        }
        fb.ListenForPoints(userId);
    }

    /// <summary>
    /// Gives each per-app counter map an entry for this app: the old single value when the map is
    /// still empty, 0 when other apps already have entries. Each changed map is written at once.
    /// </summary>
    public void MigrateNewCountSystem()
    {
        var record = User.instance;
        if (record == null) return;
        var appKey = Services.Device.AppKey;
        Migrate(appKey, record.BonusGameCountDic, record.CountBonus, "countBonusByGame");
        Migrate(appKey, record.HourlyGameCountDic, record.CountHourly, "countHourlyByGame");
        Migrate(appKey, record.HugeGameCountDic, record.CountHuge, "countHugeByGame");
        Migrate(appKey, record.InviteCountDic, record.countPerInvite, "inviteCountDic");
        Migrate(appKey, record.IsRatedByGame, record.IsRated, "isRatedByGame");
        Migrate(appKey, record.LastBonusClaimByGame, record.LastBonusClaim, "lastBonusClaimByGame");
        Migrate(appKey, record.LastHourlyClaimByGame, record.LastHourlyClaim, "lastHourlyClaimByGame");
        Migrate(appKey, record.LastHugeClaimByGame, record.LastHugeClaim, "lastHugeClaimByGame");
        Migrate(appKey, record.LastFriendsClaimByGame, record.LastFriendsClaim, "lastFriendsClaimByGame");
    }

    private void Migrate(string appKey, Dictionary<string, int?> map, int? legacy, string documentKey)
    {
        if (map.ContainsKey(appKey)) return;
        map[appKey] = map.Count == 0 ? legacy ?? 0 : 0;
        fb ??= FirebaseController.instance;
        if (fb == null)
        {
            App.Log.Error($"Migrated {documentKey} cannot be written: no gateway.");
            return;
        }
        StartRoutine(fb.UpdateCountField(documentKey, map));
    }

    /// <summary>Policy panel: accept the terms and go back to the form.</summary>
    public void Accept()
    {
        privacyPolicy.IsOn = true;
        policyPanel.SetActive(false);
        scenePanel.SetActive(true);
    }

    /// <summary>Policy panel: decline the terms and go back to the form.</summary>
    public void Decline()
    {
        privacyPolicy.IsOn = false;
        policyPanel.SetActive(false);
        scenePanel.SetActive(true);
    }

    private void ShowPolicyText(string text)
    {
        if (policyText == null || policyText.IsDestroyed) return;
        policyText.Text = text;
        LoginScreen.FitPolicyText(policyText);
    }

    // The fail dialog's OK tries again: by default the whole start path, by starting this screen over.
    private void ShowFailWithRetry(string message, Action? retry = null)
    {
        Fail(message);
        _retry = retry ?? (() => App.LoadScreen(LoginScreenName));
        dialogSystem.failButton.OnClick.AddListener(_retry);
    }

    private void Fail(string message, bool reset = true)
    {
        if (_retry != null) dialogSystem.failButton.OnClick.RemoveListener(_retry);
        _retry = null;
        if (reset) dialogSystem.ResetAnimationStates();
        dialogSystem.ShowFail(message);
    }

    private DateTime LocalNow() => TimeZoneInfo.ConvertTime(App.Clock.UtcNow, Services.LocalZone).DateTime;

    // Async steps run on the main thread; a fault that escapes them is logged, never lost.
    private void Track(Task task)
    {
        var log = App.Log;
        task.ContinueWith(t => log.Error("Sign-in step failed: " + t.Exception!.GetBaseException()),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }
}
