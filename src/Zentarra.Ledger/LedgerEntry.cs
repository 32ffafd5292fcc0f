using System.Globalization;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.Ledger;

/// <summary>
/// One read entry of a player's ledger. <see cref="Source"/> is null when the stored name is not one this
/// version knows (<see cref="SourceName"/> keeps it); <see cref="Time"/> is null when it is missing.
/// </summary>
public sealed record LedgerEntry(
    string Id,
    long Number,
    long Amount,
    PointsSource? Source,
    string SourceName,
    string? Reference,
    long BalanceAfter,
    DateTimeOffset? Time)
{
    /// <summary>An operator's reason for the movement, when one was given.</summary>
    public string? Reason { get; init; }

    /// <summary>The entry number an id stands for; false for an id that is not one.</summary>
    public static bool TryNumberOf(string id, out long number)
    {
        number = 0;
        return id.Length == PointsLedger.IdDigits && id.All(char.IsAsciiDigit)
            && long.TryParse(id, NumberStyles.None, CultureInfo.InvariantCulture, out number) && number > 0;
    }

    /// <summary>
    /// Reads a stored entry. Amounts and balances must be whole numbers; anything else makes the
    /// entry unreadable (false), which the checks report instead of counting it as zero.
    /// </summary>
    public static bool TryRead(DocumentSnapshot snapshot, out LedgerEntry entry)
    {
        ArgumentNullException.ThrowIfNull(snapshot);
        entry = null!;
        if (!snapshot.Exists || !snapshot.TryGet<long>("amount", out var amount) || !snapshot.TryGet<long>("balanceAfter", out var after))
            return false;
        var name = snapshot["source"] as string ?? "";
        TryNumberOf(snapshot.Id, out var number);
        entry = new LedgerEntry(
            snapshot.Id,
            number,
            amount,
            PointsSources.TryParse(name, out var source) ? source : null,
            name,
            snapshot["reference"] as string,
            after,
            snapshot.TryGet<DateTimeOffset>("time", out var time) ? time : null)
        {
            Reason = snapshot["reason"] as string,
        };
        return true;
    }
}
