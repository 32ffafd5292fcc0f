using System.Collections;
using Zentarra.Account;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;

namespace Zentarra.Cloud;

public sealed partial class FirebaseController
{
    /// <summary>
    /// Asks for a payout of <paramref name="amount"/> points. One commit re-reads the player's document and
    /// re-checks the seven-day wait and the balance on it, then takes the points off (with their ledger entry),
    /// stores <c>lastCashOutTime</c> and adds the request to the player's history and to the operators' queue:
    /// all of it or nothing. A second window cashing out the same balance finds the document changed and is
    /// refused on the fresh read. The commit lives on this app-wide object, so it completes whatever the
    /// calling screen does meanwhile. Raises <see cref="onCashoutCompleted"/> or <see cref="onCashoutFailed"/>.
    /// </summary>
    public async Task<CashOutResult> CashOutAsync(CashOutKind kind, int amount, string cashOutValue, DateTime trustedNow,
        int minimum = 0)
    {
        ArgumentNullException.ThrowIfNull(cashOutValue);
        var user = User.instance;
        var userId = CurrentUserId;
        var address = (kind == CashOutKind.FaucetPay ? user?.FaucetpayEmail : user?.BtcWallet)?.Trim();
        CashOutResult result;
        if (user == null || userId == null)
            result = CashOutResult.Refusal("No player is signed in.");
        else if (string.IsNullOrEmpty(address))
            result = CashOutResult.Refusal(kind == CashOutKind.FaucetPay ? "Please save your FaucetPay e-mail first." : "Please save your bitcoin wallet address first.");
        else if (amount <= 0 || amount < minimum)
            result = CashOutResult.Refusal("Invalid Amount");
        else
            result = await CommitCashOutAsync(kind, user, userId, address, amount, cashOutValue, trustedNow);

        if (result.Succeeded)
        {
            activities?.LogActivity("Başarılı Cashout", ActivityType.CashOut);
            Log.Info("Başarılı Cashout Update Done");
            if (User.instance is { } current && (current.UserId == null || current.UserId == userId))
                current.lastCashOutTime = CashOutWait.Format(trustedNow);
            if (!IsDestroyed) onCashoutCompleted.Invoke();
        }
        else
        {
            activities?.LogActivity("İşlem Yapılamadı Cashout Amount: " + amount, ActivityType.CashOutError);
            if (!IsDestroyed) onCashoutFailed.Invoke();
        }
        return result;
    }

    private async Task<CashOutResult> CommitCashOutAsync(CashOutKind kind, User user, string userId, string address, int amount,
        string cashOutValue, DateTime trustedNow)
    {
        string? refusal = null;
        var accountEmail = GameServices.Current.Auth.CurrentUser?.Email ?? user.Email;
        // The queue copy's id is known up front so the ledger entry can refer to it.
        var queueId = DocumentId.New();
        var move = new PointsMove(-amount, PointsSource.CashOut)
        {
            Reference = CashOutRequest.Collection + "/" + queueId,
            InsufficientMessage = "Insufficient Balance",
            Guard = fresh => refusal = fresh["lastCashOutTime"] switch
            {
                null => null,
                string last => CashOutWait.Refusal(last, trustedNow),
                _ => CashOutWait.UnreadableText,
            },
            AlsoSet = new Dictionary<string, object?> { ["lastCashOutTime"] = CashOutWait.Format(trustedNow) },
            Stage = (tx, fresh) =>
            {
                var after = (long)PointsText.Parse(PointsText.FromStored(fresh["totalPoints"])) - amount;
                var request = CashOutRequest.Fields(kind, after, accountEmail, address, cashOutValue, amount, userId,
                    CashOutWait.Format(trustedNow));
                tx.Add(CashOutRequest.HistoryPath(userId), request);
                tx.Set(DocumentPath.Combine(CashOutRequest.Collection, queueId), request);
            },
        };
        var moved = await MovePointsAsync(move);
        if (moved.Succeeded)
            return new CashOutResult(true, false, null, moved.NewTotal, move.Reference);
        // Refusals come from the fresh document (the wait, the balance); anything else is a failed commit.
        var refused = refusal != null || moved.Message == move.InsufficientMessage
            || moved.Message?.StartsWith("The stored balance", StringComparison.Ordinal) == true
            || moved.Message == "No player is signed in.";
        return new CashOutResult(false, refused, moved.Message, null, null);
    }

    /// <summary>A FaucetPay cash-out as a routine for the calling screen (the commit itself outlives it).</summary>
    public IEnumerator Cashout(User user, int amount, string cashOutValue) => CashOutRoutine(CashOutKind.FaucetPay, amount, cashOutValue);

    /// <summary>A wallet cash-out as a routine for the calling screen.</summary>
    public IEnumerator CashoutWallet(User user, int amount, string cashOutValue) => CashOutRoutine(CashOutKind.Wallet, amount, cashOutValue);

    private IEnumerator CashOutRoutine(CashOutKind kind, int amount, string cashOutValue)
    {
        var now = Rewards.CheckTimeController.instance?.time ?? default;
        var task = CashOutAsync(kind, amount, cashOutValue, now);
        while (!task.IsCompleted)
            yield return null;
    }

    /// <summary>The player's own requests, newest first.</summary>
    public async Task<IReadOnlyList<DocumentSnapshot>> GetCashOutList()
    {
        var userId = CurrentUserId ?? throw new InvalidOperationException("No player is signed in.");
        return await db.GetCollectionAsync(CashOutRequest.HistoryPath(userId), "date", descending: true);
    }

    /// <summary>
    /// Follows the player's own requests, newest first: the list at once, then again whenever a request is
    /// added or an operator changes one. With a <paramref name="limit"/> only that many of the newest are
    /// followed. Null when no player is signed in.
    /// </summary>
    public IDisposable? ListenCashOuts(Action<IReadOnlyList<DocumentSnapshot>> onList, Action<Exception>? onError = null, int? limit = null)
    {
        var userId = CurrentUserId;
        if (userId == null) return null;
        return db.ListenCollection(CashOutRequest.HistoryPath(userId), new CollectionQuery("date", Descending: true, Limit: limit), onList,
            onError ?? (e => Log.Error("Cash-out history listener failed: " + e.Message)));
    }
}
