using System.Text;
using System.Text.RegularExpressions;

namespace Zentarra.Platform.Auth;

/// <summary>The checks and normal forms of what a player types: e-mail, password, phone number, reset code.</summary>
public static partial class AuthInput
{
    /// <summary>E-mail as accounts are keyed: trimmed and lower case.</summary>
    public static string NormaliseEmail(string? email) => (email ?? "").Trim().ToLowerInvariant();

    public static string CheckEmail(string? email)
    {
        var normalised = NormaliseEmail(email);
        if (normalised.Length == 0) throw Fail(AuthError.MissingEmail, AuthMessages.MissingEmail);
        if (normalised.Length > 254 || !EmailPattern().IsMatch(normalised)) throw Fail(AuthError.InvalidEmail, AuthMessages.InvalidEmail);
        return normalised;
    }

    public static void CheckNewPassword(string? password)
    {
        if (string.IsNullOrEmpty(password)) throw Fail(AuthError.MissingPassword, AuthMessages.MissingPassword);
        if (password.Length < 6) throw Fail(AuthError.WeakPassword, AuthMessages.WeakPassword);
    }

    /// <summary>A number in international form (+ and digits), with blanks, dashes, dots and brackets dropped.</summary>
    public static string NormalisePhone(string? phone)
    {
        var digits = new StringBuilder();
        foreach (var c in phone ?? "")
        {
            if (c is ' ' or '-' or '(' or ')' or '.') continue;
            digits.Append(c);
        }
        var normalised = digits.ToString();
        if (!PhonePattern().IsMatch(normalised)) throw Fail(AuthError.InvalidPhoneNumber, AuthMessages.InvalidPhoneNumber);
        return normalised;
    }

    /// <summary>A number as log lines show it: all but the last four digits hidden.</summary>
    public static string MaskPhone(string phone) =>
        phone.Length <= 4 ? "****" : new string('*', phone.Length - 4) + phone[^4..];

    /// <summary>The reset code from what the player pasted: the code itself or the whole link.</summary>
    public static string ResetCodeOf(string? pasted)
    {
        var text = (pasted ?? "").Trim();
        var at = text.IndexOf("oobCode=", StringComparison.Ordinal);
        if (at >= 0)
        {
            text = text[(at + "oobCode=".Length)..];
            var end = text.IndexOf('&');
            if (end >= 0) text = text[..end];
        }
        return text;
    }

    private static AuthException Fail(AuthError error, string message) => new(error, message);

    [GeneratedRegex(@"^[a-z0-9.!#$%&'*+/=?^_`{|}~-]+@[a-z0-9](?:[a-z0-9-]*[a-z0-9])?(?:\.[a-z0-9](?:[a-z0-9-]*[a-z0-9])?)*\.[a-z]{2,}$", RegexOptions.CultureInvariant)]
    private static partial Regex EmailPattern();

    [GeneratedRegex(@"^\+[1-9][0-9]{6,14}$", RegexOptions.CultureInvariant)]
    private static partial Regex PhonePattern();
}
