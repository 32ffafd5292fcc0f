using System.Globalization;
using Zentarra.Rewards;

namespace Zentarra.Cloud.CashOut;

/// <summary>
/// The seven days between cash-outs, counted from the stored <c>lastCashOutTime</c> (a trusted local
/// time as "dd.MM.yyyy HH:mm:ss") against the trusted time now. Exactly seven days later is allowed.
/// </summary>
public static class CashOutWait
{
    public static readonly TimeSpan Period = Ledger.CashOutLimits.Wait;

    public static string Format(DateTime time) => TimeText.Format(time);

    /// <summary>
    /// When the next cash-out is allowed: null when there is no stored time (never cashed out), the time
    /// seven days on otherwise. False when the stored text is not a time in the stored form.
    /// </summary>
    public static bool TryNextAllowed(string? lastCashOutTime, out DateTime? nextAllowed)
    {
        nextAllowed = null;
        if (string.IsNullOrEmpty(lastCashOutTime))
            return true;
        if (!TimeText.TryParse(lastCashOutTime, out var last))
            return false;
        nextAllowed = last + Period;
        return true;
    }

    /// <summary>The refusal for a cash-out at <paramref name="now"/>, or null when it may go ahead.</summary>
    public static string? Refusal(string? lastCashOutTime, DateTime now)
    {
        if (!TryNextAllowed(lastCashOutTime, out var next))
            return UnreadableText;
        return next is { } at && at > now ? WaitText(at) : null;
    }

    public const string UnreadableText =
        "Your last cash-out time could not be read, so no cash-out can start. Please give feedback to support team!";

    /// <summary>The waiting message; the date in the player's own culture.</summary>
    public static string WaitText(DateTime nextAllowed) =>
        "You cannot cash out now!\nYou can cashout at " + nextAllowed.ToString("G", CultureInfo.CurrentCulture);
}
