/*
 * Checks how stored odds settings turn into wins, losses and prizes. Most tests replace the random
 * source of game.Odds with a ScriptedRandom and walk through each number a draw can give, so the
 * results are exact counts and not estimates. Settings are changed through WheelGame and the odds
 * are called through OnMain. The recorded ranges then show how many draws were made and how wide
 * they were.
 */
using Zentarra.Games.Wheels;

namespace Zentarra.Tests.Wheels;

[Collection(GameCollection.Name)]
public class OddsDrawTests
{
    // Every r the draw can make, once each: how many of them win.
    public static TheoryData<object, int, int> Chances => new()
    {
        { 0L, 100, 0 },
        { 30L, 100, 30 },
        { 30.5, 100, 31 },
        { "30.5", 100, 31 },
        { 100L, 100, 100 },
        { 150L, 100, 100 },
        { -5L, 100, 0 },
        { 5L, 1000, 5 },
    };

    [Theory]
    [MemberData(nameof(Chances))]
    public void The_draw_wins_for_every_r_below_the_setting(object setting, int count, int expectedWins)
    {
        using var game = new WheelGame();
        game.Set(("hourlyProbabiltyOne", setting));
        var random = new ScriptedRandom();
        game.Odds.random = random;

        var winners = new List<int>();
        for (var r = 0; r < count; r++)
        {
            // One answer is queued per call, so a second draw within the same call would throw.
            random.Next(r);
            if (game.OnMain(() => game.Odds.IsWinningGame(7, "hourlyProbabiltyOne", count))) winners.Add(r);
        }

        // The winners must be exactly the numbers from 0 up, not just the right count. A setting
        // of 30.5 wins for r = 30 but not for r = 31, which makes 31 winners; 150 wins for all 100
        // numbers and -5 for none.
        Assert.Equal(Enumerable.Range(0, expectedWins), winners);
        Assert.All(random.Asked, a => Assert.Equal((0, count), a));
    }

    /// <summary>
    /// Full odds are set and no answer is scripted, so the loss can only come from the index, and a
    /// draw would throw. The outcome is Lost, not Unusable, because the setting itself can be read.
    /// </summary>
    [Fact]
    public void A_negative_index_never_wins_and_draws_nothing()
    {
        using var game = new WheelGame();
        game.Set(("hourlyProbabiltyOne", 100L));
        var random = new ScriptedRandom();
        game.Odds.random = random;

        Assert.False(game.OnMain(() => game.Odds.IsWinningGame(-1, "hourlyProbabiltyOne", 100)));
        Assert.Equal(OddsOutcome.Lost, game.OnMain(() => game.Odds.Draw(-1, "hourlyProbabiltyOne", 100)));
        Assert.Empty(random.Asked);
    }

    /// <summary>
    /// "NaN" needs its own case because .NET can parse it as a double, so a successful parse alone
    /// does not make a setting usable.
    /// </summary>
    public static TheoryData<object?> UnusableChances => new() { "forty", "", true, null, "NaN" };

    [Theory]
    [MemberData(nameof(UnusableChances))]
    public void An_unusable_setting_is_reported_logged_and_never_wins(object? setting)
    {
        using var game = new WheelGame();
        game.Set(("digerProbabiltyOne", setting));
        var random = new ScriptedRandom();
        // 0 is the number that wins at any positive chance, so bad luck in the draw cannot explain
        // the missing win.
        random.Next(0);
        game.Odds.random = random;

        Assert.Equal(OddsOutcome.Unusable, game.OnMain(() => game.Odds.Draw(4, "digerProbabiltyOne", 100)));
        Assert.False(game.OnMain(() => game.Odds.CanDraw("digerProbabiltyOne")));
        Assert.True(game.Signed.Game.Host.Log.Contains("Odds setting unusable"));
    }

    [Fact]
    public void A_missing_key_is_unusable_and_a_later_value_applies_at_the_next_draw()
    {
        using var game = new WheelGame();
        game.Remove("digerProbabiltyTwo");
        var random = new ScriptedRandom();
        game.Odds.random = random;

        random.Next(0);
        Assert.Equal(OddsOutcome.Unusable, game.OnMain(() => game.Odds.Draw(4, "digerProbabiltyTwo", 100)));
        Assert.True(game.Signed.Game.Host.Log.Contains("no key 'digerProbabiltyTwo'"));

        // The same Odds object is used again, which shows that the setting is read at each draw.
        // Whether or not the refused draw used its answer, the next one in the queue is 0, and 0
        // is below 1.
        game.Set(("digerProbabiltyTwo", 1L));
        random.Next(0);
        Assert.Equal(OddsOutcome.Won, game.OnMain(() => game.Odds.Draw(4, "digerProbabiltyTwo", 100)));
        Assert.True(game.OnMain(() => game.Odds.CanDraw("digerProbabiltyTwo")));
    }

    // Weights as stored, then how often each prize comes up over every index the draw can make.
    public static TheoryData<object?[], int, int[]> Weights => new()
    {
        { [20L, 30L, 50L], 100, [20, 30, 50] },
        { [60L, 30L, 10L], 100, [60, 30, 10] },
        { ["60", "30", "10"], 100, [60, 30, 10] },
        { [60L, 60L, 30L], 100, [60, 40, 0] },
        { [10L, 10L, 10L], 30, [10, 10, 10] },
        { [0L, 0L, 25L], 25, [0, 0, 25] },
        { ["much", 30L, 10L], 40, [0, 30, 10] },
        { [-50L, 30L, 10L], 40, [0, 30, 10] },
        { [0L, 0L, 0L], 0, [1, 0, 0] },
        { ["x", null, "y"], 0, [1, 0, 0] },
    };

    /// <summary>
    /// The draw covers the sum of the weights, at most 100, and the prizes take their shares in
    /// order. For 60, 60, 30 the range is 0 to 99: the first prize gets 0 to 59, the second the
    /// remaining 40 and the third nothing. Unreadable and negative weights count as 0.
    /// </summary>
    [Theory]
    [MemberData(nameof(Weights))]
    public void The_level_three_prize_follows_the_weights(object?[] stored, int slots, int[] expected)
    {
        using var game = new WheelGame();
        game.Set(("huge3Step1", stored[0]), ("huge3Step2", stored[1]), ("huge3Step3", stored[2]));
        var random = new ScriptedRandom();
        game.Odds.random = random;

        var seen = new int[3];
        // With no usable weight the method is still called once. Nothing is scripted for it, so it
        // must answer the first prize without drawing.
        var draws = Math.Max(slots, 1);
        for (var r = 0; r < draws; r++)
        {
            if (slots > 0) random.Next(r);
            seen[game.OnMain(() => game.Odds.HugeLevelThereResult())]++;
        }

        Assert.Equal(expected, seen);
        Assert.All(random.Asked, a => Assert.Equal((0, slots), a));
        // A sum other than 100 is logged with the names of its keys. The 60, 60, 30 row also sums
        // to something else, but its range is cut to 100, so this check passes over it.
        if (slots != 100) Assert.True(game.Signed.Game.Host.Log.Contains("huge3Step1, huge3Step2, huge3Step3"));
    }

    [Fact]
    public void The_hourly_wheel_reads_its_own_weights()
    {
        using var game = new WheelGame();
        // The two wheels get opposite weights, so reading the wrong keys would change the index. A
        // first huge weight of 100 fills the whole range, whatever the other two hold.
        game.Set(("hourly3Step1", 0L), ("hourly3Step2", 100L), ("hourly3Step3", 0L), ("huge3Step1", 100L));
        game.Odds.random = new Engine.Timing.SeededRandom(3);

        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(1, game.OnMain(() => game.Odds.LevelThereResult())));
        Assert.All(Enumerable.Range(0, 20), _ => Assert.Equal(0, game.OnMain(() => game.Odds.HugeLevelThereResult())));
    }
}
