using Zentarra.Cloud;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Credits;
using Zentarra.Platform.Database;

namespace Zentarra.Rewards.Credits;

/// <summary>
/// Pays points that a provider has already handed over (an offer-wall spend, a completed survey). The
/// credit is kept on the device before it is written and dropped only once it is in the balance, so a
/// failed write or a quit never loses it; a marker document written in the same commit as the points
/// makes sure a credit tried again is paid only once. One per launch.
/// </summary>
public sealed class CreditPayer
{
    /// <summary>Under the user's document: one marker per credit paid.</summary>
    public const string MarkerCollection = "credits";

    private readonly SemaphoreSlim _turn = new(1, 1);

    public static CreditPayer Current => LaunchState.Current.Part<CreditPayer>();

    private static GameServices Services => GameServices.Current;

    public static string MarkerPath(string userId, string creditId) =>
        DocumentPath.Combine(DocumentPath.Combine("users", userId) + "/" + MarkerCollection, creditId);

    /// <summary>Keeps the credit, then pays it. The result says whether it is in the balance now; if not, it stays kept.</summary>
    public async Task<CreditOutcome> PayAsync(string userId, long amount, PointsSource source, string? reference)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        var credit = new PendingCredit(DocumentId.New(), amount, source.StoredName(), reference, LaunchState.Current.App?.Clock.UtcNow ?? DateTimeOffset.UtcNow);
        await _turn.WaitAsync();
        try
        {
            var kept = new List<PendingCredit>(await Services.Credits.LoadAsync(userId)) { credit };
            await Services.Credits.SaveAsync(userId, kept);
            return await PayKept(userId, credit);
        }
        finally
        {
            _turn.Release();
        }
    }

    /// <summary>Pays every credit still kept for the player, oldest first; returns how many were paid now.</summary>
    public async Task<int> RetryAsync(string userId)
    {
        ArgumentException.ThrowIfNullOrEmpty(userId);
        await _turn.WaitAsync();
        try
        {
            var paid = 0;
            foreach (var credit in await Services.Credits.LoadAsync(userId))
            {
                var outcome = await PayKept(userId, credit);
                if (outcome.Paid) paid++;
                else if (!outcome.PaidBefore) break; // the store is failing: try the rest another time
            }
            return paid;
        }
        finally
        {
            _turn.Release();
        }
    }

    private async Task<CreditOutcome> PayKept(string userId, PendingCredit credit)
    {
        var log = LaunchState.Current.App?.Log;
        var marker = MarkerPath(userId, credit.Id);
        if (await IsPaid(marker))
        {
            await Forget(userId, credit);
            return CreditOutcome.Before;
        }
        if (!PointsSources.TryParse(credit.Source, out var source))
        {
            log?.Error($"The kept credit {credit.Id} names an unknown source \"{credit.Source}\"; it stays kept.");
            return CreditOutcome.Kept("The kept credit cannot be read.");
        }
        var gateway = FirebaseController.instance;
        if (gateway == null || FirebaseController.CurrentUserId != userId)
            return CreditOutcome.Kept("The player is not signed in; the credit stays kept.");
        var result = await gateway.MovePointsAsync(new PointsMove(credit.Amount, source)
        {
            Reference = credit.Reference ?? credit.Id,
            Stage = (tx, _) => tx.ExpectMissing(marker).Set(marker, new Dictionary<string, object?>
            {
                ["amount"] = credit.Amount,
                ["source"] = credit.Source,
                ["time"] = ServerTimestamp.Value,
            }),
        });
        if (result.Succeeded)
        {
            await Forget(userId, credit);
            return new CreditOutcome(true, false, null);
        }
        // A commit refused because the marker exists means another window paid it meanwhile.
        if (await IsPaid(marker))
        {
            await Forget(userId, credit);
            return CreditOutcome.Before;
        }
        log?.Warn($"A {credit.Source} credit of {credit.Amount} points could not be written; it is kept and paid later: {result.Message}");
        return CreditOutcome.Kept(result.Message ?? "The points could not be written.");
    }

    private static async Task<bool> IsPaid(string marker)
    {
        try
        {
            return (await Services.Db.GetAsync(marker)).Exists;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static async Task Forget(string userId, PendingCredit credit)
    {
        var left = (await Services.Credits.LoadAsync(userId)).Where(c => c.Id != credit.Id).ToList();
        await Services.Credits.SaveAsync(userId, left);
    }
}

/// <summary>How paying a credit ended: in the balance now, paid before (by another window), or kept for later with the reason.</summary>
public sealed record CreditOutcome(bool Paid, bool PaidBefore, string? Message)
{
    public static readonly CreditOutcome Before = new(false, true, null);
    public static CreditOutcome Kept(string message) => new(false, false, message);
}
