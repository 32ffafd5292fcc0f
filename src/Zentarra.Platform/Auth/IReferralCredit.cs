using Zentarra.Platform.Database;

namespace Zentarra.Platform.Auth;

/// <summary>The part of the crediting that runs inside the transaction writing the new player's document, when it was not there yet.</summary>
public delegate Task ReferralStep(DocumentTransaction transaction);

/// <summary>
/// Crediting the friend a new player names at registration: the friend's <c>countPerInvite</c> rises by
/// one, once per new player, never for one's own address. The game asks before the transaction that
/// writes the new player's document and runs the returned step inside it. Where a player may not write
/// another player's document (a shared server), the platform credits in that same commit itself and
/// the step does nothing.
/// </summary>
public interface IReferralCredit
{
    /// <summary>What the creating transaction stages for <paramref name="referenceMail"/>, named by the player of <paramref name="playerPath"/>.</summary>
    Task<ReferralStep> PrepareAsync(IDocumentStore db, string playerPath, string? referenceMail, string? ownEmail);
}
