using Zentarra.Platform.Database;

namespace Zentarra.Local.Store.Seed;

public enum SeedAction
{
    /// <summary>The document did not exist and was written.</summary>
    Created,
    /// <summary>The document existed; keys it lacked were added, the others kept.</summary>
    Completed,
    /// <summary>The document existed and was left as it was.</summary>
    Kept,
    /// <summary>The document was overwritten with the defaults (force).</summary>
    Replaced,
}

public sealed record SeedResult(string Path, SeedAction Action, IReadOnlyList<string> AddedKeys);

/// <summary>
/// Working defaults for the documents the operators maintain: the settings, the privacy policy, the
/// achievement rewards, a welcome notification and the other games. Seeding is idempotent: it creates
/// what is missing, completes the settings with missing keys and keeps every operator edit, unless forced.
/// </summary>
public static class DefaultData
{
    public const string WelcomeNotificationId = "WelcomeToZentarra001";

    /// <summary>Every key the game reads from the settings document, with a value that runs the game as intended.</summary>
    public static OrderedFields Settings() => new()
    {
        ["isActive"] = true,
        ["versionControl"] = false,
        ["version"] = "1.0.0",
        // One point is worth pointCurrency / 10^13 BTC: 10,000 makes 100,000 points 0.0001 BTC.
        ["pointCurrency"] = 10_000L,
        ["minimumCashOutAmount"] = 100_000L,
        ["minCashOutAmountWallet"] = 500_000L,
        ["adsLenght"] = 1L,
        ["hugeAdsLenght"] = 2L,
        ["isWallNew"] = "",
        ["tapjoyActive"] = true,
        ["surveyActive"] = true,
        ["bonusProbabilty"] = 30L,
        ["hourlyProbabiltyOne"] = 40L,
        ["hugeProbabiltyOne"] = 30L,
        ["hourlyProbabiltyTwo"] = 20L,
        ["hugeProbabiltyTwo"] = 15L,
        ["hugeProbabiltyThree"] = 5L,
        ["digerProbabiltyOne"] = 45L,
        ["digerProbabiltyTwo"] = 30L,
        ["digerProbabiltyThree"] = 18L,
        ["hourly3Step1"] = 60L,
        ["hourly3Step2"] = 30L,
        ["hourly3Step3"] = 10L,
        ["huge3Step1"] = 60L,
        ["huge3Step2"] = 30L,
        ["huge3Step3"] = 10L,
    };

    public const string PolicyText =
        "Zentarra Privacy Policy\n\n" +
        "We keep only what the game needs: your e-mail address and phone number to sign you in, your points, " +
        "game counters and cash-out requests, the device and advertising identifiers that protect the reward " +
        "programme from abuse, and the country of your network connection.\n\n" +
        "We use this data to run the game, to pay out your cash-out requests and to prevent fraud. We do not sell it. " +
        "Rewarded videos, the offer wall and surveys are provided by partners who may process your advertising " +
        "identifier under their own policies.\n\n" +
        "You can delete your account and its data at any time in the account settings.";

    /// <summary>The reward arrays of the four achievement tracks (9, 9, 9 and 7 steps).</summary>
    public static IReadOnlyDictionary<string, long[]> AchievementRewards() => new Dictionary<string, long[]>
    {
        ["bonus"] = [500, 1_000, 2_500, 5_000, 10_000, 20_000, 30_000, 50_000, 100_000],
        ["hourly"] = [500, 1_000, 5_000, 10_000, 20_000, 30_000, 50_000, 100_000, 200_000],
        ["huge"] = [1_000, 2_000, 10_000, 20_000, 40_000, 60_000, 100_000, 200_000, 400_000],
        ["friends"] = [2_500, 5_000, 12_500, 25_000, 50_000, 250_000, 500_000],
    };

    public static OrderedFields WelcomeNotification() => new()
    {
        ["title"] = "Welcome to Zentarra!",
        ["body"] = "Spin the wheels every hour, claim your daily reward and cash out your points as bitcoin.",
        ["date"] = ServerTimestamp.Value,
    };

    /// <summary>The other games, with icons held in the document so they load offline.</summary>
    public static IReadOnlyList<(string Id, OrderedFields Fields)> Games() =>
        GamePlans().Select(g => (g.Id, g.Fields())).ToList();

    private static IEnumerable<(string Id, Func<OrderedFields> Fields)> GamePlans()
    {
        var gold = new PngIcon.Rgb(0xF5, 0xC5, 0x42);
        var white = new PngIcon.Rgb(0xF8, 0xF4, 0xFF);
        yield return ("ZentarraGameStar0001", () => Game("Star Miner", "https://zentarra.example/games/star-miner",
            PngIcon.Paint(64, new(0x2A, 0x1B, 0x6E), new(0x6B, 0x2F, 0xB5), gold, PngIcon.Glyph.Star)));
        yield return ("ZentarraGameMoon0002", () => Game("Moon Dice", "https://zentarra.example/games/moon-dice",
            PngIcon.Paint(64, new(0x14, 0x23, 0x5C), new(0x3B, 0x5B, 0xC4), white, PngIcon.Glyph.Moon)));
        yield return ("ZentarraGameGem00003", () => Game("Comet Quiz", "https://zentarra.example/games/comet-quiz",
            PngIcon.Paint(64, new(0x4A, 0x12, 0x5E), new(0xB5, 0x3A, 0x8C), gold, PngIcon.Glyph.Diamond)));
    }

    private static OrderedFields Game(string name, string link, byte[] icon) => new()
    {
        ["name"] = name,
        ["icon"] = PngIcon.ToDataUri(icon),
        ["link"] = link,
    };

    /// <summary>Every document the seed writes, by path.</summary>
    public static IReadOnlyList<(string Path, OrderedFields Fields)> Documents(string settingsDocumentId, string policyDocumentId) =>
        Planned(settingsDocumentId, policyDocumentId).Select(d => (d.Path, d.Fields())).ToList();

    // Fields are built only for documents that get written: a later start only checks the paths,
    // without painting the game icons again.
    private static IEnumerable<(string Path, Func<OrderedFields> Fields)> Planned(string settingsDocumentId, string policyDocumentId)
    {
        yield return (DocumentPath.Combine("settings", settingsDocumentId), Settings);
        yield return (DocumentPath.Combine("policy", policyDocumentId), () => new OrderedFields { ["policy"] = PolicyText });
        foreach (var (track, rewards) in AchievementRewards())
            yield return ("achivements/" + track, () => new OrderedFields { [track] = rewards.Cast<object?>().ToList() });
        yield return ("notifications/" + WelcomeNotificationId, WelcomeNotification);
        foreach (var (id, fields) in GamePlans())
            yield return ("games/" + id, fields);
    }

    /// <summary>
    /// Writes the defaults in one batch. Without <paramref name="force"/>, existing documents are kept,
    /// and the settings document only gains the keys it lacks. The batch fails (and writes nothing) when
    /// a document changes between the check and the write.
    /// </summary>
    public static async Task<IReadOnlyList<SeedResult>> SeedAsync(IDocumentStore store, string settingsDocumentId,
        string policyDocumentId, bool force = false)
    {
        var settingsPath = DocumentPath.Combine("settings", settingsDocumentId);
        var batch = new WriteBatch();
        var results = new List<SeedResult>();
        foreach (var (path, build) in Planned(settingsDocumentId, policyDocumentId))
        {
            var existing = await store.GetAsync(path).ConfigureAwait(false);
            batch.ExpectVersion(path, existing.Version);
            if (existing.Exists && !force && path != settingsPath)
            {
                results.Add(new SeedResult(path, SeedAction.Kept, []));
                continue;
            }
            var fields = build();
            if (!existing.Exists || force)
            {
                batch.Set(path, fields);
                results.Add(new SeedResult(path, existing.Exists ? SeedAction.Replaced : SeedAction.Created, fields.Keys.ToList()));
                continue;
            }
            var missing = path == settingsPath ? fields.Keys.Where(k => !existing.Contains(k)).ToList() : [];
            if (missing.Count == 0)
            {
                results.Add(new SeedResult(path, SeedAction.Kept, []));
                continue;
            }
            batch.Update(path, missing.ToDictionary(k => k, k => fields[k]));
            results.Add(new SeedResult(path, SeedAction.Completed, missing));
        }
        // Nothing to write (every later start): no commit, so no disk write at start-up.
        if (batch.Operations.Any(o => o.Kind != WriteKind.ExpectVersion))
            await store.CommitAsync(batch).ConfigureAwait(false);
        return results;
    }
}
