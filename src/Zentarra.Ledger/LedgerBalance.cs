using Zentarra.Account;

namespace Zentarra.Cloud.Ledger;

/// <summary>
/// A player's stored total beside the sum of the ledger's entries. <see cref="StoredTotal"/> is null when
/// the player's record or its total is missing; <see cref="Unreadable"/> counts entries that could not
/// be read (they are not in <see cref="Sum"/>).
/// </summary>
public sealed record LedgerBalance(string UserId, string? StoredTotal, long Sum, int Entries, int Unreadable, long? NewestBalance)
{
    /// <summary>No entry yet: an account that has not signed in since the ledger came.</summary>
    public bool NotOpened => Entries == 0 && Unreadable == 0;

    /// <summary>The ledger no longer explains the stored total (a total set by hand, an entry edited or lost).</summary>
    public bool Drifted => !NotOpened && (Unreadable > 0 || !PointsText.TryParseLong(StoredTotal, out var total) || total != Sum);

    /// <summary>Stored total less the ledger's sum, when both are readable.</summary>
    public long? Difference => PointsText.TryParseLong(StoredTotal, out var total) ? total - Sum : null;
}
