/*
 * Checks the achievements screen on a signed-in game: what the reward tracks show, when a claim
 * opens, and what a claim leaves in the store. Stored fields reach the screen in two steps: the
 * listener started by Follow copies the user document into User.instance, then the controller
 * reads the reward lists and draws from both. Open does this in the needed order, and SetBonus
 * changes the counters afterwards and redraws. Results are mostly read back from the store, where
 * the balance is a string and the counters are longs.
 */
using Zentarra.Cloud.Ledger;
using Zentarra.Engine.Ui;
using Zentarra.Platform.Database;
using Zentarra.Rewards.Achievements;
using Zentarra.Tests.Cloud;
using Zentarra.Tests.Support;
using Zentarra.Tests.Time;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Achievements;

[Collection(GameCollection.Name)]
public class AchievementTests
{
    // The seeded rewards: bonus 500, 1000 ...; hourly and huge likewise; friends 2500, 5000 ...
    private static readonly long[] Bonus = [500, 1_000, 2_500, 5_000, 10_000, 20_000, 30_000, 50_000, 100_000];

    /// <summary>
    /// Follow comes before LoadScreen so that the record is already tracking the stored document
    /// when the controller draws. The caller owns the returned game and has to dispose it.
    /// </summary>
    private static (SignedInGame Game, AchivementController Screen) Open(Dictionary<string, object?> fields, string total = "1000")
    {
        var game = new SignedInGame(total, fields);
        Follow(game);
        game.App.LoadScreen(AchievementsScreen.ScreenName);
        game.Settle();
        var controller = game.App.FindComponent<AchivementController>()!;
        // The pattern is false for a null task too, so this also waits for a load that has not
        // begun yet.
        game.Pump(() => controller.loading is { IsCompleted: true }, "the rewards to be read");
        game.Settle();
        return (game, controller);
    }

    /// <summary>
    /// The claim index is the zero-based position of the next goal: with index 0 the bonus goal is
    /// 50, with index 1 it is 100. An index past the last goal (9 for hourly, 7 for friends) shows
    /// "Completed", keeps the last title and closes the claim, however high the counter is.
    /// </summary>
    public static TheoryData<string, string, long, long, bool, string, string> Tracks => new()
    {
        // button, counter key, counter, claim index, enabled, title, progress
        { "bonusClaim", "countBonusByGame", 49, 0, false, "50 Bonus Spin", "49/50" },
        { "bonusClaim", "countBonusByGame", 50, 0, true, "50 Bonus Spin", "50/50" },
        { "bonusClaim", "countBonusByGame", 99, 1, false, "100 Bonus Spin", "99/100" },
        { "hourlyClaim", "countHourlyByGame", 30_000, 9, false, "20000 Hourly Spin(Only Ads)", "Completed" },
        { "hourlyClaim", "countHourlyByGame", 20_000, 8, true, "20000 Hourly Spin(Only Ads)", "20000/20000" },
        { "hugeClaim", "countHugeByGame", 100, 1, true, "100 Huge Spin", "100/100" },
        { "friendsCaim", "countPerInvite", 1_000, 6, true, "1000 Invite your Friends", "1000/1000" },
        { "friendsCaim", "countPerInvite", 1_000, 7, false, "1000 Invite your Friends", "Completed" },
        { "friendsCaim", "countPerInvite", 4, 0, false, "5 Invite your Friends", "4/5" },
    };

    [Theory]
    [MemberData(nameof(Tracks))]
    public void Each_track_shows_its_next_goal_and_opens_its_claim_exactly_when_the_goal_is_reached(
        string button, string counterKey, long counter, long index, bool enabled, string title, string progress)
    {
        // The invite counter and its claim index are plain numbers, while the three spin tracks
        // keep a map with one number per app key.
        var perApp = counterKey != "countPerInvite";
        var indexKey = button switch
        {
            "bonusClaim" => "lastBonusClaimByGame",
            "hourlyClaim" => "lastHourlyClaimByGame",
            "hugeClaim" => "lastHugeClaimByGame",
            _ => "lastFriensClaim",
        };
        // The fields must be keyed by the app key before the game under test exists, so a
        // short-lived game is started just to read it.
        var probe = new SignedInGame();
        var appKey = probe.AppKey;
        probe.Dispose();
        var fields = new Dictionary<string, object?>
        {
            [counterKey] = perApp ? new Dictionary<string, object?> { [appKey] = counter } : counter,
            [indexKey] = perApp ? new Dictionary<string, object?> { [appKey] = index } : index,
        };
        var (game, _) = Open(fields);
        using (game)
        {
            // The ids share a prefix: "bonusClaim" gives "bonusTitle" and "bonusProgress". The
            // second Replace is needed because the friends button is spelled "friendsCaim", which
            // the first one leaves untouched.
            var track = button.Replace("Claim", "").Replace("Caim", "");
            Assert.Equal(enabled, game.Game.Host.Find(button)!.Require<Button>().Interactable);
            Assert.Equal(title, Text(game, track + "Title"));
            Assert.Equal(progress, Text(game, track + "Progress"));
        }
    }

    [Fact]
    public void A_claim_pays_the_reward_and_moves_the_track_on_in_one_commit()
    {
        var (game, _) = Open(new Dictionary<string, object?>());
        using (game)
        {
            SetBonus(game, count: 50, index: 0);
            game.Game.Host.Tap("bonusClaim");
            // The first bonus goal pays 500 on top of the opening 1000.
            game.Pump(() => Stored(game, "totalPoints") as string == "1500", "the reward in the balance");
            game.Settle();

            var stored = game.Stored();
            // The index, the ledger entry and the balance must agree after the claim; the index
            // moves from 0 to 1, which makes 100 spins the next goal.
            Assert.Equal(1L, ((IReadOnlyDictionary<string, object?>)stored["lastBonusClaimByGame"]!)[game.AppKey]);
            var entry = Assert.Single(Ledger(game), e => (string?)e["source"] == "achievement");
            Assert.Equal(Bonus[0], entry["amount"]);
            Assert.Equal("100 Bonus Spin", Text(game, "bonusTitle"));
            Assert.Equal("Reward: 1000 Points", Text(game, "bonusReward"));
            // 50 spins are below the new goal of 100, so the claim closes again.
            Assert.False(game.Game.Host.Find("bonusClaim")!.Require<Button>().Interactable);
            Assert.Contains(Activities(game), a => a.EndsWith("ClaimsBonusReward: 500"));
        }
    }

    [Fact]
    public void A_double_tap_pays_once()
    {
        var (game, _) = Open(new Dictionary<string, object?>());
        using (game)
        {
            // With 100 spins both the 50 and the 100 goal are reached. A second claim that slipped
            // through would pay another 1000 and show as 2500; with only 50 spins the next goal
            // would refuse it and hide the mistake.
            SetBonus(game, count: 100, index: 0);
            // The next batch write is held until Release, which keeps the first claim in flight
            // while the second one is tried.
            var held = game.Game.Faults.HangNext(StoreOperation.Batch);
            game.Game.Host.Tap("bonusClaim");
            // While the commit is out, the button is off and a second claim (another listener, a
            // queued tap) is refused.
            Assert.False(game.Game.Host.Find("bonusClaim")!.Require<Button>().Interactable);
            // Calling the method directly goes around the disabled button, so the refusal has to
            // come from the controller itself.
            game.OnMain(() => game.App.FindComponent<AchivementController>()!.ClaimsBonusReward());
            held.Release();
            game.Pump(() => Stored(game, "totalPoints") as string == "1500", "the first reward");
            // The extra steps give a wrongly accepted second payment time to land before the
            // balance is read.
            game.Settle(30);

            Assert.Equal("1500", Stored(game, "totalPoints"));
            Assert.Equal(1L, ((IReadOnlyDictionary<string, object?>)game.Stored()["lastBonusClaimByGame"]!)[game.AppKey]);
            Assert.Single(Ledger(game), e => (string?)e["source"] == "achievement");
        }
    }

    [Fact]
    public void A_failed_commit_pays_nothing_moves_nothing_and_says_why()
    {
        var (game, _) = Open(new Dictionary<string, object?>());
        using (game)
        {
            SetBonus(game, count: 50, index: 0);
            // Just one batch fails, and its message is the text the player is expected to see.
            game.Game.Faults.FailNext(StoreOperation.Batch, 1, new DocumentStoreException("The disk is full."));
            game.Game.Host.Tap("bonusClaim");
            game.Game.WaitForVisible("The disk is full.");

            Assert.Equal("1000", Stored(game, "totalPoints"));
            // Balance, claim index and ledger are all checked because a partly applied claim could
            // change one without the others.
            Assert.Equal(0L, ((IReadOnlyDictionary<string, object?>)game.Stored()["lastBonusClaimByGame"]!)[game.AppKey]);
            Assert.Empty(Ledger(game).Where(e => (string?)e["source"] == "achievement"));
            // The goal is still reached, so the claim can be tried again.
            Assert.True(game.Game.Host.Find("bonusClaim")!.Require<Button>().Interactable);
        }
    }

    [Fact]
    public void New_friends_pay_five_thousand_each_since_the_last_claim()
    {
        var (game, _) = Open(new Dictionary<string, object?> { ["countPerInvite"] = 3L });
        using (game)
        {
            // No earlier invite claim is stored, which counts as zero claimed: 3 - 0 = 3 friends,
            // 3 x 5000 = 15000, and 1000 + 15000 = 16000.
            Assert.Equal("3", Text(game, "perInviteCount"));
            game.Game.Host.Tap("perInviteClaim");
            game.Pump(() => Stored(game, "totalPoints") as string == "16000", "15000 points for three friends");
            game.Settle();

            // The claim stores the invite count it has paid up to, so the next display is 3 - 3 =
            // 0 and the button closes.
            Assert.Equal(3L, game.Stored()["lastPerInviteClaim"]);
            Assert.Equal("0", Text(game, "perInviteCount"));
            Assert.False(game.Game.Host.Find("perInviteClaim")!.Require<Button>().Interactable);
        }
    }

    [Fact]
    public void Rating_pays_once_and_always_opens_the_store_page()
    {
        var (game, _) = Open(new Dictionary<string, object?>());
        using (game)
        {
            var device = new RecordingDevice(game.Game.Services.Game.Device);
            // The swap must precede the tap, or the first opened address would go unrecorded.
            ServiceSwap.With(game.Game.Services.Game, device: device);
            game.Game.Host.Tap("rateClaim");
            game.Pump(() => Stored(game, "totalPoints") as string == "2000", "the rating reward");
            game.Settle();
            Assert.Equal(1L, ((IReadOnlyDictionary<string, object?>)game.Stored()["isRatedByGame"]!)[game.AppKey]);
            Assert.False(game.Game.Host.Find("rateClaim")!.Require<Button>().Interactable);

            // The button is off now; the operation itself still opens the page and pays nothing more.
            game.OnMain(() => game.App.FindComponent<AchivementController>()!.RateUs());
            game.Settle(20);
            Assert.Equal("2000", Stored(game, "totalPoints"));
            // One address comes from the tap and one from the direct call: the rated flag holds
            // back the payment but not the store page.
            Assert.Equal(2, device.Opened.Count);
            Assert.All(device.Opened, url => Assert.Equal(game.Game.Services.Game.Config.StorePageUrl, url));
        }
    }

    /// <summary>
    /// A null list leaves the bonus field out altogether. The last case has nine entries and one
    /// fraction, so a single bad entry is enough to make the whole list unusable.
    /// </summary>
    public static TheoryData<string, object?> BadLists => new()
    {
        { "missing", null },
        { "too short", new List<object?> { 1L, 2L } },
        { "not numbers", new List<object?> { "a", "b", "c", "d", "e", "f", "g", "h", "i" } },
        { "a fraction", new List<object?> { 1.5, 2L, 3L, 4L, 5L, 6L, 7L, 8L, 9L } },
    };

    [Theory]
    [MemberData(nameof(BadLists))]
    public void A_track_whose_reward_list_is_unusable_stays_closed_and_the_others_work(string why, object? list)
    {
        // The text only labels the case in the test results.
        _ = why;
        // Open is not used here because the reward document has to be replaced before the screen
        // reads it.
        var game = new SignedInGame();
        using (game)
        {
            Follow(game);
            var rewards = new Dictionary<string, object?>();
            if (list != null) rewards["bonus"] = list;
            SignedInGame.Run(() => game.Store.SetAsync("achivements/bonus", rewards));
            // 5000 spins are far beyond the first goal of 50, so only the bad list can keep the
            // claim closed. No screen is loaded yet, so SetBonus skips its redraw.
            SetBonus(game, count: 5_000, index: 0);
            SignedInGame.Run(() => game.Store.UpdateAsync(game.UserPath, new Dictionary<string, object?> { ["countPerInvite"] = 1L }));
            game.Pump(() => Zentarra.Account.User.instance?.countPerInvite == 1, "the record to follow");
            game.App.LoadScreen(AchievementsScreen.ScreenName);
            game.Settle();
            var controller = game.App.FindComponent<AchivementController>()!;
            game.Pump(() => controller.loading is { IsCompleted: true }, "the rewards to be read");
            game.Settle();

            // An unusable list ends the load with false rather than an exception; reading Result
            // would rethrow one.
            Assert.False(controller.loading!.Result);
            Assert.False(game.Game.Host.Find("bonusClaim")!.Require<Button>().Interactable);
            // One unclaimed friend is enough to open this claim, which shows that the failed load
            // does not close the whole screen.
            Assert.True(game.Game.Host.Find("perInviteClaim")!.Require<Button>().Interactable);
        }
    }

    // The record follows the stored document, as it does from sign-in on.
    private static void Follow(SignedInGame game) => game.OnMain(() => game.Gateway.ListenForPoints(game.UserId));

    /// <summary>
    /// Writes both bonus maps, waits until User.instance has the new count, then redraws. Follow
    /// must have run before, or the record never changes and the wait cannot succeed.
    /// </summary>
    private static void SetBonus(SignedInGame game, long count, long index)
    {
        SignedInGame.Run(() => game.Store.UpdateAsync(game.UserPath, new Dictionary<string, object?>
        {
            ["countBonusByGame"] = new Dictionary<string, object?> { [game.AppKey] = count },
            ["lastBonusClaimByGame"] = new Dictionary<string, object?> { [game.AppKey] = index },
        }));
        // A missing key reads as 0, so a count of 0 would match at once without waiting for the
        // update; callers pass counts above zero.
        game.Pump(() => Zentarra.Account.User.instance?.BonusGameCountDic.GetValueOrDefault(game.AppKey) == (int)count, "the record to follow");
        game.OnMain(() =>
        {
            // The screen is redrawn by hand, and only once its reward lists are loaded. Before
            // that, the normal load draws the new values.
            if (game.App.FindComponent<AchivementController>() is { } c && c.loading is { IsCompleted: true })
            {
                c.SetTextFields();
                c.CheckRewardStatus();
            }
        });
    }

    private static string? Text(SignedInGame game, string id) => game.Game.Host.Find(id)?.Require<Label>().Text;

    private static object? Stored(SignedInGame game, string key) => game.Stored()[key];

    private static IReadOnlyList<DocumentSnapshot> Ledger(SignedInGame game) =>
        SignedInGame.Run(() => game.Store.GetCollectionAsync(PointsLedger.CollectionPath(game.UserId)));

    /// <summary>
    /// A description that is missing or not a string becomes empty text, so callers can test each
    /// entry without a null check.
    /// </summary>
    private static IEnumerable<string> Activities(SignedInGame game) =>
        SignedInGame.Run(() => game.Store.GetCollectionAsync("activities")).Select(a => a["description"] as string ?? "");
}
