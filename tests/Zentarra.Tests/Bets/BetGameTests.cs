/*
 * Checks the spin itself on the bet screens: how often it wins, where it lands, what it does
 * without a network and which sounds it plays. The win-rate test calls DrawOutcome directly with
 * seeded randomness, while the others go through BetGame's taps. A landing is the step count
 * modulo PieceCount, and that piece decides the side shown.
 */
using Zentarra.Engine.Timing;
using Zentarra.Games.Bets;

namespace Zentarra.Tests.Bets;

[Collection(GameCollection.Name)]
public class BetGameTests
{
    public static TheoryData<string> Screens => new() { DiceScreen.ScreenName, HeadsOrTailsScreen.ScreenName, RedOrBlackScreen.ScreenName };

    /// <summary>
    /// For 3000 bets at 0.45 the expected count is 1350 and the standard deviation about 27.2, so
    /// wins from about 1241 to 1459 are accepted. The fixed seeds make each run draw the same
    /// sequence, so the result does not change from run to run.
    /// </summary>
    [Theory]
    [MemberData(nameof(Screens))]
    public void The_x2_win_rate_matches_its_setting_over_many_seeded_bets(string screen)
    {
        const int bets = 3000;
        const double chance = 0.45;
        using var game = new BetGame(screen);
        game.SetOdds(45L);
        var spinner = game.Spinner;
        spinner.random = new SeededRandom(1224);
        spinner.probabilityController.random = new SeededRandom(2412);

        var wins = 0;
        game.Signed.OnMain(() =>
        {
            for (var i = 0; i < bets; i++)
            {
                var chosen = i % 2 == 0 ? Bet.Left : Bet.Right;
                var (steps, won) = spinner.DrawOutcome(chosen);
                // The landing shows exactly what was drawn.
                Assert.Equal(won, spinner.SideAt(steps % spinner.PieceCount) == chosen);
                if (won) wins++;
            }
        });

        var sd = Math.Sqrt(bets * chance * (1 - chance));
        Assert.InRange(wins, bets * chance - 4 * sd, bets * chance + 4 * sd);
    }

    /// <summary>
    /// Each row gives the step counts a win may take and the pieces they end on. The dice have 6
    /// pieces, so 18, 14 and 15 steps end on 0, 2 and 3; the other screens have two, so even counts
    /// end on 0 and odd ones on 1.
    /// </summary>
    public static TheoryData<string, Bet, int[], int[]> Landings => new()
    {
        { DiceScreen.ScreenName, Bet.Left, [18, 14, 15], [0, 2, 3] },
        { DiceScreen.ScreenName, Bet.Right, [13, 16, 17], [1, 4, 5] },
        { HeadsOrTailsScreen.ScreenName, Bet.Left, [24, 30, 36, 40], [0] },
        { HeadsOrTailsScreen.ScreenName, Bet.Right, [25, 31, 37, 41], [1] },
        { RedOrBlackScreen.ScreenName, Bet.Left, [24, 30, 36, 40], [0] },
        { RedOrBlackScreen.ScreenName, Bet.Right, [25, 31, 37, 41], [1] },
    };

    [Theory]
    [MemberData(nameof(Landings))]
    public void A_win_lands_on_a_piece_of_the_chosen_side_and_a_loss_on_the_other(string screen, Bet side, int[] steps, int[] pieces)
    {
        using var game = new BetGame(screen, "100000");
        game.SetOdds(100L);
        var seen = new HashSet<int>();
        for (var bet = 0; bet < 6; bet++)
        {
            game.Bet(side, "10");
            game.TapSpin();
            game.WaitForOutcome();
            Assert.Contains(game.Spinner.LastSteps, steps);
            Assert.Contains(game.Spinner.LastSteps % game.Spinner.PieceCount, pieces);
            seen.Add(game.Spinner.LastSteps);
            // Claiming closes the pop-up so that the next bet can be placed.
            game.Game.Host.TapId("imageWithclaimBtton");
            game.Settle();
        }
        Assert.True(seen.Count > 1, "the step counts vary");

        game.SetOdds(0L);
        game.Bet(side, "10");
        game.TapSpin();
        game.WaitForOutcome();
        Assert.DoesNotContain(game.Spinner.LastSteps % game.Spinner.PieceCount, pieces);
    }

    [Fact]
    public void Without_a_network_spin_says_so_and_charges_nothing()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        var services = game.Game.Services.Game;
        // The device service is swapped after the bet is placed, so the missing network is met by
        // the tap on spin.
        Time.ServiceSwap.With(services, device: new Local.Device.DesktopDeviceServices(services.Config, game.Game.DataDir,
            new Local.Device.DesktopDeviceOptions { Probe = () => Platform.Device.NetworkReachability.NotReachable }));

        game.TapSpin();
        game.Game.WaitForVisible(BetSpinGame.NetworkFailText, 3);
        Assert.Equal("10000", game.StoredTotal);
    }

    [Fact]
    public void The_games_sounds_follow_the_run()
    {
        using var game = new BetGame(DiceScreen.ScreenName);
        game.SetOdds(100L);
        game.Bet(Bet.Left, "1000");
        game.TapSpin();
        game.WaitForOutcome();
        var plays = game.Game.Host.Audio.Plays;
        // Other sounds are filtered out, and comparing the sequences checks the order as well as
        // the presence of these three.
        Assert.Equal([Engine.Audio.Clips.DiceThrow, Engine.Audio.Clips.DiceResult, Engine.Audio.Clips.Positive],
            plays.Where(p => p is Engine.Audio.Clips.DiceThrow or Engine.Audio.Clips.DiceResult or Engine.Audio.Clips.Positive));
    }
}
