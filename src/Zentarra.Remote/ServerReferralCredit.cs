using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Remote;

/// <summary>
/// The shared server credits the friend a new player names in the commit that creates the new player's
/// document (a player may not write another player's), so the game has nothing to stage.
/// </summary>
public sealed class ServerReferralCredit : IReferralCredit
{
    private static readonly ReferralStep Nothing = _ => Task.CompletedTask;

    public static ServerReferralCredit Instance { get; } = new();

    public Task<ReferralStep> PrepareAsync(IDocumentStore db, string playerPath, string? referenceMail, string? ownEmail) => Task.FromResult(Nothing);
}
