using Zentarra.Account;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.Ledger;

/// <summary>Reads a player's ledger: pages of the newest entries for screens, and the balance check.</summary>
public static class LedgerReader
{
    /// <summary>The newest <paramref name="count"/> entries, newest first; only that page is read.</summary>
    public static async Task<IReadOnlyList<LedgerEntry>> NewestAsync(IDocumentStore db, string userId, int count,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var page = await db.GetCollectionAsync(PointsLedger.CollectionPath(userId), new CollectionQuery(Descending: true, Limit: count),
            cancellationToken);
        return Readable(page);
    }

    /// <summary>
    /// Up to <paramref name="count"/> entries numbered below <paramref name="number"/>, newest first: the
    /// page after one that ended with entry <paramref name="number"/>. Each is read by its id.
    /// </summary>
    public static async Task<IReadOnlyList<LedgerEntry>> OlderThanAsync(IDocumentStore db, string userId, long number, int count,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentOutOfRangeException.ThrowIfNegative(count);
        var reads = new List<Task<DocumentSnapshot>>();
        for (var n = number - 1; n >= 1 && reads.Count < count; n--)
            reads.Add(db.GetAsync(PointsLedger.EntryPath(userId, n), cancellationToken));
        return Readable(await Task.WhenAll(reads));
    }

    /// <summary>Reads every entry and the stored total, and compares them.</summary>
    public static async Task<LedgerBalance> CheckAsync(IDocumentStore db, string userId, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(db);
        var user = await db.GetAsync(DocumentPath.Combine("users", userId), cancellationToken);
        var entries = await db.GetCollectionAsync(PointsLedger.CollectionPath(userId), null, cancellationToken);
        long sum = 0;
        var readable = 0;
        long? newest = null;
        long newestNumber = 0;
        foreach (var snapshot in entries)
        {
            if (!LedgerEntry.TryRead(snapshot, out var entry))
                continue;
            readable++;
            sum = unchecked(sum + entry.Amount);
            if (entry.Number > newestNumber)
            {
                newestNumber = entry.Number;
                newest = entry.BalanceAfter;
            }
        }
        return new LedgerBalance(userId, user.Exists ? PointsText.FromStored(user["totalPoints"]) : null, sum, readable,
            entries.Count - readable, newest);
    }

    private static List<LedgerEntry> Readable(IEnumerable<DocumentSnapshot> snapshots)
    {
        var list = new List<LedgerEntry>();
        foreach (var snapshot in snapshots)
            if (LedgerEntry.TryRead(snapshot, out var entry))
                list.Add(entry);
        return list;
    }
}
