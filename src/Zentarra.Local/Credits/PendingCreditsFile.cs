using System.Text.Json;
using System.Text.RegularExpressions;
using Zentarra.Engine.Files;
using Zentarra.Platform.Credits;

namespace Zentarra.Local.Credits;

/// <summary>
/// Pending credits in the data folder, one private file per player under <c>credits/</c>, each written
/// atomically so a quit in the middle leaves the old list or the new one, never half of either.
/// </summary>
public sealed partial class PendingCreditsFile : IPendingCredits
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };
    private readonly string _folder;

    public PendingCreditsFile(string dataDir) => _folder = Path.Combine(dataDir, "credits");

    public Task<IReadOnlyList<PendingCredit>> LoadAsync(string userId) => Task.Run(() => Load(userId));

    public Task SaveAsync(string userId, IReadOnlyList<PendingCredit> credits)
    {
        var copy = credits.ToList();
        return Task.Run(() => Save(userId, copy));
    }

    private IReadOnlyList<PendingCredit> Load(string userId)
    {
        var path = PathOf(userId);
        if (!File.Exists(path)) return [];
        try
        {
            return JsonSerializer.Deserialize<List<PendingCredit>>(File.ReadAllText(path), Json) ?? [];
        }
        catch (JsonException e)
        {
            // Never drop money silently: the unreadable file stays for an operator to look at.
            throw new IOException($"The kept credits in {path} cannot be read: {e.Message}", e);
        }
    }

    private void Save(string userId, List<PendingCredit> credits)
    {
        var path = PathOf(userId);
        if (credits.Count == 0)
        {
            File.Delete(path);
            return;
        }
        AtomicFile.CreatePrivateFolder(_folder);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(credits, Json));
    }

    // A user id becomes a file name only when it cannot name another place.
    private string PathOf(string userId)
    {
        if (!SafeId().IsMatch(userId))
            throw new ArgumentException($"\"{userId}\" is not a player id.", nameof(userId));
        return Path.Combine(_folder, userId + ".json");
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SafeId();
}
