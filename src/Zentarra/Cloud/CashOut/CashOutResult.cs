namespace Zentarra.Cloud.CashOut;

/// <summary>
/// How a cash-out request ended: stored, refused on the stored state (with the player's message), or
/// failed to commit (nothing written; <see cref="Message"/> holds the service's reason).
/// </summary>
public sealed record CashOutResult(bool Succeeded, bool Refused, string? Message, long? NewTotal, string? QueuePath)
{
    public static CashOutResult Refusal(string message) => new(false, true, message, null, null);
}
