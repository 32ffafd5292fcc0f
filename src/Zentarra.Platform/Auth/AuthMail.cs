/*
 * Builds the subject and body texts for password-reset mails, e-mail-change notices and SMS codes;
 * sending them is left to the caller, and nothing here keeps state.
 */
using System.Text;

namespace Zentarra.Platform.Auth;

/// <summary>The mails and SMS every authentication service sends, word for word the same.</summary>
public static class AuthMail
{
    /// <summary>The link in a reset mail; the code follows it.</summary>
    public const string ResetLinkPrefix = "zentarra://reset-password?oobCode=";

    public const string ResetSubject = "Reset your password for Zentarra";
    public const string EmailChangedSubject = "Your Zentarra sign-in e-mail was changed";
    public const string SmsSubject = "Zentarra verification code";

    /// <summary>
    /// The token is appended unescaped: AuthTokens.NewToken yields base64url characters, so it
    /// holds no '&amp;', the character at which AuthInput.ResetCodeOf ends the code.
    /// </summary>
    public static string ResetLink(string token) => ResetLinkPrefix + token;

    /// <summary>
    /// Code and link both carry the same token, and AuthInput.ResetCodeOf accepts either when
    /// pasted.
    /// </summary>
    public static string ResetBody(string email, string token, TimeSpan lifetime)
    {
        var minutes = (int)Math.Round(lifetime.TotalMinutes);
        return new StringBuilder()
            .Append("Hello,\n\n")
            .Append("Someone asked to reset the Zentarra password of ").Append(email).Append(".\n")
            .Append("If it was you, open the password-reset form of the game and paste this reset code with your new password:\n\n")
            .Append(token).Append("\n\n")
            .Append("or open this link: ").Append(ResetLink(token)).Append("\n\n")
            .Append("The code works once and expires in ").Append(minutes).Append(" minutes. ")
            .Append("If you did not ask for this, ignore this mail: your password stays as it is.\n")
            .ToString();
    }

    public static string EmailChangedBody(string newEmail) =>
        $"Hello,\n\nThe sign-in e-mail of your Zentarra account was changed to {newEmail}.\n" +
        "If you did not ask for this, reset your password at once.\n";

    public static string SmsBody(string code, TimeSpan lifetime)
    {
        // The floor of one keeps a short lifetime from reading as zero: 20 seconds rounds to 0 and
        // is shown as 1, while the default five minutes stays 5.
        var minutes = Math.Max(1, (int)Math.Round(lifetime.TotalMinutes));
        return $"{code} is your verification code for Zentarra. It expires in {minutes} minutes.";
    }
}
