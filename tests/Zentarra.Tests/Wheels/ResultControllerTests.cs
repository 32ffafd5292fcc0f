/*
 * Checks where ResultController lets a spin stop. Its methods answer a number of steps, and the
 * remainder after dividing by the ring's size (24, 8 or 4 positions) is the circle landed on.
 * SetResult marks a circle as taken, and later spins have to avoid it, so tests that fill a ring
 * call it after each spin or up front. Layout and draws come from a seeded or scripted random
 * source, which makes each run repeatable.
 */
using Zentarra.Cloud;
using Zentarra.Engine.Timing;
using Zentarra.Games.Wheels;

namespace Zentarra.Tests.Wheels;

[Collection(GameCollection.Name)]
public class ResultControllerTests
{
    [Fact]
    public void The_level_one_fox_rate_matches_its_setting_over_many_seeded_visits()
    {
        const int visits = 2000;
        const double chance = 0.4;
        using var game = new WheelGame(random: new SeededRandom(20261224));
        // The call below passes 1 watched ad, which meets this requirement, so the 40 percent
        // chance alone decides.
        game.Set(("hourlyProbabiltyOne", 40L), ("adsLenght", 1L));

        var foxes = 0;
        for (var visit = 0; visit < visits; visit++)
        {
            // Starts a fresh visit so that no earlier result counts. The fox indexes must be read
            // again after it.
            game.Reopen();
            var r = game.OnMain(() => game.Results.GetLevelOneResult(1, GameType.Houlry));
            if (game.Results.levelOneFoxIndexs.Contains(r % 24)) foxes++;
        }

        var sd = Math.Sqrt(visits * chance * (1 - chance));
        // Four standard deviations either way: 2000 visits at 0.4 give 800 expected foxes and a
        // deviation of about 21.9, so roughly 713 to 887 pass.
        Assert.InRange(foxes, visits * chance - 4 * sd, visits * chance + 4 * sd);
    }

    [Theory]
    [InlineData(GameType.Houlry, "hourlyProbabiltyOne", "adsLenght")]
    [InlineData(GameType.Huge, "hugeProbabiltyOne", "hugeAdsLenght")]
    public void A_level_one_fox_waits_for_the_configured_ads(GameType type, string chanceKey, string adsKey)
    {
        using var game = new WheelGame(type, new SeededRandom(5));
        game.Set((chanceKey, 100L), (adsKey, 2L));

        // The chance is 100, so only the ad count, 1 of the 2 required, can keep the fox away.
        for (var spin = 0; spin < 10; spin++)
        {
            var r = game.OnMain(() => game.Results.GetLevelOneResult(1, type));
            Assert.DoesNotContain(r % 24, game.Results.levelOneFoxIndexs);
        }
        var won = game.OnMain(() => game.Results.GetLevelOneResult(2, type));
        Assert.Contains(won % 24, game.Results.levelOneFoxIndexs);
        // Two full laps of 24 come first and then the circle, so a fox lands between 48 and 71.
        Assert.InRange(won, 48, 71);
    }

    [Fact]
    public void Level_one_numbers_never_hit_a_fox_or_a_result_and_try_the_third_lap_first()
    {
        using var game = new WheelGame(random: new SeededRandom(9));
        game.Set(("hourlyProbabiltyOne", 0L));

        // Twenty spins use up the numbered circles: the ring has 24 circles and the other four are
        // foxes. Each result is marked as taken, so the choice narrows with each spin.
        for (var spin = 0; spin < 20; spin++)
        {
            var r = game.OnMain(() => game.Results.GetLevelOneResult(5, GameType.Houlry));
            Assert.InRange(r, 24, 71);
            Assert.DoesNotContain(r % 24, game.Results.levelOneFoxIndexs);
            Assert.DoesNotContain(r % 24, game.Results.levelOneSpinResults);
            game.Results.SetResult(r % 24, LevelType.One);
        }
        // Every numbered circle is taken: a further spin stops without drawing for ever.
        var last = game.OnMain(() => game.Results.GetLevelOneResult(5, GameType.Houlry));
        // The fallback is exactly one lap, so the spin still ends at a known step count.
        Assert.Equal(24, last);
        Assert.True(game.Signed.Game.Host.Log.Contains("No free numbered circle left"));
    }

    [Fact]
    public void A_taken_third_lap_circle_is_drawn_again_in_the_second_lap()
    {
        var random = new ScriptedRandom();
        // The seeded source lays out the ring. The scripted one is put in only afterwards, so its
        // answers go to the spin alone.
        using var game = new WheelGame(random: new SeededRandom(2));
        game.Set(("hourlyProbabiltyOne", 0L));
        var numbered = Enumerable.Range(0, 24).Where(i => !game.Results.levelOneFoxIndexs.Contains(i)).ToList();
        game.Results.SetResult(numbered[0], LevelType.One);
        game.Results.random = random;
        game.Odds.random = random;
        // The fox pick, the odds draw (lost), the third-lap try on the taken circle, then the second-lap pick.
        random.Next(0, 99, 48 + numbered[0], 0);

        var r = game.OnMain(() => game.Results.GetLevelOneResult(0, GameType.Houlry));

        Assert.InRange(r, 24, 47);
        // The third request covers the whole third lap, 48 to 71. Its answer falls on the taken
        // circle: if numbered[0] were 2, step 50 would be circle 2 again.
        Assert.Equal((48, 72), random.Asked[2]);
        Assert.DoesNotContain(r % 24, game.Results.levelOneFoxIndexs.Append(numbered[0]));
    }

    [Fact]
    public void With_every_fox_taken_no_fox_can_be_drawn_and_the_wheel_cannot_play()
    {
        using var game = new WheelGame(random: new SeededRandom(4));
        game.Set(("hourlyProbabiltyOne", 100L));
        Assert.True(game.Results.CanPlayGame);
        // Taking the foxes is enough to end play, even with all the numbered circles still free.
        foreach (var fox in game.Results.levelOneFoxIndexs) game.Results.SetResult(fox, LevelType.One);

        Assert.False(game.Results.CanPlayGame);
        var r = game.OnMain(() => game.Results.GetLevelOneResult(9, GameType.Houlry));
        Assert.DoesNotContain(r % 24, game.Results.levelOneFoxIndexs);
    }

    /// <summary>
    /// Level two takes no ad count. A fox comes after three full laps of 8, at 24 to 31, and a
    /// number stops earlier, by step 23. No result is stored between spins, so each one meets the
    /// same free ring.
    /// </summary>
    [Theory]
    [InlineData(100L, true)]
    [InlineData(0L, false)]
    public void Level_two_lands_on_its_fox_by_the_odds_alone(long chance, bool fox)
    {
        using var game = new WheelGame(random: new SeededRandom(6));
        game.Set(("hourlyProbabiltyTwo", chance));

        for (var spin = 0; spin < 4; spin++)
        {
            var r = game.OnMain(() => game.Results.GetLevelTwoResult(GameType.Houlry));
            Assert.Equal(fox, game.Results.levelTwoFoxIndexs.Contains(r % 8));
            if (fox) Assert.InRange(r, 24, 31);
            else Assert.InRange(r, 7, 23);
        }
    }

    [Theory]
    [InlineData(GameType.Houlry, "hourly3Step")]
    [InlineData(GameType.Huge, "huge3Step")]
    public void Level_three_lands_on_the_weighted_number_or_by_the_per_mille_draw_on_the_centre(GameType type, string weights)
    {
        using var game = new WheelGame(type, new SeededRandom(8));
        game.Set(("hugeProbabiltyThree", 0L), (weights + "1", 0L), (weights + "2", 0L), (weights + "3", 100L));

        // The generator tells at which position the third weighted prize lies. All the weight is
        // on that prize, so the answer is four laps of 4 plus this position.
        var largest = game.Generator.levelThreeIndex[2];
        Assert.Equal(16 + largest, game.OnMain(() => game.Results.GetLevelThreeResult(type)));
        Assert.False(game.OnMain(() => game.Results.IsFoxSelected(largest, LevelType.Three)));

        // The weights still favour the third prize, so landing on 19, which is 16 + 3, shows that
        // the centre's draw out of 1000 goes first. Both wheel types use this same key.
        game.Set(("hugeProbabiltyThree", 1000L));
        var r = game.OnMain(() => game.Results.GetLevelThreeResult(type));
        Assert.Equal(19, r);
        game.Results.SetResult(3, LevelType.Three);
        Assert.True(game.OnMain(() => game.Results.IsFoxSelected(3, LevelType.Three)));
    }

    [Fact]
    public void A_fox_landing_plays_its_jump_and_sound_on_the_circle()
    {
        using var game = new WheelGame();
        var fox = game.Results.levelOneFoxIndexs[0];
        var number = Enumerable.Range(0, 24).First(i => !game.Results.levelOneFoxIndexs.Contains(i));

        Assert.False(game.OnMain(() => game.Results.IsFoxSelected(number, LevelType.One)));
        Assert.True(game.OnMain(() => game.Results.IsFoxSelected(fox, LevelType.One)));
        // The same index is no fox on the bonus wheel, so the level type matters as much as the
        // index.
        Assert.False(game.OnMain(() => game.Results.IsFoxSelected(fox, LevelType.BonusSpin)));
        // The animator needs a few steps before its state can be read.
        game.Signed.Game.Host.Step(3);

        var icon = game.RingOne.GetChild(fox).Find(HourlySpinPointsGenerator.FoxIconName)!;
        Assert.Equal("Found", icon.GetComponent<Engine.Animation.Animator>()!.CurrentState);
        Assert.Contains(Engine.Audio.Clips.LevelOneFox, game.Signed.Game.Host.Audio.Plays);
    }

    /// <summary>
    /// With no free circle left the answer is 0 steps, and the call returns where repeated drawing
    /// could not end. The last check shows that circles taken on other levels do not count for the
    /// bonus wheel.
    /// </summary>
    [Fact]
    public void A_full_level_answers_zero_steps()
    {
        using var game = new WheelGame();
        for (var i = 0; i < 4; i++) game.Results.SetResult(i, LevelType.Three);
        Assert.Equal(0, game.OnMain(() => game.Results.GetLevelThreeResult(GameType.Houlry)));
        for (var i = 0; i < 8; i++) game.Results.SetResult(i, LevelType.Two);
        Assert.Equal(0, game.OnMain(() => game.Results.GetLevelTwoResult(GameType.Houlry)));
        Assert.False(game.Results.IsSelected(0, LevelType.BonusSpin));
    }
}
