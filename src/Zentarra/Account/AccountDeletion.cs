using Zentarra.Cloud;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Account;

/// <summary>
/// Deletes a player's data and account in steps that are each awaited: first the history copies and the
/// ledger, then the account, then the user document (so an account that can still sign in always keeps its
/// document). A failed step stops there with the service's message; running again finishes what is left.
/// The operators' queue copies and the activity log stay.
/// </summary>
public sealed class AccountDeletion(IDocumentStore db, IAuthService auth, string userId)
{
    private enum Step { Collections, Account, Document, Done }

    private Step _next = Step.Collections;

    public string UserId { get; } = userId;
    public bool IsDone => _next == Step.Done;

    /// <summary>Runs the steps left; null when all are done, otherwise the message of the step that failed.</summary>
    public async Task<string?> RunAsync()
    {
        try
        {
            if (_next == Step.Collections)
            {
                await DeleteCollectionsAsync();
                _next = Step.Account;
            }
            if (_next == Step.Account)
            {
                if (auth.CurrentUser is not { } account || account.Uid != UserId)
                    return "Please sign in again to finish deleting your account.";
                await auth.DeleteCurrentUserAsync();
                _next = Step.Document;
            }
            if (_next == Step.Document)
            {
                await db.DeleteAsync(FirebaseController.UserDocumentPath(UserId));
                _next = Step.Done;
            }
            return null;
        }
        catch (Exception e)
        {
            return FirebaseController.FailureText(e);
        }
    }

    // One commit, so the history and the ledger go together or not at all.
    private async Task DeleteCollectionsAsync()
    {
        var batch = new WriteBatch();
        foreach (var doc in await db.GetCollectionAsync(CashOutRequest.HistoryPath(UserId)))
            batch.Delete(doc.Path);
        foreach (var doc in await db.GetCollectionAsync(PointsLedger.CollectionPath(UserId)))
            batch.Delete(doc.Path);
        if (batch.Operations.Count > 0)
            await db.CommitAsync(batch);
    }
}
