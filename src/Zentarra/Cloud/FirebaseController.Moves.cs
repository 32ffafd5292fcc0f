using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud.Ledger;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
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
        PointsMoveResult result;
        try
        {
            result = await PointsLedger.MoveAsync(db, userId, move);
        }
        catch (Exception e)
        {
            var message = Innermost(e).Message;
            Log.Error($"Points move ({move.Source.StoredName()} {move.Amount}) failed: {message}");
            return new PointsMoveResult(false, message, null, null);
        }
        if (!result.Succeeded)
        {
            Log.Warn($"Points move ({move.Source.StoredName()} {move.Amount}) refused: {result.Message}");
            return result;
        }
        if (User.instance is { } user && (user.UserId == null || user.UserId == userId))
            user.TotalPoints = PointsText.FormatWhole(result.NewTotal!.Value);
        Log.Info("Update Done");
        if (!IsDestroyed)
            onPointChange.Invoke();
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
}
