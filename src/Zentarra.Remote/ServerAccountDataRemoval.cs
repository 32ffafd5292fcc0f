using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Remote;

/// <summary>
/// The shared server removes a player's document and everything under it in the transaction that
/// deletes the account (a player may not remove ledger entries), so the game removes nothing itself:
/// the account and its documents go together or not at all.
/// </summary>
public sealed class ServerAccountDataRemoval : IAccountDataRemoval
{
    public static ServerAccountDataRemoval Instance { get; } = new();

    public Task BeforeAccountAsync(IDocumentStore db, string userId) => Task.CompletedTask;

    public Task AfterAccountAsync(IDocumentStore db, string userId) => Task.CompletedTask;
}
