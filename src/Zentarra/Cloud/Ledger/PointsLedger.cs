using Zentarra.Account;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud.Ledger;

/// <summary>
/// Moves a player's points and records the movement in <c>users/{uid}/ledger</c> in one commit: the
/// stored total is read afresh, so the ledger's running balance always continues the stored one and two
/// writers (two windows, the operators' tool) cannot lose each other's movements.
/// </summary>
public static class PointsLedger
{
    public const string Collection = "ledger";

    public static string CollectionPath(string userId) => DocumentPath.ValidateCollection(DocumentPath.Combine("users", userId) + "/" + Collection);

    /// <summary>
    /// Commits <paramref name="move"/> for <paramref name="userId"/>. Refusals (guard, balance, unreadable
    /// total, missing document) come back as a result; storage failures throw.
    /// </summary>
    public static async Task<PointsMoveResult> MoveAsync(IDocumentStore db, string userId, PointsMove move)
    {
        ArgumentNullException.ThrowIfNull(db);
        ArgumentException.ThrowIfNullOrEmpty(userId);
        ArgumentNullException.ThrowIfNull(move);
        var userPath = DocumentPath.Combine("users", userId);
        try
        {
            return await db.RunTransactionAsync(async tx =>
            {
                var user = await tx.GetAsync(userPath);
                if (!user.Exists)
                    throw new PointsMoveRefusedException("The player's record does not exist.");
                var stored = PointsText.FromStored(user["totalPoints"]);
                if (!PointsText.TryParse(stored, out var current) || current != Math.Floor(current))
                    throw new PointsMoveRefusedException($"The stored balance \"{stored}\" is not a whole number.");
                if (move.Guard?.Invoke(user) is { } refusal)
                    throw new PointsMoveRefusedException(refusal);
                var total = (long)current;
                var after = checked(total + move.Amount);
                if (move.Amount < 0 && after < 0)
                    throw new PointsMoveRefusedException(move.InsufficientMessage);
                var fields = new Dictionary<string, object?>(StringComparer.Ordinal);
                if (move.AlsoSet != null)
                    foreach (var (key, value) in move.AlsoSet) fields[key] = value;
                fields["totalPoints"] = PointsText.FormatWhole(after);
                tx.Update(userPath, fields);
                var entryId = tx.Add(CollectionPath(userId), Entry(move, after));
                move.Stage?.Invoke(tx, user);
                return PointsMoveResult.Ok(after, entryId);
            });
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

    /// <summary>The fields of one ledger entry; <c>time</c> is the commit's server time.</summary>
    public static Dictionary<string, object?> Entry(PointsMove move, long balanceAfter) => new(StringComparer.Ordinal)
    {
        ["amount"] = move.Amount,
        ["source"] = move.Source.StoredName(),
        ["reference"] = move.Reference,
        ["balanceAfter"] = balanceAfter,
        ["time"] = ServerTimestamp.Value,
    };
}
