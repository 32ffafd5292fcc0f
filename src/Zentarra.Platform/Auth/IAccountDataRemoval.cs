using Zentarra.Platform.Database;

namespace Zentarra.Platform.Auth;

/// <summary>
/// How a player's documents go when they delete their account. The game deletes the account between
/// the two steps, so an account that can still sign in always keeps its document. Where deleting the
/// account removes the player's documents with it in one step (a shared server, on which a player may
/// not remove ledger entries), both steps leave the store alone.
/// </summary>
public interface IAccountDataRemoval
{
    /// <summary>Before the account goes: the player's history and ledger, together or not at all.</summary>
    Task BeforeAccountAsync(IDocumentStore db, string userId);

    /// <summary>Once the account is gone: the player's own document.</summary>
    Task AfterAccountAsync(IDocumentStore db, string userId);
}
