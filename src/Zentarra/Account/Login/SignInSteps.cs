using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Platform.Auth;

namespace Zentarra.Account;

/// <summary>
/// The login screen's start path and its completions: the service check, the sign-in state, loading
/// or creating the player's record, and the way on to the main screen.
/// </summary>
internal sealed class SignInSteps
{
    private readonly LoginUIController _c;
    private Action? _showDone;

    public SignInSteps(LoginUIController controller) => _c = controller;

    private AuthRepository Auth => _c.authRepository;

    public async Task Start()
    {
        var app = _c.App;
        _c.authRepository = new AuthRepository(_c.Services, app.Preferences, app.Log);
        _c.userRepository = new UserRepository(_c.Services, app.Log);
        Auth.onPolicyReady.AddListener(_c.ShowPolicyText);
        Auth.onVerifyCompletted.AddListener(userId => _c.Track(CreateUserDocument(userId)));
        _c.onUserCreateCompletted.AddListener(OnUserCreated);
        _c.dialogSystem.ShowLoading();

        var status = await Auth.InitFirebase();
        if (_c.Closed) return;
        if (status != DependencyStatus.Available)
        {
            // Nothing below can work without the service; say so and let the player try again.
            _c.ShowFailWithRetry("Sign-in is not available right now. " + Auth.UnavailableReason);
            return;
        }

        Auth.authStateChangedEvent.AddListener(OnAuthStateMessage);
        Auth.ListenAuthChanged();
        Auth.onTokenGenerated.AddListener(_c.PhoneCode.OnCodeSent);
        _c.FİllCountryCodes();
        _c.fb ??= FirebaseController.instance;
        if (_c.fb != null)
        {
            _showDone = () =>
            {
                _c.dialogSystem.ResetAnimationStates();
                _c.dialogSystem.ShowSuccessMessage();
            };
            _c.fb.onMailUpdated.AddListener(_showDone);
            _c.fb.onPasswordResetSend.AddListener(_showDone);
        }
    }

    /// <summary>The gateway outlives the screen; its events must not reach the screen's dialogs.</summary>
    public void Close()
    {
        if (_c.fb != null && _showDone != null)
        {
            _c.fb.onMailUpdated.RemoveListener(_showDone);
            _c.fb.onPasswordResetSend.RemoveListener(_showDone);
        }
    }

    private void OnAuthStateMessage(string msj) => _c.Track(HandleAuthState(msj));

    public async Task HandleAuthState(string msj)
    {
        var app = _c.App;
        if (msj != AuthRepository.Authenticated)
        {
            // Only the start's loading overlay goes: a message up at the same moment (a failed
            // registration listens again and hears "Signed Out" at once) must stay readable.
            _c.dialogSystem.loadingAnimator.SetTrigger(Games.Dialogs.DialogSystem.ResetStateTrigger);
            return;
        }
        try
        {
            var record = await _c.userRepository.GetUserDocument();
            if (_c.Closed) return;
            if (record == null || record.isBlocked)
            {
                _c.Fail(LoginUIController.UserNotFound);
                return;
            }
            SettingController.ListenChanges(app.Log);
            _c.MigrateNewCountSystem();
            if (record.ip == "" || string.IsNullOrEmpty(record.country))
            {
                await FillLocation(record);
                if (_c.Closed) return;
            }
            FollowUserDocument(record.UserId);
            await app.Delay(LoginUIController.MainScreenDelaySeconds, _c.ClosedToken);
            if (_c.Closed) return;
            _c.dialogSystem.ResetAnimationStates();
            app.LoadScreen(LoginUIController.MainSceneName);
        }
        catch (OperationCanceledException) when (_c.Closed)
        {
        }
        catch (Exception e)
        {
            if (_c.Closed) return;
            app.Log.Error("Loading the player failed: " + AuthRepository.Innermost(e));
            _c.ShowFailWithRetry(FirebaseController.FailureText(e));
        }
    }

    // Without an answer the record keeps its empty location and is looked up again at the next start.
    private async Task FillLocation(User record)
    {
        var address = IpManager.ConfiguredAddress;
        if (_c.iPManager == null || address.Length == 0) return;
        var answer = await _c.iPManager.GetIpModel(address);
        if (_c.Closed) return;
        if (answer == null)
        {
            _c.App.Log.Warn("No location answer; the player's location stays empty until the next start.");
            return;
        }
        record.ip = answer.Ip;
        record.country = answer.CountryName;
        await _c.userRepository.UpdateUser(record);
    }

    public async Task Login()
    {
        var email = _c.loginEmail.Text;
        var password = _c.loginPassword.Text;
        // An empty field gets the same answer as in registration rather than none at all.
        if (email.Length == 0 || password.Length == 0)
        {
            _c.Fail(LoginUIController.EmptyRegistration, reset: false);
            return;
        }
        _c.dialogSystem.ShowLoading();
        // Signing in again as the account already signed in changes no state, so no message follows.
        var before = Auth.auth?.CurrentUser;
        try
        {
            var id = await Auth.Login(email, password);
            if (_c.Closed) return;
            if (!string.IsNullOrEmpty(id))
            {
                await Auth.SubscribeToTopic();
                if (_c.Closed) return;
                if (before != null && before.Uid == id) await HandleAuthState(AuthRepository.Authenticated);
                return;
            }
            _c.Fail(LoginUIController.LoginFailed);
        }
        catch (Exception e)
        {
            if (_c.Closed) return;
            _c.Fail(AuthRepository.Innermost(e).Message);
        }
    }

    public async Task Register()
    {
        var email = _c.registerEmail.Text;
        var password = _c.registerPassword.Text;
        if (email.Length == 0 || password.Length == 0)
        {
            _c.Fail(LoginUIController.EmptyRegistration, reset: false);
            return;
        }
        if (!_c.privacyPolicy.IsOn)
        {
            _c.Fail(LoginUIController.PolicyNotAccepted, reset: false);
            return;
        }
        _c.dialogSystem.ShowLoading();
        Auth.authStateChangedEvent.RemoveAllListeners();
        // Without a configured service the lookup falls back to the machine's region.
        _c.iPManager?.StartRoutine(_c.iPManager.GetRequest(IpManager.ConfiguredAddress));
        try
        {
            var id = await Auth.Register(email, password);
            if (_c.Closed) return;
            _c.App.Log.Info("New User ID: " + id);
            if (!string.IsNullOrEmpty(id)) _c.dialogSystem.ResetAnimationStates();
        }
        catch (Exception e)
        {
            if (_c.Closed) return;
            _c.dialogSystem.ResetAnimationStates();
            Auth.authStateChangedEvent.AddListener(OnAuthStateMessage);
            Auth.ListenAuthChanged();
            var message = AuthRepository.Innermost(e).Message;
            _c.Fail(message == LoginUIController.EmailInUse ? LoginUIController.EmailInUseAdvice : message, reset: false);
            _c.App.Log.Error("Registration failed: " + message);
        }
    }

    // Runs for every completed registration or phone confirmation.
    private async Task CreateUserDocument(string userId)
    {
        var app = _c.App;
        app.Log.Info("On Register Complleted Check Mail and create user document...");
        _c.dialogSystem.ShowLoading();
        try
        {
            // A phone confirmation of an account that already has its document must not replace
            // the stored record: that player simply signs in with it.
            if (await _c.userRepository.HasUserDocument(userId))
            {
                if (_c.Closed) return;
                app.Log.Info("The account already has its document; signing in with it.");
                await HandleAuthState(AuthRepository.Authenticated);
                return;
            }
            if (_c.Closed) return;
            var deviceId = _c.Services.Device.DeviceId;
            var record = new User
            {
                UserId = userId,
                Email = Auth.auth?.CurrentUser?.Email,
                PhoneNumber = "",
                hourluSpinAdLength = 8,
                bonusSpinAdLenght = 5,
                TotalPoints = "0",
                RegisterDate = LocalNow().ToString(CultureInfo.CurrentCulture),
                lastCashOutTime = "",
                referenceMail = _c.referenceEmail.Text,
                countPerInvite = 0,
                ip = "",
                advertisementId = "",
                // The device is listed once.
                deviceIds = new List<string> { deviceId },
            };
            User.instance = record;
            _c.Track(AskAdvertisingId());
            SettingController.ListenChanges(app.Log);
            await _c.userRepository.CreatePlayer(record);
            if (_c.Closed) return;
            _c.MigrateNewCountSystem();
            _c.onUserCreateCompletted.Invoke();
        }
        catch (Exception e)
        {
            if (_c.Closed) return;
            app.Log.Error("Creating the player's document failed: " + AuthRepository.Innermost(e));
            // The account exists already; without its document it could never get in, so OK tries again.
            _c.ShowFailWithRetry(FirebaseController.FailureText(e), () => _c.Track(CreateUserDocument(userId)));
        }
    }

    private async Task AskAdvertisingId()
    {
        var answer = await _c.Services.Device.RequestAdvertisingIdAsync();
        _c.App.Log.Info("advertisingId " + answer.AdvertisingId + " " + answer.TrackingEnabled + " " + answer.Error);
        if (User.instance != null) User.instance.advertisementId = answer.AdvertisingId;
    }

    private void OnUserCreated()
    {
        _c.App.Log.Info("On User Create Compllete Load Main Scene...");
        _c.dialogSystem.ResetAnimationStates();
        FollowUserDocument(User.instance?.UserId);
        _c.App.LoadScreen(LoginUIController.MainSceneName);
    }

    // The gateway keeps one document listener, so the shared record follows only this account.
    private void FollowUserDocument(string? userId)
    {
        _c.fb ??= FirebaseController.instance;
        if (_c.fb == null || string.IsNullOrEmpty(userId))
        {
            _c.App.Log.Error("The player's document cannot be followed: " + (_c.fb == null ? "no gateway" : "no user id"));
            return;
        }
        _c.fb.ListenForPoints(userId);
    }

    private DateTime LocalNow() => TimeZoneInfo.ConvertTime(_c.App.Clock.UtcNow, _c.Services.LocalZone).DateTime;
}
