namespace Zentarra.Platform.Auth;

/// <summary>
/// An opaque token handed out with a code-sent notification; passing it back with a new
/// request for the same number forces a fresh code.
/// </summary>
public sealed record ResendToken(string Value)
{
    public override string ToString() => "ResendToken(****)";
}

/// <summary>A request to verify a phone number by SMS code.</summary>
/// <param name="PhoneNumber">The full number with its country code, for example +905551234567.</param>
/// <param name="AutoVerifyTimeoutMs">How long to wait for automatic retrieval before the timed-out callback; capped at <see cref="IAuthService.MaxAutoVerifyTimeoutMs"/>.</param>
/// <param name="ResendToken">The token of an earlier code-sent notification, to force a new code.</param>
public sealed record PhoneVerificationRequest(string PhoneNumber, int AutoVerifyTimeoutMs, ResendToken? ResendToken = null);

/// <summary>
/// The four outcomes of a phone verification request. Each is delivered on the main thread
/// (the synchronization context current when the request was made).
/// </summary>
public sealed class PhoneVerificationCallbacks
{
    /// <summary>The number was verified without a typed code.</summary>
    public Action<PhoneCredential>? VerificationCompleted { get; init; }
    /// <summary>The request failed; the argument is the service's error text.</summary>
    public Action<string>? VerificationFailed { get; init; }
    /// <summary>A code was sent: the verification id and the resend token.</summary>
    public Action<string, ResendToken>? CodeSent { get; init; }
    /// <summary>Automatic retrieval gave up; the argument is the verification id.</summary>
    public Action<string>? CodeAutoRetrievalTimeOut { get; init; }
}

/// <summary>
/// A phone credential built from a verification id and the code the player typed.
/// <see cref="IsValid"/> only says whether it is well formed; the code itself is checked when
/// the credential is used.
/// </summary>
public sealed class PhoneCredential
{
    public PhoneCredential(string? verificationId, string? code)
    {
        VerificationId = verificationId ?? "";
        Code = code ?? "";
    }

    public string VerificationId { get; }
    public string Code { get; }

    public bool IsValid() =>
        VerificationId.Length > 0 && Code.Length == 6 && Code.All(c => c is >= '0' and <= '9');

    public override string ToString() => "PhoneCredential(****)";
}
