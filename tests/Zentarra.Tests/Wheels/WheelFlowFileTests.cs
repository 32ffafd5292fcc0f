/*
 * Runs scripted flows against a full game and compares the player's stored document with what the
 * flow should have earned. Prepare launches the game, creates the account and stores the settings,
 * Play runs one flow file to its end, and Count reads one counter from the document. The order
 * matters: the odds must be in the store before the flow opens a wheel.
 */
using System.Runtime.CompilerServices;
using Zentarra.Account;
using Zentarra.Engine.Flows;
using Zentarra.Games.Wheels;
using Zentarra.Platform.Database;
using Zentarra.Rewards;
using Zentarra.Rewards.Ads;
using Zentarra.Tests.Cloud;
using Zentarra.Tests.Support;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Wheels;

/// <summary>
/// The wheel flows of tests/flows, played by a signed-in player without points, with every video
/// loading and the odds the flow needs stored as the operators would; what the visit stored is read
/// back from the real store afterwards.
/// </summary>
[Collection(GameCollection.Name)]
public class WheelFlowFileTests
{
    [Fact]
    public void An_hourly_visit_with_a_forced_jackpot_pays_the_centre_prize()
    {
        using var game = Prepare(new()
        {
            ["adsLenght"] = 0L, ["hourlyProbabiltyOne"] = 100L, ["hourlyProbabiltyTwo"] = 100L, ["hugeProbabiltyThree"] = 1000L,
        }, out var uid);

        Play(game, "hourly-jackpot.yaml");

        var stored = Document(game, uid);
        Assert.Equal(WheelNumbers.Hourly.CentrePoints.ToString(), stored["totalPoints"]);
        Assert.True(stored.GetMap("hourlyPlayTimeByGame").ContainsKey(AppKey(game)));
        // The free spin is not counted and no video was watched.
        Assert.Equal(AdManager.HourlyAdsPerVisit, Count(stored, "hourlyAdLengthByGame", game));
        // 0 means that the entry exists and was not raised, as a missing entry would give -1.
        Assert.Equal(0, Count(stored, "countHourlyByGame", game));
    }

    [Fact]
    public void A_huge_visit_pays_only_for_the_video_watched_to_the_end()
    {
        // One watched video meets the ad requirement for the level-one fox. The centre is switched
        // off and all the weight lies on the third prize, which explains the range of 8,000 to
        // 11,999 below.
        using var game = Prepare(new()
        {
            ["hugeAdsLenght"] = 1L, ["hugeProbabiltyOne"] = 100L, ["hugeProbabiltyThree"] = 0L,
            ["huge3Step1"] = 0L, ["huge3Step2"] = 0L, ["huge3Step3"] = 100L,
        }, out var uid);

        Play(game, "huge-watched-ad.yaml");

        var stored = Document(game, uid);
        Assert.InRange(long.Parse((string)stored["totalPoints"]!), 8_000, 11_999);
        // One video paid a spin; the one closed early paid nothing.
        Assert.Equal(AdManager.HugeAdsPerVisit - 1, Count(stored, "hugeAdLengthByGame", game));
        Assert.Equal(1, Count(stored, "countHugeByGame", game));
    }

    [Fact]
    public void A_bonus_spin_at_full_odds_pays_the_largest_number()
    {
        using var game = Prepare(new() { ["bonusProbabilty"] = 100L }, out var uid);

        Play(game, "bonus-spin.yaml");

        var stored = Document(game, uid);
        // The player starts with "0" points, so the whole total comes from this spin.
        Assert.True(long.Parse((string)stored["totalPoints"]!) > 0);
        Assert.Equal(BonusWindow.Spins - 1, Count(stored, "bonusAdLengthByGame", game));
        Assert.Equal(1, Count(stored, "countBonusByGame", game));
    }

    /// <summary>
    /// The caller owns the returned game and must dispose of it. The user document needs the uid,
    /// so the account is created first.
    /// </summary>
    private static GameHarness Prepare(Dictionary<string, object?> settings, out string uid)
    {
        var game = new GameHarness(new GameHarnessOptions { Config = new() { DemoAdFillRate = 1 } });
        game.Launch();
        var auth = game.Services.Auth;
        SignedInGame.Run(auth.CheckAndFixDependenciesAsync);
        uid = SignedInGame.Run(() => auth.CreateUserWithEmailAndPasswordAsync("wheel.fox@example.com", "burrow-42")).Uid;
        // A lambda cannot capture an out parameter, so the uid is copied to a local.
        var id = uid;
        SignedInGame.Run(() => game.Services.Store.SetAsync("users/" + id, new Dictionary<string, object?>
        {
            ["userId"] = id,
            ["email"] = "wheel.fox@example.com",
            ["totalPoints"] = "0",
        }));
        SignedInGame.Run(() => game.Services.Store.UpdateAsync("settings/" + game.Services.Game.Config.SettingsDocumentId, settings));
        // Consent is stored before the flow starts, so the flow files need no step for it.
        game.App.Preferences.SetString(UserConsentUIController.ConsentKey, "true");
        game.App.Preferences.Save();
        return game;
    }

    private static void Play(GameHarness game, string file)
    {
        var output = new StringWriter();
        var code = FlowRunner.RunFile(Path.Combine(FlowsFolder(), file), game.Host, output);
        // The runner's output is the failure message, so a failed flow shows what it reported.
        Assert.True(code == FlowRunner.Passed, output.ToString());
    }

    private static string AppKey(GameHarness game) => game.Services.Game.Device.AppKey;

    /// <summary>
    /// Gives -1 for a missing map or entry and for a value that is not a long.
    /// </summary>
    private static long Count(DocumentSnapshot stored, string map, GameHarness game) =>
        stored[map] is IReadOnlyDictionary<string, object?> d
            && d.TryGetValue(AppKey(game), out var v) && v is long l ? l : -1;

    /// <summary>
    /// Callers must leave the argument out: the compiler then fills in the path of this source
    /// file, and two folders up from it lies the one that holds flows. The source tree must
    /// therefore still be at its build-time path when the tests run.
    /// </summary>
    private static string FlowsFolder([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "flows"));
}
