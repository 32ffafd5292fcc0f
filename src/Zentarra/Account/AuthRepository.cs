using System.Globalization;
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
    private readonly IPushMessaging _push;
    private readonly IDocumentStore _db;
    private readonly AppConfig _config;
    private readonly IPreferences _preferences;
    private readonly ILog _log;
    private string? _unavailableReason;
    private int _pushHandlers;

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
        _push = services.Push;
        _db = services.Db;
        _config = services.Config;
        _preferences = preferences;
        _log = log ?? NullLog.Instance;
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

    public void VerifyPhoneNumber(string phoneNumber)
    {
        var service = auth ?? _service;
        service.VerifyPhoneNumber(new PhoneVerificationRequest(phoneNumber, service.MaxAutoVerifyTimeoutMs), new PhoneVerificationCallbacks
        {
            VerificationCompleted = credential =>
            {
                _log.Info("Phone Auth, auto-verification completed credIsValid: " + (credential.IsValid() ? "True" : "False"));
                _log.Info("Register complete Update User Document... Show Main Page...");
            },
            VerificationFailed = error =>
            {
                _log.Warn(error);
                onVerifyFailed.Invoke(error);
            },
            CodeSent = OnCodeSent,
            CodeAutoRetrievalTimeOut = _ => _log.Warn("Phone Auth, auto-verification timed out"),
        });
    }

    public void ReSendCode(string phoneNumber, ResendToken forceTokenId)
    {
        _log.Warn("ReSending Auth, auto-verification timed out");
        var service = auth ?? _service;
        service.VerifyPhoneNumber(new PhoneVerificationRequest(phoneNumber, service.MaxAutoVerifyTimeoutMs, forceTokenId), new PhoneVerificationCallbacks
        {
            VerificationCompleted = credential => _ = LinkAutoVerified(service, credential),
            VerificationFailed = error => onVerifyFailed.Invoke(error),
            CodeSent = OnCodeSent,
            CodeAutoRetrievalTimeOut = _ => _log.Warn("Phone Auth, auto-verification timed out"),
        });
    }

    private async Task LinkAutoVerified(IAuthService service, PhoneCredential credential)
    {
        _log.Info("Phone Auth, auto-verification completed");
        try
        {
            await service.LinkWithCredentialAsync(credential);
            _log.Info("Register complete Update User Document... Show Main Page...");
        }
        catch (Exception e)
        {
            _log.Warn("Linking the verified phone number failed: " + Innermost(e).Message);
        }
    }

    // Neither the verification id nor the resend token goes to the log.
    private void OnCodeSent(string verificationId, ResendToken token)
    {
        phoneAuthVerificationId = verificationId;
        _preferences.SetString(VerificationIdKey, verificationId);
        _log.Info("Phone Auth, code sent");
        onTokenGenerated.Invoke(token);
    }

    /// <summary>Confirms a typed SMS code against the last request, even one made before a restart.</summary>
    public async Task VerifyReceivedPhoneCode(string receivedCode, string email)
    {
        try
        {
            var verificationId = _preferences.GetString(VerificationIdKey, "");
            var service = auth ?? throw new AuthException(AuthError.Unavailable, UnavailableReason);
            var credential = service.GetPhoneCredential(verificationId, receivedCode);
            if (!credential.IsValid())
            {
                onCredentialError.Invoke("Phone verification failed");
                return;
            }
            await service.LinkWithCredentialAsync(credential);
            var current = service.CurrentUser ?? throw new AuthException(AuthError.NoSignedInUser, "No account is signed in.");
            onVerifyCompletted.Invoke(current.Uid);
        }
        catch (Exception e)
        {
            onCredentialError.Invoke("Phone verification failed: " + Innermost(e).Message);
        }
    }

    /// <summary>Reads the privacy-policy text and raises <see cref="onPolicyReady"/> with it.</summary>
    public async Task GetPolicy()
    {
        try
        {
            var snapshot = await _db.GetAsync(DocumentPath.Combine(PolicyCollection, _config.PolicyDocumentId));
            if (!snapshot.Exists || !snapshot.Contains("policy"))
            {
                _log.Warn($"The policy document {snapshot.Path} has no policy text.");
                return;
            }
            onPolicyReady.Invoke(AsText(snapshot["policy"]));
        }
        catch (Exception e)
        {
            _log.Warn("Reading the policy failed: " + Innermost(e).Message);
        }
    }

    private static string AsText(object? value) => value switch
    {
        null => "",
        string s => s,
        bool b => b ? "True" : "False",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => DocumentJson.ToJsonNode(value)?.ToJsonString() ?? "",
    };

    public async Task<bool> SubscribeToTopic()
    {
        _push.TokenReceived += OnTokenReceived;
        _push.MessageReceived += OnMessageReceived;
        _pushHandlers++;
        try
        {
            await _push.SubscribeAsync(PushTopic);
            return true;
        }
        catch (Exception e)
        {
            _log.Warn("Topic subscription failed: " + Innermost(e).Message);
            return false;
        }
    }

    public void OnTokenReceived(object? sender, PushTokenEventArgs token) => _log.Info("Received Registration Token: ");

    public void OnMessageReceived(object? sender, PushMessageEventArgs e)
    {
        // Push messages carry nothing the login screen acts on.
    }

    public void OnDestroy()
    {
        StopListeningAuthStateChaged();
        // The push service outlives the screen; its handlers must not keep this repository alive.
        for (; _pushHandlers > 0; _pushHandlers--)
        {
            _push.TokenReceived -= OnTokenReceived;
            _push.MessageReceived -= OnMessageReceived;
        }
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
