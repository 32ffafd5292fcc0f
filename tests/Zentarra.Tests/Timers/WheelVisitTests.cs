/*
 * Plays whole visits to the hourly, huge and bonus wheels as a player would, from the entry button
 * on the hub to the points in the store. Each test starts its own TimersGame, sets the odds it
 * needs, opens a wheel through Open and waits until the play time is stored, because the wheel
 * cannot be spun earlier. It then spins, claims, and checks both the screen and the stored maps,
 * which hold one entry per AppKey. Two tests hold back or fail store updates to show what the
 * wheel does while its play time is missing.
 */
using Zentarra.Account;
using Zentarra.Engine.Hosting;
using Zentarra.Games.Dialogs;
using Zentarra.Games.WheelScreens;
using Zentarra.Games.Wheels;
using Zentarra.Local.Ads;
using Zentarra.Rewards;
using Zentarra.TestSupport.Faults;
using static Zentarra.Tests.Account.SignInKit;

namespace Zentarra.Tests.Timers;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other. That matters because
/// the tests read static instances such as CheckTimeController.instance, which a second running
/// game could replace.
/// </summary>
[Collection(GameCollection.Name)]
public class WheelVisitTests
{
    /// <summary>
    /// With a chance of 0 no draw wins, so a level-one spin ends on a numbered circle that can be
    /// claimed and play does not move on to an inner ring.
    /// </summary>
    private static readonly Dictionary<string, object?> NoFoxes = new()
    {
        ["hourlyProbabiltyOne"] = 0L, ["hugeProbabiltyOne"] = 0L, ["hugeProbabiltyThree"] = 0L,
    };

    /// <summary>
    /// Looked up afresh at each call and assumed to exist, so call it only after Open has brought
    /// up a wheel screen.
    /// </summary>
    private static SpinController Wheel(TimersGame game) => game.Game.App.FindComponent<SpinController>()!;
    private static DialogSystem Dialogs(TimersGame game) => game.Game.App.FindComponent<DialogSystem>()!;

    private static void Open(TimersGame game, string entryButton, string screen)
    {
        game.Game.Host.TapId(entryButton);
        game.WaitReal(() => game.Game.App.CurrentScreen == screen, screen);
    }

    /// <summary>
    /// Suits a spin that begins with the tap itself. Where a video comes first, wait for IsSpinning
    /// to become true before waiting for it to become false, or the wait can end before the spin
    /// has begun.
    /// </summary>
    private static void SpinAndLand(TimersGame game)
    {
        game.Game.Host.TapId("Spin");
        game.Game.WaitUntil(() => !Wheel(game).IsSpinning, "the spin to land", 60);
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
    }

    /// <summary>
    /// Gives -1 when the map, this game's entry or a long value is missing, so an absent counter
    /// cannot be mistaken for a stored 0.
    /// </summary>
    private static long Stored(TimersGame game, string map) =>
        game.Stored()[map] is IReadOnlyDictionary<string, object?> m && m.TryGetValue(game.AppKey, out var v) && v is long l ? l : -1;

    [Fact]
    public void An_hourly_visit_stores_its_play_time_plays_two_free_spins_and_pays_one_claimed_cell()
    {
        using var game = new TimersGame();
        game.SetSettings(NoFoxes);
        Open(game, "hourlySpinButton", HourlySpinScreen.ScreenName);
        game.WaitReal(() => Wheel(game).PlayTimeStored, "the play time to be stored");
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
        // The expected text comes from the game's own checked time through the same formatter, not
        // from the clock of the machine running the test.
        var playedAt = TimeText.Format(CheckTimeController.instance!.time);
        Assert.Equal(playedAt, game.Stored().GetMap("hourlyPlayTimeByGame")[game.AppKey]);
        Assert.Equal("Spin: 2", game.Text("spinCountText"));
        // Kept as a baseline: if no counter exists yet this is -1, and the later comparison still
        // proves that the free spins left it alone.
        var counted = Stored(game, "countHourlyByGame");

        SpinAndLand(game);
        SpinAndLand(game);
        Assert.Equal("Spin: 0", game.Text("spinCountText"));
        // The free spins are not counted; with none left the spin button shows that a video is next.
        Assert.Equal(counted, Stored(game, "countHourlyByGame"));
        Assert.True(game.Game.Host.IsVisible("adMarker"));
        var results = game.Game.App.FindComponent<ResultController>()!.levelOneSpinResults;
        // Two different indexes show that the second spin did not land on the circle the first one
        // took.
        Assert.Equal(2, results.Distinct().Count());

        // A spin result is the index of the circle within the ring, so it also picks the child
        // node to tap.
        var cell = Wheel(game).levelOneGrid.GetChild(results[0]);
        var amount = cell.GetComponent<ClaimCell>()!.Amount!.Value;
        Assert.InRange(amount, 10, 119);
        game.Game.Host.TapNode(cell);
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal($"{amount} PTS", Dialogs(game).claimPointsText.Text);
        game.Game.Host.TapNode(Dialogs(game).claimButton.Node);
        game.WaitReal(() => game.Game.Host.IsVisible("animationPanel"), "the claim effect");
        // The effect takes every tap: the other lit cell cannot be claimed as well.
        Assert.Throws<InteractionException>(() => game.Game.Host.TapNode(Wheel(game).levelOneGrid.GetChild(results[1])));

        game.Game.WaitUntil(() => game.Game.App.CurrentScreen == "MainScene", "the way back to the hub", 5);
        // The total is stored as text and equals the claimed amount alone, so the second lit cell
        // added nothing.
        Assert.Equal(amount.ToString(), game.Stored()["totalPoints"]);
        // Only the start of the text is compared, since the seconds left depend on how long the
        // way back took.
        game.WaitReal(() => game.Text("hourlySpinCountDownText").StartsWith("00:59:", StringComparison.Ordinal), "the hourly countdown");
    }

    [Fact]
    public void A_forced_jackpot_carries_play_through_every_ring_to_the_centre_and_claims_it_by_itself()
    {
        using var game = new TimersGame();
        // No ads are required for the level-one fox, and the other values are full odds: levels
        // one and two draw out of 100, the centre out of 1000.
        game.SetSettings(new Dictionary<string, object?>
        {
            ["adsLenght"] = 0L, ["hourlyProbabiltyOne"] = 100L, ["hourlyProbabiltyTwo"] = 100L, ["hugeProbabiltyThree"] = 1000L,
        });
        Open(game, "hourlySpinButton", HourlySpinScreen.ScreenName);
        game.WaitReal(() => Wheel(game).PlayTimeStored, "the play time to be stored");
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));

        game.Game.Host.TapId("Spin");
        // One tap plays all the rings, so a wheel at rest is not enough to wait for: it could be
        // resting between two rings. The shown dialog marks the real end.
        game.Game.WaitUntil(() => !Wheel(game).IsSpinning && Dialogs(game).claimAnimator.CurrentState == "Shown", "the centre's claim", 60);
        var results = game.Game.App.FindComponent<ResultController>()!;
        Assert.Single(results.levelOneSpinResults);
        Assert.Single(results.levelTwoSpinResults);
        // Index 3 is the centre on level three, whose positions run from 0 to 3.
        Assert.Equal([3], results.levelThreeSpinResults);
        Assert.Equal($"{WheelNumbers.Hourly.CentrePoints} PTS", Dialogs(game).claimPointsText.Text);
        Assert.False(game.Game.Host.IsVisible("closeClaim"));
        Assert.Contains(game.Game.Host.Audio.Events, e => e.Clip == Engine.Audio.Clips.Jackpot);

        game.Game.Host.TapNode(Dialogs(game).claimButton.Node);
        game.Game.WaitUntil(() => game.Game.App.CurrentScreen == "MainScene", "the way back to the hub", 10);
        game.WaitReal(() => game.Stored()["totalPoints"] as string == WheelNumbers.Hourly.CentrePoints.ToString(), "the jackpot in the total");
    }

    [Fact]
    public void The_wheel_cannot_be_spun_before_its_play_time_is_stored()
    {
        using var game = new TimersGame();
        // Opening a wheel makes two updates, first the ad count and then the play time. The holds
        // are taken up in that order, so both must be set before Open.
        var adCount = game.Game.Faults.HangNext(StoreOperation.Update);
        var playTime = game.Game.Faults.HangNext(StoreOperation.Update);
        Open(game, "hourlySpinButton", HourlySpinScreen.ScreenName);
        game.WaitReal(() => adCount.Reached.IsCompleted, "the visit's ad count write");
        adCount.Release();
        game.WaitReal(() => playTime.Reached.IsCompleted, "the play-time write");
        // Gives the screen time to settle, so that the refused tap below comes from the pending
        // write and not from the opening.
        game.Game.Host.Advance(TimeSpan.FromSeconds(1));

        Assert.False(Wheel(game).PlayTimeStored);
        Assert.Throws<InteractionException>(() => game.Game.Host.TapId("Spin"));
        playTime.Release();
        game.WaitReal(() => Wheel(game).PlayTimeStored, "the stored play time");
        Assert.True(game.Enabled("Spin"));
    }

    [Fact]
    public void A_play_time_that_cannot_be_stored_closes_the_wheel()
    {
        using var game = new TimersGame();
        // Holding the first update leaves a moment to arm the failure for the next one. Armed
        // before Open, the failure would hit the ad count instead of the play time.
        var adCount = game.Game.Faults.HangNext(StoreOperation.Update);
        Open(game, "hourlySpinButton", HourlySpinScreen.ScreenName);
        game.WaitReal(() => adCount.Reached.IsCompleted, "the visit's ad count write");
        game.Game.Faults.FailNext(StoreOperation.Update, exception: new InvalidOperationException("Disk full."));
        adCount.Release();
        game.WaitReal(() => game.FailShown(WheelPlayTime.NotStoredText), "the refusal");
        Assert.False(game.Enabled("Spin"));
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
        game.Game.Host.TapId("failButton");
        game.WaitReal(() => game.Game.App.CurrentScreen == "MainScene", "the hub");
        // No play time was stored, so no countdown starts and the player can try again.
        game.WaitReal(() => game.Text("hourlySpinCountDownText") == TimedEntry.PlayNowText, "the hourly wheel still open");
    }

    [Fact]
    public void A_huge_visit_starts_without_spins_and_a_watched_video_grants_a_counted_one()
    {
        using var game = new TimersGame();
        game.SetSettings(NoFoxes);
        Open(game, "hugeSpinButton", HugeSpinScreen.ScreenName);
        game.WaitReal(() => Wheel(game).PlayTimeStored, "the play time to be stored");
        game.Game.Host.Advance(TimeSpan.FromSeconds(0.5));
        Assert.Equal("Spin: 0", game.Text("spinCountText"));
        var network = (DemoAdNetwork)game.Game.Services.Game.Ads;
        // The tap on Spin needs a loaded video, as the visit has no spins of its own.
        game.Game.WaitUntil(() => network.IsRewardedAdReady(Rewards.Ads.AdManager.instance!.AdUnitId), "an ad to load", 10);

        game.Game.Host.TapId("Spin");
        game.Game.WaitUntil(() => network.IsShowing, "the video", 3);
        game.Game.WaitUntil(() => !network.IsShowing, "the video to end", 15);
        game.Game.WaitUntil(() => Wheel(game).IsSpinning, "the granted spin to start", 3);
        game.Game.WaitUntil(() => !Wheel(game).IsSpinning, "the spin to land", 60);

        // The granted spin is used up at once, so the text is back at 0 although a spin was
        // played.
        Assert.Equal("Spin: 0", game.Text("spinCountText"));
        game.WaitReal(() => Stored(game, "countHugeByGame") == 1, "the counted spin");
        game.WaitReal(() => Stored(game, "hugeAdLengthByGame") == Rewards.Ads.AdManager.HugeAdsPerVisit - 1, "the lowered ad count");
        Assert.Single(game.Game.App.FindComponent<ResultController>()!.levelOneSpinResults);
    }

    [Fact]
    public void A_bonus_spin_at_full_odds_lands_on_the_largest_number_and_pays_it()
    {
        using var game = new TimersGame();
        game.SetSettings(new Dictionary<string, object?> { ["bonusProbabilty"] = 100L });
        Open(game, "bonusSpinButton", BonusSpinScreen.ScreenName);
        var bonus = game.Game.App.FindComponent<BonusSpinController>()!;
        game.WaitReal(() => bonus.PlayTimeStored, "the bonus play time");
        Assert.Equal(TimeText.Format(CheckTimeController.instance!.time), game.Stored().GetMap("bonusPlayTimeByGame")[game.AppKey]);
        var network = (DemoAdNetwork)game.Game.Services.Game.Ads;
        game.Game.WaitUntil(() => network.IsRewardedAdReady(Rewards.Ads.AdManager.instance!.AdUnitId), "an ad to load", 10);

        game.Game.Host.TapId("Spin");
        game.Game.WaitUntil(() => network.IsShowing, "the video", 3);
        game.Game.WaitUntil(() => !network.IsShowing, "the video to end", 15);
        game.Game.WaitUntil(() => Dialogs(game).claimAnimator.CurrentState == "Shown", "the landing's claim dialog", 60);

        var amounts = bonus.activeCircles.Select(c => c.GetComponent<ClaimCell>()!.Amount!.Value).ToList();
        // The circles are already ordered from the largest amount down, which makes amounts[0] the
        // number that full odds must land on.
        Assert.Equal(amounts.OrderByDescending(a => a), amounts);
        Assert.Equal($"{amounts[0]} PTS", Dialogs(game).claimPointsText.Text);
        // The bonus landing must be claimed: no close control.
        Assert.False(game.Game.Host.IsVisible("closeClaim"));
        game.Game.Host.TapNode(Dialogs(game).claimButton.Node);
        game.Game.WaitUntil(() => game.Game.App.CurrentScreen == "MainScene", "the way back to the hub", 10);
        game.WaitReal(() => game.Stored()["totalPoints"] as string == amounts[0].ToString(), "the bonus in the total");
        // Both counters are read without waiting, so they must already be stored when the total
        // arrives.
        Assert.Equal(BonusWindow.Spins - 1, Stored(game, "bonusAdLengthByGame"));
        Assert.Equal(1, Stored(game, "countBonusByGame"));
    }
}
