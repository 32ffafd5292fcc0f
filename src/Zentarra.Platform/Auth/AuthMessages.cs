/*
 * Holds the texts that become AuthException.Message, which the player reads directly, while code
 * tells failures apart by AuthError. AuthInput pairs some of these texts with their error values
 * when it rejects typed input. All are constants except the lock-out text, which is built from the
 * time left.
 */
namespace Zentarra.Platform.Auth;

/// <summary>The authentication service's own error texts, the same from every implementation; the game shows them as they stand.</summary>
public static class AuthMessages
{
    public const string EmailAlreadyInUse = "The email address is already in use by another account.";
    public const string WrongPassword = "The password is invalid or the user does not have a password.";
    public const string UserNotFound = "There is no user record corresponding to this identifier. The user may have been deleted.";
    /// <summary>
    /// AuthInput.CheckEmail uses this for an address over 254 characters or one that fails its
    /// pattern; a blank one gets MissingEmail instead.
    /// </summary>
    public const string InvalidEmail = "The email address is badly formatted.";
    /// <summary>
    /// The 6 repeats the minimum length written in AuthInput.CheckNewPassword, so the two must
    /// change together.
    /// </summary>
    public const string WeakPassword = "The given password is invalid. [ Password should be at least 6 characters ]";
    public const string MissingEmail = "An email address must be provided.";
    public const string MissingPassword = "A password must be provided.";
    public const string NotInitialised = "The authentication service is not available. Run the dependency check first.";
    public const string NoSignedInUser = "This operation needs a signed-in user. Sign in and try again.";
    public const string RequiresRecentLogin = "This operation is sensitive and requires recent authentication. Log in again before retrying this request.";
    /// <summary>
    /// Thrown by AuthInput.NormalisePhone after blanks, dashes, dots and brackets are dropped, so
    /// those separators alone don't cause it.
    /// </summary>
    public const string InvalidPhoneNumber = "The format of the phone number provided is incorrect. Please enter the phone number in a format that can be parsed into E.164 format. E.164 phone numbers are written in the format [+][country code][subscriber number including area code].";
    public const string TooManySmsRequests = "We have blocked all requests from this device due to unusual activity. Try again later.";
    public const string InvalidVerificationId = "The verification ID used to create the phone auth credential is invalid.";
    public const string InvalidVerificationCode = "The SMS verification code used to create the phone auth credential is invalid. Please resend the verification code SMS and be sure to use the verification code provided by the user.";
    public const string CodeExpired = "The SMS code has expired. Please re-send the verification code to try again.";
    public const string TooManyCodeAttempts = "Too many attempts with a wrong SMS code. Please re-send the verification code to try again.";
    public const string CredentialAlreadyInUse = "This credential is already associated with a different user account.";
    public const string InvalidResetToken = "The action code is invalid. This can happen if the code is malformed, expired, or has already been used.";
    public const string ResetTokenExpired = "The action code has expired.";

    public static string LockedOut(TimeSpan remaining)
    {
        // Rounding up avoids naming a wait shorter than the one left, and the minimum of 1 covers
        // zero or negative time. Up to 90 seconds is given in seconds, anything longer in minutes:
        // 30 seconds stays "30 seconds", 91 seconds becomes "2 minutes".
        var wait = remaining.TotalSeconds <= 90
            ? $"{Math.Max(1, (int)Math.Ceiling(remaining.TotalSeconds))} seconds"
            : $"{(int)Math.Ceiling(remaining.TotalMinutes)} minutes";
        return "Access to this account has been temporarily disabled due to many failed login attempts. " +
               $"Try again in {wait}, or reset your password.";
    }
}
