using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    // Amounts that SavePoints/BetPoints show on the record before their commit ends. The record shows the
    // last committed total plus these, so overlapping operations add up on screen and a failed one
    // takes back only its own amount.
    private long _shownAhead;

    /// <summary>
    /// Moves the signed-in player's points with their ledger entry in one commit. The shared record
    /// takes the new total only once the commit succeeded; a refusal or a storage failure changes
    /// nothing and comes back with the message to show.
    /// </summary>
    public async Task<PointsMoveResult> MovePointsAsync(PointsMove move)
    {
        ArgumentNullException.ThrowIfNull(move);
        var userId = CurrentUserId;
        if (userId == null)
            return PointsMoveResult.Refused("No player is signed in.");
        var result = await CommitMoveAsync(userId, move, 0);
        if (result.Succeeded)
        {
            Log.Info("Update Done");
            if (!IsDestroyed)
                onPointChange.Invoke();
        }
        return result;
    }

    /// <summary>The same as <see cref="MovePointsAsync"/> as a routine for a screen's object; <paramref name="done"/> gets the outcome.</summary>
    public IEnumerator MovePoints(PointsMove move, Action<PointsMoveResult>? done = null)
    {
        var task = MovePointsAsync(move);
        while (!task.IsCompleted)
            yield return null;
        done?.Invoke(task.Result);
    }

    /// <summary>
    /// Shows <paramref name="move"/>'s amount on the record at once and starts its commit; null (nothing
    /// changed) when no player is signed in.
    /// </summary>
    private Task<PointsMoveResult>? StartShownMove(User user, double shownTotal, PointsMove move)
    {
        var userId = CurrentUserId;
        if (userId == null)
        {
            Log.Error("Points write: no player is signed in; nothing written.");
            return null;
        }
        user.TotalPoints = PointsText.Format(shownTotal + move.Amount);
        _shownAhead += move.Amount;
        return CommitMoveAsync(userId, move, move.Amount);
    }

    // Never throws: a storage failure comes back as a failed result with the store's own message.
    private async Task<PointsMoveResult> CommitMoveAsync(string userId, PointsMove move, long shownAhead)
    {
        PointsMoveResult result;
        var failed = false;
        try
        {
            result = await PointsLedger.MoveAsync(db, userId, move);
        }
        catch (Exception e)
        {
            Log.Error($"Points move ({move.Source.StoredName()} {move.Amount}) failed: {Innermost(e).Message}");
            result = new PointsMoveResult(false, FailureText(e), null, null);
            failed = true;
            // The commit may have landed with its answer lost: never sent again, only read back.
            if (IsUnreachable(e))
                _ = ReadBackTotalAsync(userId);
        }
        _shownAhead -= shownAhead;
        var user = User.instance is { } shared && (shared.UserId == null || shared.UserId == userId) ? shared : null;
        if (result.Succeeded)
        {
            if (user != null)
                user.TotalPoints = PointsText.FormatWhole(result.NewTotal!.Value + _shownAhead);
            return result;
        }
        if (!failed)
            Log.Warn($"Points move ({move.Source.StoredName()} {move.Amount}) refused: {result.Message}");
        if (shownAhead != 0 && user != null && PointsText.TryParse(user.TotalPoints, out var shown))
            user.TotalPoints = PointsText.Format(shown - shownAhead);
        return result;
    }

    // Shows the stored total once the store answers again; a read that fails too leaves the record as it is.
    private async Task ReadBackTotalAsync(string userId)
    {
        try
        {
            var stored = await db.GetAsync(UserDocumentPath(userId));
            if (stored.Exists && PointsLedger.TryStoredTotal(stored, out var total)
                && User.instance is { } user && user.UserId == userId)
            {
                user.TotalPoints = PointsText.FormatWhole(total + _shownAhead);
                Log.Info($"Points read back after a lost answer: {total}");
            }
        }
        catch (Exception e)
        {
            Log.Warn("Reading the points back failed: " + Innermost(e).Message);
        }
    }
}
