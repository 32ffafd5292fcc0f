/*
 * Plays the daily gift claim from the main screen in three cases: a claim that succeeds, a claim
 * whose write fails, and a claim overtaken by another device. Each test starts its own signed-in
 * game, taps the claim button and steps until the claim dialog or the fail message shows. It then
 * compares the screen with the stored player document and the ledger, so a claim that only looks
 * right on screen does not pass. The amount is not known beforehand: the success test reads it
 * from the dialog and derives the expected total, ledger entry, effect text and log line from it.
 */
using System.Text.RegularExpressions;
using Zentarra.Account;
using Zentarra.Cloud;
using Zentarra.Platform.Database;
using Zentarra.Engine.Hosting;
using Zentarra.Games.Dialogs;
using Zentarra.Rewards;
using Zentarra.TestSupport.Faults;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Timers;

/// <summary>
/// xUnit does not run classes of one collection in parallel, which matters because these tests read
/// static instances such as User.instance and CheckTimeController.instance.
/// </summary>
[Collection(GameCollection.Name)]
public class DailyClaimTests
{
    private const string OtherApp = "com.zentarra.other";

    /// <summary>
    /// The map has no entry for this app, so the gift is due from the start. With no fixed time
    /// given, the served time follows the virtual clock.
    /// </summary>
    private static TimersGame Game() => new(new Dictionary<string, object?>
    {
        ["totalPoints"] = "1000",
        // Another app of the family keeps its own claim time in the same map.
        ["dailyRewardClaimTimeByGame"] = new Dictionary<string, object?> { [OtherApp] = "01.01.2026 08:00:00" },
    });

    private static DialogSystem Dialogs(TimersGame game) => game.Game.App.FindComponent<DialogSystem>()!;

    [Fact]
    public void The_daily_claim_pays_once_with_a_freshly_checked_claim_time_and_the_dialog_confirms_it()
    {
        using var game = Game();
        // Hours on the main screen: the claim must not stamp the time of the landing's check.
        game.Game.Host.Advance(TimeSpan.FromHours(2));

        game.Game.Host.TapId("claimButton");
        // The text is awaited as well as the visibility, since the regex below needs a filled
        // label.
        game.WaitReal(() => game.Game.Host.IsVisible("claimPointsText") && Dialogs(game).claimPointsText.Text.Length > 0, "the claim dialog");
        var match = Regex.Match(Dialogs(game).claimPointsText.Text, @"^Daliy Reward (\d+) PTS$");
        Assert.True(match.Success, Dialogs(game).claimPointsText.Text);
        var amount = long.Parse(match.Groups[1].Value);
        // InRange includes both ends, so the minus one keeps DailyMaxPoints itself out of the
        // permitted amounts.
        Assert.InRange(amount, TimeContoller.DailyMinPoints, TimeContoller.DailyMaxPoints - 1);

        // Paid and stamped before the dialog shows; the close control is not offered.
        var claimedAt = TimeText.Format(CheckTimeController.instance!.time);
        // The clock starts at 10:00 and moved two hours, so a fresh check gives 12:00, while the
        // landing's check would give 10:00. The seconds stay open because waiting also steps the
        // clock.
        Assert.StartsWith("05.01.2026 12:00:", claimedAt);
        var stored = game.Stored();
        Assert.Equal((1000 + amount).ToString(), stored["totalPoints"]);
        var times = stored.GetMap("dailyRewardClaimTimeByGame");
        Assert.Equal(claimedAt, times[game.AppKey]);
        // The claim must write its own entry without replacing the whole map.
        Assert.Equal("01.01.2026 08:00:00", times[OtherApp]);
        var entry = Assert.Single(Movements(game));
        Assert.Equal(("daily", amount), (entry["source"], entry["amount"]));
        Assert.False(game.Game.Host.IsVisible("closeClaim"));
        // No reminder exists until the player confirms; the one expected further down appears
        // after that tap.
        Assert.Empty(game.Reminders("daily"));

        var confirm = Dialogs(game).claimButton.Node;
        game.Game.Host.TapNode(confirm);
        // The effect covers the screen at once: a second tap on the confirm button cannot reach it.
        Assert.Throws<InteractionException>(() => game.Game.Host.TapNode(confirm));
        Assert.True(game.Game.Host.IsVisible("animationPanel"));
        Assert.Equal($"+{amount} PTS", game.Text("claimAnimationText"));

        game.Game.Host.Advance(TimeSpan.FromSeconds(3));
        Assert.False(game.Game.Host.IsVisible("animationPanel"));
        Assert.Equal("MainScene", game.Game.App.CurrentScreen);
        Assert.Equal($"{1000 + amount} PTS", game.Text("pointsText"));
        // A full 24 hours less the seconds since the claim.
        Assert.StartsWith("23:59:", game.Text("giftCountDownText"));
        Assert.False(game.Enabled("claimButton"));
        var reminder = Assert.Single(game.Reminders("daily"));
        Assert.Equal("Daily Reward Is Now Ready! Claim your reward!", reminder.Text);
        // 24 hours are 1440 minutes; the tolerance of 0.1 minute allows six seconds.
        Assert.Equal(1440, (reminder.FireTime - game.Game.Host.Clock.UtcNow).TotalMinutes, 0.1);
        // The log entry may arrive later than the effect ends, so it is awaited before being
        // counted.
        game.WaitReal(() => Activities(game).Contains($"{game.AppKey} Günlük Ödül Alındı: {amount}"), "the claim in the activity log");
        Assert.Single(Activities(game), a => a.Contains("Günlük Ödül Alındı"));
        // Counted again after the confirmation, which must not pay a second time.
        Assert.Single(Movements(game));
    }

    /// <summary>
    /// Each row pairs the injected exception with the text the player must see: its own message, or
    /// the common network text.
    /// </summary>
    public static TheoryData<Exception, string> ClaimWriteFailures => new()
    {
        { new InvalidOperationException("The store is read-only."), "The store is read-only." },
        // A shared server that cannot be reached is the network failure the wheels already show.
        { new DocumentStoreUnreachableException("The server http://127.0.0.1:9/ cannot be reached: Connection refused", "http://127.0.0.1:9/"),
            FirebaseController.NetworkFailedText },
    };

    [Theory]
    [MemberData(nameof(ClaimWriteFailures))]
    public void A_failing_claim_write_pays_nothing_shows_the_reason_and_leaves_the_gift_claimable(Exception failure, string shown)
    {
        using var game = Game();
        // Set after sign-in has finished, so that the batch that fails is the claim's.
        game.Game.Faults.FailNext(StoreOperation.Batch, exception: failure);

        game.Game.Host.TapId("claimButton");
        game.WaitReal(() => game.FailShown(shown), "the write's failure");

        Assert.Equal("1000", User.instance!.TotalPoints);
        Assert.False(User.instance.DailyRewardTimeByGame.ContainsKey(game.AppKey));
        var stored = game.Stored();
        Assert.Equal("1000", stored["totalPoints"]);
        Assert.False(stored.GetMap("dailyRewardClaimTimeByGame").ContainsKey(game.AppKey));
        Assert.False(game.Game.Host.IsVisible("claimPointsText"));

        game.Game.Host.TapId("failButton");
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.True(game.Enabled("claimButton"));
        Assert.Equal(TimedEntry.ClaimText, game.Text("giftCountDownText"));
    }

    [Fact]
    public void A_gift_claimed_on_another_device_while_this_claim_is_on_its_way_is_refused_without_paying()
    {
        using var game = Game();
        // Holds the claim at its next read, which gives the test a fixed point to slip the other
        // device's write in.
        var hold = game.Game.Faults.HangNext(StoreOperation.Get);

        game.Game.Host.TapId("claimButton");
        game.WaitReal(() => hold.Reached.IsCompleted, "the claim to read the record");
        // The other device's commit lands between this device's check and its commit.
        Run(() => game.Game.Services.Store.UpdateAsync(UserRepository.PathOf(game.UserId), new Dictionary<string, object?>
        {
            ["dailyRewardClaimTimeByGame"] = new Dictionary<string, object?> { [game.AppKey] = TimersGame.At(game.ServedTime()) },
        }));
        // Released only once the other write is stored; any earlier, this claim could commit first
        // and be paid.
        hold.Release();
        game.WaitReal(() => game.FailShown(TimeContoller.DailyNotDueText), "the refusal");

        Assert.Equal("1000", game.Stored()["totalPoints"]);
        Assert.Empty(Movements(game));
        game.Game.Host.TapId("failButton");
        game.Game.Host.Advance(TimeSpan.FromSeconds(2));
        Assert.False(game.Enabled("claimButton"));
        // The countdown now runs from the other device's claim time, although nothing was paid
        // here.
        Assert.StartsWith("23:59:", game.Text("giftCountDownText"));
    }

    // The ledger's entries after the opening one that sign-in writes.
    private static List<Platform.Database.DocumentSnapshot> Movements(TimersGame game) =>
        Run(() => game.Game.Services.Store.GetCollectionAsync(Zentarra.Cloud.Ledger.PointsLedger.CollectionPath(game.UserId)))
            .Where(e => e["source"] as string != "opening").ToList();

    private static List<string> Activities(TimersGame game) =>
        Run(() => game.Game.Services.Store.GetCollectionAsync("activities")).Select(a => a["description"] as string ?? "").ToList();
}
