using System.Globalization;
using Zentarra.Account;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.Ledger;

/// <summary>
/// Moves a player's points and records the movement in <c>users/{uid}/ledger</c> in one commit: the
/// stored total is read afresh, so the ledger's running balance always continues the stored one and two
/// writers (two windows, the operators' tool) cannot lose each other's movements.
/// Entries are numbered from 1 in commit order and the number is the entry's id, padded so that ids sort
/// by number; the first entry of every ledger is the <c>opening</c> one with the balance found then.
/// </summary>
public static class PointsLedger
{
    public const string Collection = "ledger";

    /// <summary>Digits of an entry id; ids sort as their numbers.</summary>
    public const int IdDigits = 12;

    /// <summary>Commit attempts of a move before a conflict with other writers is reported as a failure.</summary>
    public const int DefaultAttempts = 5;

    public static string CollectionPath(string userId) =>
        DocumentPath.ValidateCollection(DocumentPath.Combine("users", userId) + "/" + Collection);

    public static string EntryId(long number) => number.ToString("D" + IdDigits, CultureInfo.InvariantCulture);

    public static string EntryPath(string userId, long number) => DocumentPath.Combine(CollectionPath(userId), EntryId(number));

    /// <summary>
    /// Commits <paramref name="move"/> for <paramref name="userId"/>. Refusals (guard, balance, unreadable
    /// total, missing document) come back as a result; storage failures throw. A ledger that does not
    /// exist yet gets its opening entry in the same commit, so its sum always matches the stored total.
    /// </summary>
    public static Task<PointsMoveResult> MoveAsync(IDocumentStore db, string userId, PointsMove move) =>
        MoveAsync(db, userId, move, DefaultAttempts);

    /// <summary>The same, trying the commit up to <paramref name="maxAttempts"/> times while other writers get in first.</summary>
    public static async Task<PointsMoveResult> MoveAsync(IDocumentStore db, string userId, PointsMove move, int maxAttempts)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(move);
        var userPath = DocumentPath.Combine("users", userId);
        try
        {
            return await db.RunTransactionAsync(async tx =>
            {
                // The ledger's newest entry is read alongside the record; the commit requires the next place free.
                var numbering = NextNumberAsync(db, userId);
                // A refusal leaves it unawaited; its failure is of no interest then.
                _ = numbering.ContinueWith(static t => _ = t.Exception, CancellationToken.None,
                    TaskContinuationOptions.OnlyOnFaulted | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
                var user = await tx.GetAsync(userPath);
                if (!user.Exists)
                    throw new PointsMoveRefusedException("The player's record does not exist.");
                var total = StoredTotal(user);
                if (move.Guard?.Invoke(user) is { } refusal)
                    throw new PointsMoveRefusedException(refusal);
                var after = checked(total + move.Amount);
                if (move.Amount < 0 && after < 0)
                    throw new PointsMoveRefusedException(move.InsufficientMessage);
                if (move.GuardAsync != null && await move.GuardAsync(tx, user) is { } later)
                    throw new PointsMoveRefusedException(later);
                var (number, empty) = await numbering;
                if (empty && await StageOpeningAsync(db, tx, userId, total))
                    number = 2;
                var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
                if (move.AlsoSet != null)
                    foreach (var (key, value) in move.AlsoSet) fields[key] = value;
                fields["totalPoints"] = PointsText.FormatWhole(after);
                tx.Update(userPath, fields);
                // The ledger was read beside the record, not after it: the entry's place must still be free.
                tx.ExpectMissing(EntryPath(userId, number)).Set(EntryPath(userId, number), Entry(move, after));
                move.Stage?.Invoke(tx, user);
                return PointsMoveResult.Ok(after, EntryId(number));
            }, maxAttempts);
        }
        catch (PointsMoveRefusedException refused)
        {
            return PointsMoveResult.Refused(refused.Message);
        }
        catch (OverflowException)
        {
            return PointsMoveResult.Refused("The new balance is out of range.");
        }
    }

    /// <summary>
    /// Gives a player without a ledger its opening entry with the stored total (sign-in of an account
    /// older than the ledger). True when it wrote one; false when the ledger exists, the record is
    /// missing or its total is unreadable. Two windows signing in at once write one opening between them.
    /// </summary>
    public static Task<bool> EnsureOpeningAsync(IDocumentStore db, string userId)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var userPath = DocumentPath.Combine("users", userId);
        return db.RunTransactionAsync(async tx =>
        {
            var user = await tx.GetAsync(userPath);
            return user.Exists && TryStoredTotal(user, out var total) && await StageOpeningAsync(db, tx, userId, total);
        });
    }

    /// <summary>
    /// Stages the opening entry with <paramref name="total"/> when the player's ledger is empty; the
    /// transaction must have read the player's record. True when it staged one. The opening's place is
    /// read through the transaction, so of two openings (two windows, a window and a move) only one commits.
    /// </summary>
    public static async Task<bool> StageOpeningAsync(IDocumentStore db, DocumentTransaction tx, string userId, long total)
    {
        ArgumentNullException.ThrowIfNull(tx);
        if (!(await NextNumberAsync(db, userId)).Empty || (await tx.GetAsync(EntryPath(userId, 1))).Exists)
            return false;
        tx.Set(EntryPath(userId, 1), OpeningEntry(total));
        return true;
    }

    /// <summary>The fields of one ledger entry; <c>time</c> is the commit's server time.</summary>
    public static Dictionary<string, object?> Entry(PointsMove move, long balanceAfter)
    {
        var entry = new Dictionary<string, object?>(StringComparer.Ordinal)
        {
            ["amount"] = move.Amount,
            ["source"] = move.Source.StoredName(),
            ["reference"] = move.Reference,
            ["balanceAfter"] = balanceAfter,
            ["time"] = ServerTimestamp.Value,
        };
        if (move.Reason != null)
            entry["reason"] = move.Reason;
        return entry;
    }

    private static Dictionary<string, object?> OpeningEntry(long total) => Entry(new PointsMove(total, PointsSource.Opening), total);

    /// <summary>A stored total (text or number) as a whole number, or false.</summary>
    public static bool TryStoredTotal(DocumentSnapshot user, out long total)
    {
        ArgumentNullException.ThrowIfNull(user);
        return PointsText.TryParseLong(PointsText.FromStored(user["totalPoints"]), out total);
    }

    private static long StoredTotal(DocumentSnapshot user) =>
        TryStoredTotal(user, out var total)
            ? total
            : throw new PointsMoveRefusedException($"The stored balance \"{PointsText.FromStored(user["totalPoints"])}\" is not a whole number.");

    // The ledger is read outside the transaction's checked reads. A move stays safe because its commit
    // requires the player's record unchanged and the new entry's place still free: an entry committed
    // meanwhile makes it conflict, and the retry reads the ledger again.
    //
    // The number the next entry takes, and whether the ledger is empty. Entries put there by hand (any
    // id that is not a number sorts after the numbered ones) make this read the whole ledger once.
    private static async Task<(long Next, bool Empty)> NextNumberAsync(IDocumentStore db, string userId)
    {
        var collection = CollectionPath(userId);
        var newest = await db.GetCollectionAsync(collection, new CollectionQuery(Descending: true, Limit: 1));
        if (newest.Count == 0)
            return (1, true);
        if (LedgerEntry.TryNumberOf(newest[0].Id, out var number))
            return (number + 1, false);
        long highest = 0;
        foreach (var entry in await db.GetCollectionAsync(collection))
            if (LedgerEntry.TryNumberOf(entry.Id, out var n) && n > highest)
                highest = n;
        return (highest + 1, false);
    }
}
