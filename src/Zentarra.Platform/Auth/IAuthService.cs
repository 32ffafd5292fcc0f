namespace Zentarra.Platform.Auth;

/// <summary>
/// The hosted authentication service: e-mail and password accounts with phone verification
/// by SMS code. Long operations run off the main thread; awaiting them from the game resumes on
/// the main thread. Failures are <see cref="AuthException"/>s carrying the service's message.
/// </summary>
public interface IAuthService
{
    /// <summary>The instance's app name, the key under which callers remember accounts.</summary>
    string AppName { get; }

    /// <summary>Largest accepted auto-verification time-out of a phone request, in milliseconds.</summary>
    int MaxAutoVerifyTimeoutMs { get; }

    /// <summary>Checks (and where it can, fixes) what the service needs; the service is usable once this reports available.</summary>
    Task<DependencyCheckResult> CheckAndFixDependenciesAsync();

    /// <summary>
    /// Raised with this service as sender whenever the signed-in account changes (sign-in,
    /// account creation, sign-out, deletion, a restored session). A new subscriber also gets one
    /// notification for the current state. Each subscriber is called through the
    /// synchronization context that was current when it subscribed (the main thread).
    /// </summary>
    event EventHandler? StateChanged;

    /// <summary>The signed-in account, or null.</summary>
    AuthAccount? CurrentUser { get; }

    Task<AuthAccount> SignInWithEmailAndPasswordAsync(string email, string password);

    /// <summary>Creates an account and signs it in.</summary>
    Task<AuthAccount> CreateUserWithEmailAndPasswordAsync(string email, string password);

    /// <summary>Sends a password-reset mail holding a one-time token.</summary>
    Task SendPasswordResetEmailAsync(string email);

    /// <summary>Sets a new password with the token from a reset mail; the token works once.</summary>
    Task ConfirmPasswordResetAsync(string token, string newPassword);

    /// <summary>Starts SMS verification of a phone number; the outcome arrives through <paramref name="callbacks"/>.</summary>
    void VerifyPhoneNumber(PhoneVerificationRequest request, PhoneVerificationCallbacks callbacks);

    /// <summary>Builds a credential from a verification id and a typed code (no check yet).</summary>
    PhoneCredential GetPhoneCredential(string? verificationId, string? code);

    /// <summary>Signs in the account of the verified phone number, creating one when none has it.</summary>
    Task<AuthAccount> SignInWithCredentialAsync(PhoneCredential credential);

    /// <summary>Links the verified phone number to the signed-in account.</summary>
    Task<AuthAccount> LinkWithCredentialAsync(PhoneCredential credential);

    /// <summary>Changes the signed-in account's e-mail; needs a sign-in within the last few minutes.</summary>
    Task<AuthAccount> UpdateEmailAsync(string newEmail);

    /// <summary>Signs out at once; the stored session is removed in the background.</summary>
    void SignOut();

    /// <summary>Deletes the signed-in account (taken at the moment of the call) and signs it out.</summary>
    Task DeleteCurrentUserAsync();
}
