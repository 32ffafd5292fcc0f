namespace Zentarra.Platform.Auth;

/// <summary>What went wrong in an authentication call; the message carries the service's own words.</summary>
public enum AuthError
{
    Unknown = 0,
    /// <summary>The service is not set up (dependency check not run or not available).</summary>
    Unavailable,
    MissingEmail,
    InvalidEmail,
    MissingPassword,
    WeakPassword,
    EmailAlreadyInUse,
    WrongPassword,
    UserNotFound,
    /// <summary>Too many failed attempts; try again later.</summary>
    TooManyRequests,
    NoSignedInUser,
    /// <summary>A sensitive change needs a fresh sign-in first.</summary>
    RequiresRecentLogin,
    InvalidPhoneNumber,
    InvalidVerificationId,
    InvalidVerificationCode,
    /// <summary>The SMS code (or reset token) is past its lifetime.</summary>
    CodeExpired,
    CredentialAlreadyInUse,
    InvalidResetToken,
}
