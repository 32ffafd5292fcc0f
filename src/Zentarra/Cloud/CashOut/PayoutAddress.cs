using NBitcoin;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// Checks what a player types as a payout destination: a FaucetPay e-mail, or a bitcoin main-network
/// address (bech32 or bech32m segwit, or base58check legacy and script addresses, checksum included).
/// Both are trimmed first; control characters and overlong texts are refused.
/// </summary>
public static class PayoutAddress
{
    public const int MaxEmailLength = 254;
    /// <summary>The longest bech32 text is 90 characters.</summary>
    public const int MaxWalletLength = 90;

    public const string EmailInvalidText = "Please enter a valid FaucetPay e-mail.";
    public const string WalletInvalidText = "This is not a bitcoin address. Please check it and try again.";
    public const string TestnetText = "This is a test-network address. Please enter a bitcoin main-network address.";

    /// <summary>The trimmed e-mail, or null with the reason in <paramref name="error"/>.</summary>
    public static string? CheckEmail(string? typed, out string? error)
    {
        var text = (typed ?? "").Trim();
        error = null;
        if (text.Length == 0 || text.Length > MaxEmailLength || HasControl(text) || text.IndexOf('@') < 1
            || text.IndexOf('@') == text.Length - 1 || text.Contains(' '))
        {
            error = EmailInvalidText;
            return null;
        }
        return text;
    }

    /// <summary>The trimmed address when it is a valid main-network bitcoin address; otherwise null and the reason.</summary>
    public static string? CheckWallet(string? typed, out string? error)
    {
        var text = (typed ?? "").Trim();
        error = null;
        if (text.Length == 0 || text.Length > MaxWalletLength || HasControl(text))
        {
            error = WalletInvalidText;
            return null;
        }
        if (IsOn(text, Network.Main))
            return text;
        error = IsOn(text, Network.TestNet) || IsOn(text, Network.RegTest) ? TestnetText : WalletInvalidText;
        return null;
    }

    private static bool IsOn(string text, Network network)
    {
        try
        {
            BitcoinAddress.Create(text, network);
            return true;
        }
        catch (FormatException)
        {
            return false;
        }
        catch (NotSupportedException)
        {
            return false;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    private static bool HasControl(string text)
    {
        foreach (var c in text)
            if (char.IsControl(c) || c is '\u2028' or '\u2029' || char.GetUnicodeCategory(c) == System.Globalization.UnicodeCategory.Format)
                return true;
        return false;
    }
}
