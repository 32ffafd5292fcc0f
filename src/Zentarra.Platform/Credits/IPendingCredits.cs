namespace Zentarra.Platform.Credits;

/// <summary>
/// Points a provider has already handed over (an offer-wall spend, a completed survey) that are not yet
/// in the player's balance. Kept privately on the device per player until they are written.
/// </summary>
public interface IPendingCredits
{
    Task<IReadOnlyList<PendingCredit>> LoadAsync(string userId);

    /// <summary>Replaces the player's pending credits, all at once (an empty list removes them).</summary>
    Task SaveAsync(string userId, IReadOnlyList<PendingCredit> credits);
}

/// <summary>One credit: <see cref="Id"/> is also the id of the ledger entry that pays it, so it is paid once.</summary>
public sealed record PendingCredit(string Id, long Amount, string Source, string? Reference, DateTimeOffset Created);
