using Zentarra.Platform.Auth;
using Zentarra.Platform.Database;

namespace Zentarra.Account;

/// <summary>
/// A new player may name the e-mail of the friend who invited them; that friend's <c>countPerInvite</c>
/// rises by one in the commit that writes the new player's document, so it happens once per new player
/// (a registration tried again finds the document there and credits nobody).
/// </summary>
public static class ReferralCredit
{
    /// <summary>The crediting of the embedded services: the game finds the friend and raises the count in its own commit.</summary>
    public static IReferralCredit InStore { get; } = new InStoreCredit();

    private sealed class InStoreCredit : IReferralCredit
    {
        public async Task<ReferralStep> PrepareAsync(IDocumentStore db, string playerPath, string? referenceMail, string? ownEmail)
        {
            var referrer = await FindReferrerAsync(db, playerPath, referenceMail, ownEmail);
            return tx => StageAsync(tx, referrer);
        }
    }

    /// <summary>The document of the player with that e-mail; none for an empty, unknown or own address.</summary>
    public static async Task<string?> FindReferrerAsync(IDocumentStore db, string playerPath, string? referenceMail, string? ownEmail)
    {
        ArgumentNullException.ThrowIfNull(db);
        var wanted = Normal(referenceMail);
        if (string.IsNullOrEmpty(wanted) || wanted == Normal(ownEmail)) return null;
        var users = await db.GetCollectionAsync(UserRepository.UsersCollection);
        return users.FirstOrDefault(u => u.Path != playerPath && Normal(u["email"] as string) == wanted)?.Path;
    }

    /// <summary>Stages the friend's count one higher, read inside the transaction so no other credit is lost.</summary>
    public static async Task StageAsync(DocumentTransaction tx, string? referrerPath)
    {
        if (referrerPath == null) return;
        var referrer = await tx.GetAsync(referrerPath);
        if (referrer.Exists)
            tx.Update(referrerPath, new Dictionary<string, object?> { ["countPerInvite"] = Count(referrer["countPerInvite"]) + 1 });
    }

    private static string? Normal(string? email) => email?.Trim().ToLowerInvariant();

    private static long Count(object? value) => value switch
    {
        long l => l,
        double d when d == Math.Floor(d) => (long)d,
        _ => 0,
    };
}
