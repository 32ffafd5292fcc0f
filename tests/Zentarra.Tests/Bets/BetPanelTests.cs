/*
 * Follows a bet through BetPanelController's states as taps drive it: Fresh, Charging, Spinning,
 * then Lost or Won, and from a win either Riding into the next spin or back to Fresh once claimed.
 * The stake is charged once, before the first spin, and the claim pays the offered amount as a
 * separate movement. The tests compare the panel's state with the stored total and the ledger, so
 * that screen and money agree. Store faults hit the next batch, so the moment of arming decides
 * whether the charge or the payment is affected.
 */
using Zentarra.Rewards;
using Zentarra.Games.Bets;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Bets;

[Collection(GameCollection.Name)]
public class BetPanelTests
{
    /// <summary>
    /// Columns are stored total, side, stake, x2 odds and message. The rows also fix the order of
    /// checks: with no side and a stake of 0 the amount is reported, not the side. The cap is
    /// 50000, so 50001 is refused even with 60000 points, and odds that are text or null make the
    /// bet unavailable.
    /// </summary>
    public static TheoryData<string, Bet, string, object?, string> Refusals => new()
    {
        { "0", Bet.Left, "100", 45L, "Not Enough Amount" },
        { "10000", Bet.none, "100", 45L, "Select A Options" },
        { "10000", Bet.Left, "0", 45L, "Enter Point Amount" },
        { "10000", Bet.none, "0", 45L, "Enter Point Amount" },
        { "60000", Bet.Right, "50001", 45L, "Points sMin:10K Max:50K" },
        { "10000", Bet.Right, "12000", 45L, "Not Enough Amount" },
        { "10000", Bet.Left, "100", "closed", BetPanelController.OddsUnavailableText },
        { "10000", Bet.Left, "100", null, BetPanelController.OddsUnavailableText },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void A_refused_bet_shows_why_and_charges_and_plays_nothing(string total, Bet side, string stake, object? odds, string message)
    {
        using var game = new BetGame(DiceScreen.ScreenName, total);
        game.SetOdds(odds);
        // Bet would tap the right-hand button for none, so without a side the stake is typed
        // directly.
        if (side != Bet.none) game.Bet(side, stake);
        else game.Game.Host.Type("betInputField", stake);

        game.TapSpin();
        game.Game.WaitForVisible(message, 3);

        Assert.Equal(BetState.Fresh, game.Panel.State);
        Assert.Equal(0, game.Spinner.LastSteps);
        Assert.Equal(total, game.StoredTotal);
        Assert.Empty(game.Ledger());
    }

    /// <summary>
    /// The stake of 1000 fits the 10000 the screen knows, but the charge reads the stored 500 and
    /// refuses, leaving the panel ready for a new bet.
    /// </summary>
    [Fact]
    public void A_balance_that_fell_after_the_stake_was_set_refuses_the_charge_on_the_stored_total()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        // Spent elsewhere (another window, the operators' tool) before this screen heard of it.
        Cloud.SignedInGame.Run(() => game.Signed.Store.UpdateAsync(game.Signed.UserPath,
            new Dictionary<string, object?> { ["totalPoints"] = "500" }));

        game.TapSpin();
        game.Game.WaitForVisible("Not Enough Amount", 5);

        Assert.Equal(BetState.Fresh, game.Panel.State);
        Assert.Equal(0, game.Spinner.LastSteps);
        Assert.Equal("500", game.StoredTotal);
        Assert.Empty(game.Ledger());
    }

    /// <summary>
    /// Both ends of the range are taken: 60000 - 50000 leaves 10000, and a stake of 1 then leaves
    /// 9999. Odds of 0 make both bets lose, so nothing is paid back in between.
    /// </summary>
    [Fact]
    public void A_stake_of_exactly_the_maximum_and_one_point_are_taken()
    {
        using var game = new BetGame(RedOrBlackScreen.ScreenName, "60000");
        game.SetOdds(0L);
        game.Bet(Bet.Left, "50000");
        game.TapSpin();
        game.WaitForOutcome();
        game.Game.Host.TapId("failButton");
        game.Settle();
        Assert.Equal("10000", game.StoredTotal);

        game.Bet(Bet.Right, "1");
        game.TapSpin();
        game.WaitForOutcome();
        Assert.Equal("9999", game.StoredTotal);
    }

    /// <summary>
    /// The 1000 stake is charged once, leaving 9000, and that total stays put while the offer
    /// climbs from 2000 to 3000 to 5000. Each offer replaces the one before, so the claim pays 5000
    /// and ends at 14000, not the sum of the three.
    /// </summary>
    [Fact]
    public void The_ladder_pays_two_three_and_five_times_the_charged_stake_with_one_charge()
    {
        using var game = new BetGame(HeadsOrTailsScreen.ScreenName);
        game.SetOdds(100L, 100L, 100L);
        game.Bet(Bet.Left, "1000");

        game.TapSpin();
        game.WaitForOutcome();
        Assert.True(game.Game.Host.IsVisible("2000"));
        Assert.True(game.Game.Host.IsVisible("Continue(X3)"));
        Assert.Equal("9000", game.StoredTotal);
        // The way back is hidden while a win is waiting and returns once it is claimed.
        Assert.False(game.Game.Host.IsVisible("backButton"));

        game.Game.Host.TapId("imageWithContinueButton");
        game.Settle(1);
        Assert.Equal(BetState.Riding, game.Panel.State);
        // The stake is the charged one from now on, whatever the field says.
        Assert.False(game.Game.Host.Get<Engine.Ui.Slider>("betSlider").Interactable);
        game.TapSpin();
        game.WaitForOutcome();
        Assert.True(game.Game.Host.IsVisible("3000"));
        Assert.True(game.Game.Host.IsVisible("Continue(X5)"));
        Assert.Equal("9000", game.StoredTotal);

        game.Game.Host.TapId("imageWithContinueButton");
        game.Settle(1);
        game.TapSpin();
        game.WaitForOutcome();
        Assert.True(game.Game.Host.IsVisible("5000"));
        Assert.False(game.Game.Host.IsVisible("imageWithContinueButton"));

        game.Game.Host.TapId("claimBUtton");
        game.Settle();
        Assert.Equal("14000", game.StoredTotal);
        // Sorting by amount puts the stake first, whatever order the store returns.
        Assert.Equal([(-1000L, "betStake"), (5000L, "betWin")], game.Ledger().OrderBy(e => e.Amount));
        Assert.Equal(BetState.Fresh, game.Panel.State);
        Assert.True(game.Game.Host.IsVisible("backButton"));
        Assert.Equal("14000 PTS", game.Game.Host.Get<Engine.Ui.Label>("userPointsText").Text);

        var log = game.Activities();
        Assert.Contains(log, a => a.EndsWith("Bahis Tutarı: 1000"));
        // Each of the three spins logs its own win and button press, although the stake was
        // charged once.
        Assert.Equal(3, log.Count(a => a.EndsWith("Bahis Kazandı")));
        Assert.Contains(log, a => a.EndsWith("Bahis Devam Seçildi X3"));
        Assert.Contains(log, a => a.EndsWith("Bahis Devam Seçildi X5"));
        Assert.Contains(log, a => a.EndsWith("Ödül Talep Edildi: 5000"));
        Assert.Equal(3, log.Count(a => a.EndsWith("YazıTura Button Basıldı")));
    }

    [Fact]
    public void A_loss_keeps_the_stake_and_the_button_starts_a_fresh_bet()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        game.SetOdds(0L);
        game.Bet(Bet.Right, "2500");
        game.TapSpin();
        game.WaitForOutcome();

        Assert.True(game.Game.Host.IsVisible(BetPanelController.LostText));
        // The right side wins on 1, 4 and 5, so a loss lands on 0, 2 or 3. Piece 0 stands for face
        // 6: 18 steps give 18 % 6 = 0, and the label reads 6.
        Assert.Contains(game.Spinner.LastSteps % 6, new[] { 0, 2, 3 });
        var face = game.Spinner.LastSteps % 6 == 0 ? 6 : game.Spinner.LastSteps % 6;
        Assert.Equal($"Landed on {face}: 2 · 3 · 6 wins", game.Game.Host.Get<Engine.Ui.Label>("resultText").Text);
        Assert.Equal("7500", game.StoredTotal);
        game.Game.Host.TapId("failButton");
        game.Settle();
        Assert.Equal(BetState.Fresh, game.Panel.State);
        Assert.Equal(Multipler.X2, game.Panel.multipler);
        Assert.Contains(game.Activities(), a => a.EndsWith("Bahis Kaybetti"));
    }

    [Fact]
    public void A_second_claim_tap_or_a_continue_after_the_claim_pays_once_and_rides_nothing()
    {
        using var game = new BetGame(RedOrBlackScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        game.TapSpin();
        game.WaitForOutcome();

        // The places are taken while the buttons are visible, because the later taps go to points
        // on the screen, not to controls. A drag from a point to itself acts as a tap.
        var claim = game.Game.Host.Find("imageWithclaimBtton").VisibleRect.Center;
        var ride = game.Game.Host.Find("imageWithContinueButton").VisibleRect.Center;
        // Taps at the buttons' places, frame after frame, while the pop-up fades out.
        game.Game.Host.Drag(claim, claim, 1);
        game.Game.Host.Drag(claim, claim, 1);
        game.Game.Host.Drag(ride, ride, 1);
        Assert.Equal(BetState.Fresh, game.Panel.State);
        game.Settle();

        // 10000 - 1000 + 2000 = 11000; a second payment would give 13000.
        Assert.Equal("11000", game.StoredTotal);
        Assert.Single(game.Ledger(), e => e.Source == "betWin");
        Assert.Equal(BetState.Fresh, game.Panel.State);
        Assert.True(game.Panel.betAccepted);
    }

    [Fact]
    public void Spin_stays_closed_while_the_charge_and_the_outcome_are_pending()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        // Holding the batch keeps the charge unfinished, so the panel can be seen in Charging and
        // tapped there.
        var hold = game.Signed.Game.Faults.HangNext(StoreOperation.Batch);

        game.TapSpin();
        game.Game.Host.Step(3);
        Assert.Equal(BetState.Charging, game.Panel.State);
        Assert.False(game.Game.Host.Get<Engine.Ui.Button>("Spin").Interactable);
        var spin = game.Game.Host.Find("Spin").VisibleRect.Center;
        game.Game.Host.Drag(spin, spin, 1);
        hold.Release();
        game.Game.WaitUntil(() => game.Panel.State == BetState.Spinning, "the charge", 5);
        Assert.False(game.Game.Host.Get<Engine.Ui.Button>("Spin").Interactable);
        game.Game.Host.Drag(spin, spin, 1);
        game.WaitForOutcome();
        // Spin has now been tapped again while charging, while spinning and under the pop-up; the
        // single ledger entry and the total of 9000 show that the extra taps charged nothing.
        game.Game.Host.Drag(spin, spin, 1);

        Assert.Equal("9000", game.StoredTotal);
        Assert.Single(game.Ledger());
        Assert.False(game.Game.Host.Get<Engine.Ui.Button>("Spin").Interactable);
    }

    [Fact]
    public void A_failed_charge_shows_its_message_and_plays_nothing()
    {
        using var game = new BetGame(HeadsOrTailsScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Right, "1000");
        // The next batch is the charge itself, so the stake and its ledger entry fail together.
        game.Signed.Game.Faults.FailNext(StoreOperation.Batch, exception: new IOException("disk unplugged"));

        game.TapSpin();
        game.Game.WaitForVisible("disk unplugged", 5);

        Assert.Equal(BetState.Fresh, game.Panel.State);
        Assert.Equal(0, game.Spinner.LastSteps);
        Assert.Equal("10000", game.StoredTotal);
        Assert.Empty(game.Ledger());
    }

    [Fact]
    public void A_failed_payment_keeps_the_win_on_offer_until_it_is_paid()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        game.TapSpin();
        game.WaitForOutcome();
        // Armed after the outcome, the fault lets the charge through and hits the payment, so the
        // total stays at 9000.
        game.Signed.Game.Faults.FailNext(StoreOperation.Batch, exception: new IOException("disk unplugged"));

        game.Game.Host.TapId("imageWithclaimBtton");
        game.Game.WaitForVisible("disk unplugged", 5);
        Assert.Equal("9000", game.StoredTotal);
        // Nothing was paid, so there is nothing to celebrate.
        var effect = game.Game.App.FindComponent<ClaimAnimationController>()!;
        Assert.False(effect.IsPlaying);
        Assert.Equal("", effect.amountText!.Text);
        // Closing the error brings the win back, and the second claim meets no fault and pays
        // 2000.
        game.Game.Host.TapId("failButton");
        game.Game.WaitForVisible("imageWithclaimBtton", 5);

        game.Game.Host.TapId("imageWithclaimBtton");
        game.Settle();
        Assert.Equal("11000", game.StoredTotal);
        // The paid win played the claim effect with its amount.
        Assert.Equal("+2000 PTS", effect.amountText!.Text);
    }

    [Fact]
    public void Leaving_with_a_win_unclaimed_pays_it()
    {
        using var game = new BetGame(RedOrBlackScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        game.TapSpin();
        game.WaitForOutcome();
        Assert.False(game.Game.Host.IsVisible("backButton"));

        game.App.LoadScreen(Cloud.SignedInGame.OtherScreen);
        // The payment goes on after the screen has changed, so frames are pumped until the stored
        // total shows it.
        game.Signed.Pump(() => game.StoredTotal == "11000", "the pending win to be paid");
        Assert.Equal([(-1000L, "betStake"), (2000L, "betWin")], game.Ledger().OrderBy(e => e.Amount));
    }

    [Fact]
    public void Closing_the_game_with_a_win_unclaimed_pays_it_before_the_store_closes()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        // Two wins bring the offer to 3000, so the payment at closing must follow the stage
        // reached: 9000 + 3000 = 12000.
        game.SetOdds(100L, 100L);
        game.Bet(Bet.Right, "1000");
        game.TapSpin();
        game.WaitForOutcome();
        game.Game.Host.TapId("imageWithContinueButton");
        game.Settle(1);
        game.TapSpin();
        game.WaitForOutcome();

        // A restart closes this run's screens and services first, as quitting the program does.
        game.Game.Launch();

        // Nothing is pumped after Launch returns, so the payment must be finished by then.
        Assert.Equal("12000", game.StoredTotal);
        Assert.Equal([(-1000L, "betStake"), (3000L, "betWin")], game.Ledger().OrderBy(e => e.Amount));
    }

    [Fact]
    public void Typing_a_stake_moves_the_slider_and_moving_the_slider_writes_the_stake()
    {
        using var game = new BetGame(DiceScreen.ScreenName, "20000");
        var slider = game.Game.Host.Get<Engine.Ui.Slider>("betSlider");
        // The balance of 20000 lies under the 50000 cap, so it is what limits the slider.
        Assert.Equal(20000, slider.MaxValue);

        game.Bet(Bet.Left, "1234");
        Assert.Equal(1234, slider.Value);
        Assert.Equal("2468", game.Game.Host.Get<Engine.Ui.TextInput>("toWinInputForLabel").Text);
        Assert.Equal("Points: 1234", game.Game.Host.Get<Engine.Ui.Label>("betText").Text);

        // The bet is still at X2, so a stake of 5000 offers 10000, which is then stored as a
        // number.
        game.Signed.OnMain(() => slider.Value = 5000);
        Assert.Equal("5000", game.Game.Host.Get<Engine.Ui.TextInput>("betInputField").Text);
        Assert.Equal("10000", game.Game.Host.Get<Engine.Ui.TextInput>("toWinInputForLabel").Text);
        game.Signed.Pump(() => game.Signed.Stored()["toWin"] is 10000L, "the offer to be recorded");
    }
}
