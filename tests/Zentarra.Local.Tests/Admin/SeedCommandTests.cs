/*
 * Tests the defaults that seed writes into a new store and what later runs do to data that is
 * already there. A plain second run creates missing documents, completes the settings with missing
 * fields and keeps the rest, while --force replaces what was edited. The tests run the command,
 * change the store directly between runs, and compare the reported actions with the stored
 * documents. One test calls DefaultData.SeedAsync without the tool, as the game can.
 */
using Zentarra.Local.Store.Seed;
using Zentarra.Platform.Database;

namespace Zentarra.Local.Tests.Admin;

public class SeedCommandTests : AdminTestBase
{
    /// <summary>
    /// The names must match the stored fields letter for letter, so their spelling cannot be tidied
    /// here alone. The first test compares the whole set, so a default added or removed elsewhere
    /// has to be changed here too.
    /// </summary>
    private static readonly string[] GameSettingKeys =
    [
        "isActive", "versionControl", "version", "pointCurrency", "minimumCashOutAmount", "minCashOutAmountWallet", "adsLenght",
        "hugeAdsLenght", "isWallNew", "tapjoyActive", "surveyActive", "bonusProbabilty", "hourlyProbabiltyOne", "hugeProbabiltyOne",
        "hourlyProbabiltyTwo", "hugeProbabiltyTwo", "hugeProbabiltyThree", "digerProbabiltyOne", "digerProbabiltyTwo",
        "digerProbabiltyThree", "hourly3Step1", "hourly3Step2", "hourly3Step3", "huge3Step1", "huge3Step2", "huge3Step3",
    ];

    [Fact]
    public async Task Seed_writes_working_defaults_for_every_document_the_game_reads()
    {
        var result = Ok(await Admin("seed"));
        Assert.Contains("created   " + SettingsPath, result.Out);

        var store = Store();
        var settings = await store.GetAsync(SettingsPath);
        // Both sides are sorted, so a missing or an extra key fails the test but a different order
        // does not.
        Assert.Equal(GameSettingKeys.Order(), settings.Fields.Keys.Order());
        Assert.True(settings.GetBool("isActive"));
        Assert.False(settings.GetBool("versionControl"));
        Assert.True(settings.GetLong("minimumCashOutAmount") > 0);
        // The three steps of each wheel have to add up to exactly 100, so changing one default
        // means adjusting another.
        Assert.Equal(100L, settings.GetLong("hourly3Step1") + settings.GetLong("hourly3Step2") + settings.GetLong("hourly3Step3"));
        Assert.Equal(100L, settings.GetLong("huge3Step1") + settings.GetLong("huge3Step2") + settings.GetLong("huge3Step3"));
        Assert.False(string.IsNullOrWhiteSpace((await store.GetAsync("policy/ZentarraPolicyText01")).GetString("policy")));

        foreach (var (track, length) in new[] { ("bonus", 9), ("hourly", 9), ("huge", 9), ("friends", 7) })
        {
            // The array field has the same name as its document, for example "bonus" in
            // achivements/bonus.
            var rewards = (await store.GetAsync("achivements/" + track)).GetArray(track);
            Assert.Equal(length, rewards.Count);
            // The pattern also rejects a reward stored as text or as a double, not just one of
            // zero or less.
            Assert.All(rewards, r => Assert.True(r is long and > 0, $"{track}: {r}"));
        }

        var welcome = Assert.Single(await store.GetCollectionAsync("notifications"));
        Assert.False(string.IsNullOrEmpty(welcome.GetString("title")));
        Assert.IsType<DateTimeOffset>(welcome["date"]);

        var games = await store.GetCollectionAsync("games");
        Assert.Equal(3, games.Count);
        foreach (var game in games)
        {
            Assert.StartsWith("https://", game.GetString("link"));
            var icon = game.GetString("icon");
            Assert.StartsWith("data:image/png;base64,", icon);
            // The base64 data starts after the first comma of the data URI, hence the + 1. The
            // four bytes compared below open the signature of a PNG file.
            var png = Convert.FromBase64String(icon[(icon.IndexOf(',') + 1)..]);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, png[..4]);
        }
    }

    [Fact]
    public async Task Seeding_again_keeps_operator_edits_and_only_adds_missing_settings()
    {
        Ok(await Admin("seed"));
        var store = Store();
        await store.UpdateAsync(SettingsPath, Fields(("isActive", false)));
        // Writes the settings back whole without surveyActive, because SetAsync replaces the
        // document. Now one field is missing while isActive keeps the edited value false.
        await store.SetAsync(SettingsPath, (await store.GetAsync(SettingsPath)).Fields.Where(f => f.Key != "surveyActive").ToDictionary());
        await store.SetAsync("achivements/bonus", Fields(("bonus", new long[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 })));
        await store.DeleteAsync("games/ZentarraGameMoon0002");

        var result = Ok(await Admin("--json", "seed"));

        // Turns the report into a lookup from path to action, so the checks do not depend on the
        // order of the rows.
        var actions = result.Json.AsArray().ToDictionary(r => (string)r!["path"]!, r => (string)r!["action"]!);
        // "completed" means that an existing document gained its missing fields, "kept" that it
        // was left alone, and "created" that it was absent.
        Assert.Equal("completed", actions[SettingsPath]);
        Assert.Equal("kept", actions["achivements/bonus"]);
        Assert.Equal("created", actions["games/ZentarraGameMoon0002"]);
        var settings = await store.GetAsync(SettingsPath);
        Assert.False(settings.GetBool("isActive"));
        Assert.True(settings.GetBool("surveyActive"));
        // The edited list starts with 1, so reading 1 shows that the operator's rewards survived.
        Assert.Equal(1L, (await store.GetAsync("achivements/bonus")).GetArray("bonus")[0]);
    }

    [Fact]
    public async Task Force_puts_every_default_back()
    {
        Ok(await Admin("seed"));
        var store = Store();
        // "extra" is not among the defaults. It must be gone afterwards, which shows that --force
        // replaces the document and does not merge into it.
        await store.UpdateAsync(SettingsPath, Fields(("isActive", false), ("extra", 1)));

        var result = Ok(await Admin("seed", "--force"));

        Assert.Contains("replaced  " + SettingsPath, result.Out);
        var settings = await store.GetAsync(SettingsPath);
        Assert.True(settings.GetBool("isActive"));
        Assert.False(settings.Contains("extra"));
    }

    [Fact]
    public async Task The_game_can_seed_an_empty_store_through_the_same_defaults()
    {
        // No seed command runs first. The two names passed in become the document IDs under
        // settings/ and policy/.
        var store = Store();
        var first = await DefaultData.SeedAsync(store, "SettingsForGameStart", "PolicyForGameStart01");
        var second = await DefaultData.SeedAsync(store, "SettingsForGameStart", "PolicyForGameStart01");

        Assert.All(first, r => Assert.Equal(SeedAction.Created, r.Action));
        // The second call finds everything complete, so it reports Kept throughout and can be
        // repeated without effect.
        Assert.All(second, r => Assert.Equal(SeedAction.Kept, r.Action));
        Assert.True((await store.GetAsync("settings/SettingsForGameStart")).Exists);
        Assert.True((await store.GetAsync("policy/PolicyForGameStart01")).Exists);
    }

    [Fact]
    public async Task Seed_takes_no_other_words()
    {
        var result = await Admin("seed", "--hard");

        Assert.Equal(2, result.Code);
        Assert.Contains("--hard", result.Err);
        // The unknown word is refused before any work starts, so no database file appears.
        Assert.False(File.Exists(Path.Combine(DataDir, "zentarra.db")));
    }
}
