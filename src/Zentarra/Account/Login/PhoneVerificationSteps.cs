/*
 * Carries out the phone steps between the auth service and AuthRepository, whose events report the
 * results to the screen. Verify and Resend start a request and return at once; the service answers
 * later through callbacks. A sent code passes through OnCodeSent, which stores the verification id
 * that ConfirmCode later needs. ConfirmCode turns that id and the typed code into a credential and
 * links it to the signed-in account.
 */
using Zentarra.Engine;
using Zentarra.Engine.Preferences;
using Zentarra.Platform.Auth;

namespace Zentarra.Account;

/// <summary>
/// Phone verification for <see cref="AuthRepository"/>: asking for an SMS code, asking again with the
/// resend token, and confirming a typed code. The verification id is kept in the preferences so a
/// code still confirms after a restart; neither it nor the resend token goes to the log.
/// </summary>
internal sealed class PhoneVerificationSteps
{
    private readonly AuthRepository _repository;
    private readonly IAuthService _service;
    private readonly IPreferences _preferences;
    private readonly ILog _log;

    public PhoneVerificationSteps(AuthRepository repository, IAuthService service, IPreferences preferences, ILog log)
    {
        _repository = repository;
        _service = service;
        _preferences = preferences;
        _log = log;
    }

    /// <summary>
    /// Looked up on each use, so a service set on the repository later takes over; the one from the
    /// constructor serves only while that is null.
    /// </summary>
    private IAuthService Service => _repository.auth ?? _service;

    public void Verify(string phoneNumber)
    {
        // Read once, so the timeout limit and the request belong to the same service.
        var service = Service;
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
                _repository.onVerifyFailed.Invoke(error);
            },
            CodeSent = OnCodeSent,
            CodeAutoRetrievalTimeOut = _ => _log.Warn("Phone Auth, auto-verification timed out"),
        });
    }

    /// <summary>
    /// Works like Verify but passes the resend token with the request, and links the number itself
    /// when the platform verifies it without a typed code.
    /// </summary>
    public void Resend(string phoneNumber, ResendToken forceTokenId)
    {
        _log.Warn("ReSending Auth, auto-verification timed out");
        var service = Service;
        service.VerifyPhoneNumber(new PhoneVerificationRequest(phoneNumber, service.MaxAutoVerifyTimeoutMs, forceTokenId), new PhoneVerificationCallbacks
        {
            VerificationCompleted = credential => _ = LinkAutoVerified(service, credential),
            VerificationFailed = error => _repository.onVerifyFailed.Invoke(error),
            CodeSent = OnCodeSent,
            CodeAutoRetrievalTimeOut = _ => _log.Warn("Phone Auth, auto-verification timed out"),
        });
    }

    /// <summary>
    /// Started from a callback that does not await it, so it has to catch its own failures; they
    /// are logged and go no further.
    /// </summary>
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
            _log.Warn("Linking the verified phone number failed: " + AuthRepository.Innermost(e).Message);
        }
    }

    /// <summary>
    /// Shared by first requests and resends. The newest id overwrites the stored one, so
    /// ConfirmCode works with the code from the latest SMS.
    /// </summary>
    private void OnCodeSent(string verificationId, ResendToken token)
    {
        _repository.phoneAuthVerificationId = verificationId;
        _preferences.SetString(AuthRepository.VerificationIdKey, verificationId);
        _log.Info("Phone Auth, code sent");
        // Raised last, so the id is already stored when listeners open the code entry.
        _repository.onTokenGenerated.Invoke(token);
    }

    /// <summary>
    /// Reports through events instead of throwing: onVerifyCompletted with the account's id on
    /// success, onCredentialError for an invalid credential or an exception caught here.
    /// </summary>
    public async Task ConfirmCode(string receivedCode)
    {
        try
        {
            var verificationId = _preferences.GetString(AuthRepository.VerificationIdKey, "");
            // Does not fall back to the constructor's service as the Service property does; a
            // missing one becomes an error that carries the repository's reason.
            var service = _repository.auth ?? throw new AuthException(AuthError.Unavailable, _repository.UnavailableReason);
            var credential = service.GetPhoneCredential(verificationId, receivedCode);
            if (!credential.IsValid())
            {
                _repository.onCredentialError.Invoke("Phone verification failed");
                return;
            }
            // Adds the phone number to the account already signed in rather than signing in with
            // it, which is why a current user is required next.
            await service.LinkWithCredentialAsync(credential);
            var current = service.CurrentUser ?? throw new AuthException(AuthError.NoSignedInUser, "No account is signed in.");
            _repository.onVerifyCompletted.Invoke(current.Uid);
        }
        catch (Exception e)
        {
            _repository.onCredentialError.Invoke("Phone verification failed: " + AuthRepository.Innermost(e).Message);
        }
    }
}
