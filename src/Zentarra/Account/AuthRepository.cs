using Zentarra.Engine;
using Zentarra.Engine.Preferences;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Platform.Push;

namespace Zentarra.Account;

/// <summary>
/// The authentication service as the login screen uses it: the dependency check, sign-in and
/// registration, state notifications turned into "Authenticated" / "Signed Out", phone
/// verification by SMS code, the policy text and the push topic. The login screen makes one when
/// it starts and ends it with <see cref="OnDestroy"/> when it closes.
/// </summary>
public sealed class AuthRepository
{
    public const string Authenticated = "Authenticated";
    public const string SignedOut = "Signed Out";
    public const string VerificationIdKey = "phoneAuthVerificationId";
    public const string PolicyCollection = "policy";
    public const string PushTopic = "all";

    private readonly IAuthService _service;
    private readonly IDocumentStore _db;
    private readonly AppConfig _config;
    private readonly ILog _log;
    private readonly PhoneVerificationSteps _phone;
    private readonly PushTopicSubscription _topic;
    private string? _unavailableReason;

    public DependencyStatus dependencyStatus = DependencyStatus.UnavailableOther;
    /// <summary>The service, once the dependency check has reported it available.</summary>
    public IAuthService? auth;
    public string phoneAuthVerificationId = "";
    public readonly UiEvent<ResendToken> onTokenGenerated;
    public readonly UiEvent<string> authStateChangedEvent;
    public readonly UiEvent<string> onCredentialError;
    public readonly UiEvent<string> onVerifyCompletted;
    public readonly UiEvent<string> onVerifyFailed;
    public readonly UiEvent<string> onPolicyReady;
    public AuthAccount? user;
    public readonly Dictionary<string, AuthAccount> userByAuth;

    public AuthRepository(GameServices services, IPreferences preferences, ILog? log = null)
    {
        ArgumentNullException.ThrowIfNull(services);
        ArgumentNullException.ThrowIfNull(preferences);
        _service = services.Auth;
        _db = services.Db;
        _config = services.Config;
        _log = log ?? NullLog.Instance;
        _phone = new PhoneVerificationSteps(this, _service, preferences, _log);
        _topic = new PushTopicSubscription(services.Push, OnTokenReceived, OnMessageReceived, _log);
        onTokenGenerated = new UiEvent<ResendToken>();
        authStateChangedEvent = new UiEvent<string>();
        onCredentialError = new UiEvent<string>();
        onVerifyCompletted = new UiEvent<string>();
        onVerifyFailed = new UiEvent<string>();
        onPolicyReady = new UiEvent<string>();
        userByAuth = new Dictionary<string, AuthAccount>(StringComparer.Ordinal);
    }

    /// <summary>Why the last dependency check did not report available (for the player's message).</summary>
    public string UnavailableReason => _unavailableReason ?? "The sign-in service is not available.";

    public async Task<DependencyStatus> InitFirebase()
    {
        try
        {
            var result = await _service.CheckAndFixDependenciesAsync();
            dependencyStatus = result.Status;
            _unavailableReason = result.IsAvailable ? null : result.Reason;
        }
        catch (Exception e)
        {
            dependencyStatus = DependencyStatus.UnavailableOther;
            _unavailableReason = Innermost(e).Message;
        }
        if (dependencyStatus == DependencyStatus.Available) auth = _service;
        else _log.Warn($"Dependency check: {dependencyStatus} ({UnavailableReason})");
        return dependencyStatus;
    }

    public async Task<string> Login(string mail, string password)
    {
        var service = await RequireAuth();
        var account = await service.SignInWithEmailAndPasswordAsync(mail, password);
        return account.Uid;
    }

    /// <summary>Creates the account; <see cref="onVerifyCompletted"/> is raised with its id before this returns.</summary>
    public async Task<string> Register(string email, string password)
    {
        StopListeningAuthStateChaged();
        var service = await RequireAuth();
        var account = await service.CreateUserWithEmailAndPasswordAsync(email, password);
        onVerifyCompletted.Invoke(account.Uid);
        return account.Uid;
    }

    // Without an available service there is nothing to call; the caller shows why.
    private async Task<IAuthService> RequireAuth()
    {
        if (dependencyStatus != DependencyStatus.Available) await InitFirebase();
        return auth ?? throw new AuthException(AuthError.Unavailable, UnavailableReason);
    }

    public void AuthStateChanged(object? sender, EventArgs? eventArgs)
    {
        user = null;
        var senderAuth = sender as IAuthService;
        if (senderAuth != null && userByAuth.TryGetValue(senderAuth.AppName, out var remembered)) user = remembered;
        if (senderAuth != null && ReferenceEquals(senderAuth, auth))
        {
            var current = senderAuth.CurrentUser;
            if (!Equals(current, user))
            {
                if (current != null)
                {
                    user = current;
                    userByAuth[senderAuth.AppName] = current;
                    authStateChangedEvent.Invoke(Authenticated);
                }
                else
                {
                    _log.Info("Signed out " + user!.Uid);
                    authStateChangedEvent.Invoke(SignedOut);
                }
                return;
            }
        }
        authStateChangedEvent.Invoke(SignedOut);
    }

    public void ListenAuthChanged()
    {
        if (auth == null)
        {
            _log.Warn("Cannot listen to the sign-in state: the service is not available.");
            return;
        }
        auth.StateChanged += OnServiceStateChanged;
    }

    public void StopListeningAuthStateChaged()
    {
        try
        {
            if (auth != null) auth.StateChanged -= OnServiceStateChanged;
        }
        catch (Exception e)
        {
            _log.Error(Innermost(e).Message);
        }
    }

    private void OnServiceStateChanged(object? sender, EventArgs e) => AuthStateChanged(sender, e);

    /// <summary>Asks for an SMS code; <see cref="onTokenGenerated"/> follows once it is sent.</summary>
    public void VerifyPhoneNumber(string phoneNumber) => _phone.Verify(phoneNumber);

    /// <summary>Asks for a new code with the token of the last one.</summary>
    public void ReSendCode(string phoneNumber, ResendToken forceTokenId) => _phone.Resend(phoneNumber, forceTokenId);

    /// <summary>Confirms a typed SMS code against the last request, even one made before a restart.</summary>
    public Task VerifyReceivedPhoneCode(string receivedCode, string email) => _phone.ConfirmCode(receivedCode);

    /// <summary>Reads the privacy-policy text and raises <see cref="onPolicyReady"/> with it.</summary>
    public async Task GetPolicy()
    {
        var text = await PolicyReader.Read(_db, _config, _log);
        if (text != null) onPolicyReady.Invoke(text);
    }

    public Task<bool> SubscribeToTopic() => _topic.Subscribe(PushTopic);

    public void OnTokenReceived(object? sender, PushTokenEventArgs token) => _log.Info("Received Registration Token: ");

    public void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        // Push messages carry nothing the login screen acts on.
    }

    public void OnDestroy()
    {
        StopListeningAuthStateChaged();
        // The push service outlives the screen; its handlers must not keep this repository alive.
        _topic.Close();
        authStateChangedEvent.RemoveAllListeners();
        onTokenGenerated.RemoveAllListeners();
        onCredentialError.RemoveAllListeners();
        onVerifyCompletted.RemoveAllListeners();
        onVerifyFailed.RemoveAllListeners();
        onPolicyReady.RemoveAllListeners();
    }

    internal static Exception Innermost(Exception e)
    {
        while (e.InnerException != null) e = e.InnerException;
        return e;
    }
}
