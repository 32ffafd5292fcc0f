using System.Text.Json;
using System.Text.RegularExpressions;
using Zentarra.Engine.Files;

namespace Zentarra.Local.OfferWall;

/// <summary>
/// The demo wall's currency balance and finished tasks for one player, in a private file of the data
/// folder (<c>offerwall/{player}.json</c>). The operators' tool reads and sets the same file.
/// </summary>
public sealed partial class DemoWallState
{
    private static readonly JsonSerializerOptions Json = new(JsonSerializerDefaults.Web) { WriteIndented = true };

    public int Balance { get; set; }
    public List<string> Completed { get; set; } = new();
    /// <summary>Finished tasks whose credit is still to come.</summary>
    public List<LaterCredit> Later { get; set; } = new();

    public sealed record LaterCredit(string OfferId, int Points, DateTimeOffset Due);

    public static string PathOf(string dataDir, string userId)
    {
        if (!SafeId().IsMatch(userId))
            throw new ArgumentException($"\"{userId}\" is not a player id.", nameof(userId));
        return Path.Combine(dataDir, "offerwall", userId + ".json");
    }

    public static DemoWallState Load(string dataDir, string userId)
    {
        var path = PathOf(dataDir, userId);
        if (!File.Exists(path)) return new DemoWallState();
        return JsonSerializer.Deserialize<DemoWallState>(File.ReadAllText(path), Json) ?? new DemoWallState();
    }

    public void Save(string dataDir, string userId)
    {
        var path = PathOf(dataDir, userId);
        AtomicFile.CreatePrivateFolder(Path.GetDirectoryName(path)!);
        AtomicFile.WriteAllText(path, JsonSerializer.Serialize(this, Json));
    }

    /// <summary>Moves every credit that has come due into the balance; true when any did.</summary>
    public bool CreditDue(DateTimeOffset now)
    {
        var due = Later.Where(l => l.Due <= now).ToList();
        foreach (var credit in due)
        {
            Balance = checked(Balance + credit.Points);
            Later.Remove(credit);
        }
        return due.Count > 0;
    }

    [GeneratedRegex("^[A-Za-z0-9_-]{1,128}$")]
    private static partial Regex SafeId();
}
