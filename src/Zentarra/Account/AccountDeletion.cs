using Zentarra.Cloud;
using Zentarra.Cloud.CashOut;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Account;

/// <summary>
/// Deletes a player's data and account in steps that are each awaited: first the history copies and the
/// ledger, then the account, then the user document (so an account that can still sign in always keeps its
/// document), the documents as the platform removes them (<see cref="IAccountDataRemoval"/>). A failed step
/// stops there with the service's message; running again finishes what is left.
/// The operators' queue copies and the activity log stay.
/// </summary>
public sealed class AccountDeletion(IDocumentStore db, IAuthService auth, string userId, IAccountDataRemoval? removal = null)
{
    /// <summary>The removal of the embedded services: the game's own commits, history and ledger first, the document last.</summary>
    public static IAccountDataRemoval InStore { get; } = new InStoreRemoval();

    private enum Step { Collections, Account, Document, Done }

    private readonly IAccountDataRemoval _removal = removal ?? InStore;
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
                await _removal.BeforeAccountAsync(db, UserId);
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
                await _removal.AfterAccountAsync(db, UserId);
                _next = Step.Done;
            }
            return null;
        }
        catch (Exception e)
        {
            return FirebaseController.FailureText(e);
        }
    }

    private sealed class InStoreRemoval : IAccountDataRemoval
    {
        // One commit, so the history and the ledger go together or not at all.
        public async Task BeforeAccountAsync(IDocumentStore db, string userId)
        {
            var batch = new WriteBatch();
            foreach (var doc in await db.GetCollectionAsync(CashOutRequest.HistoryPath(userId)))
                batch.Delete(doc.Path);
            foreach (var doc in await db.GetCollectionAsync(PointsLedger.CollectionPath(userId)))
                batch.Delete(doc.Path);
            if (batch.Operations.Count > 0)
                await db.CommitAsync(batch);
        }

        public Task AfterAccountAsync(IDocumentStore db, string userId) => db.DeleteAsync(FirebaseController.UserDocumentPath(userId));
    }
}
