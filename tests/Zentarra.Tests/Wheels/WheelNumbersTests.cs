/*
 * Checks the wheels' number data directly, through the problems it reports about itself, and on a
 * running screen, through what the rings show after a start. The data tests copy the hourly
 * numbers with one ring or the centre spoiled and look for the expected wording in Problems(). The
 * screen tests open a WheelGame and compare its circles, fox indexes and level-three dictionary
 * with the data, using CheckRing for rings one and two.
 */
using System.Globalization;
using Zentarra.Cloud;
using Zentarra.Games.Wheels;

namespace Zentarra.Tests.Wheels;

[Collection(GameCollection.Name)]
public class WheelNumbersTests
{
    public static TheoryData<GameType> Wheels => new() { GameType.Houlry, GameType.Huge };

    [Fact]
    public void Every_wheel_screens_data_keeps_the_limits()
    {
        // Fixes the order as well as the membership, so an added or moved wheel fails here first.
        Assert.Equal([GameType.Houlry, GameType.Huge], WheelNumbers.All.Select(w => w.GameType));
        foreach (var wheel in WheelNumbers.All)
            Assert.True(wheel.Problems().Count == 0, $"{wheel.GameType}: {string.Join("; ", wheel.Problems())}");
    }

    /// <summary>
    /// A range's third number is a running total for the ring, not its own count. In the second
    /// case the first range brings the total to 12 and 40 to 44 can add five more, so 17 is the
    /// limit where 20 is asked for. For the same reason 10 may not follow 15. The upper bound is
    /// exclusive: 10 to 15 holds the five numbers 10 to 14.
    /// </summary>
    public static TheoryData<CircleNumbersConfig[], string> BadRings => new()
    {
        { [new(10, 15, 20)], "exceeds the 5 distinct numbers" },
        { [new(10, 50, 12), new(40, 45, 20)], "exceeds the 17 distinct numbers" },
        { [new(10, 50, 15), new(50, 90, 10), new(90, 99, 20)], "falls below the earlier 15" },
        { [new(10, 50, 12)], "write 12 numbers for 20 numbered circles" },
        { [new(60, 50, 20)], "is empty" },
        { [new(0, 50, 20)], "pays nothing" },
    };

    [Theory]
    [MemberData(nameof(BadRings))]
    public void Data_that_cannot_be_drawn_or_pays_badly_is_named(CircleNumbersConfig[] ringOne, string problem)
    {
        var bad = WheelNumbers.Hourly with { LevelOne = ringOne };
        // One message has to name both the ring and the problem; further problems caused by the
        // same data are allowed.
        Assert.Contains(bad.Problems(), p => p.Contains("ring one") && p.Contains(problem));
    }

    [Fact]
    public void Level_three_must_beat_the_other_rings_and_the_centre_must_beat_level_three()
    {
        // The centre's 120 lies inside the last range, which reaches 129, so it does not beat
        // level three.
        var low = WheelNumbers.Hourly with { LevelThree = [new(100, 110, 1), new(110, 120, 2), new(120, 130, 3)], CentrePoints = 120 };
        var problems = low.Problems();
        Assert.Contains(problems, p => p.StartsWith("ring three can write 100"));
        Assert.Contains(problems, p => p.StartsWith("the centre's 120"));
    }

    [Theory]
    [MemberData(nameof(Wheels))]
    public void A_screen_start_fills_the_rings_with_distinct_numbers_and_foxes(GameType type)
    {
        using var game = new WheelGame(type);
        var data = WheelNumbers.For(type);
        // Labels are written with this culture's group separators, so parsing and expected texts
        // must use it too.
        var culture = CultureInfo.CurrentCulture;

        // The first pass checks the screen the constructor opened, later passes a fresh draw.
        for (var visit = 0; visit < 5; visit++)
        {
            CheckRing(game.RingOne, data.LevelOne, data.LevelOneNumbered, culture);
            if (type == GameType.Houlry) CheckRing(game.RingTwo, data.LevelTwo, data.LevelTwoNumbered, culture);
            else Assert.All(game.RingTwo.Children, c => Assert.True(HourlySpinPointsGenerator.HasFox(c)));
            // Circles without a number are foxes: the hourly ring one has 20 numbered circles,
            // which leaves 4.
            Assert.Equal(24 - data.LevelOneNumbered, game.Results.levelOneFoxIndexs.Count);
            Assert.Equal(type == GameType.Houlry ? 1 : 8, game.Results.levelTwoFoxIndexs.Count);

            // Ring three: three numbers and the centre as its last circle, no fox.
            Assert.Equal(4, game.RingThree.Children.Count);
            Assert.Equal("center1MPoint", game.RingThree.GetChild(3).Name);
            Assert.Equal(data.CentreText, WheelGame.TextOf(game.RingThree.GetChild(3)));
            Assert.All(game.RingThree.Children, c => Assert.False(HourlySpinPointsGenerator.HasFox(c)));
            var values = Enumerable.Range(0, 3).Select(i => game.Generator.levelThreeDic[i]).ToArray();
            // levelThreeIndex lists circle positions by rising value: values 300, 100, 200 would
            // give 1, 2, 0.
            Assert.Equal(values.OrderBy(v => v), game.Generator.levelThreeIndex.Select(i => game.Generator.levelThreeDic[i]));
            for (var i = 0; i < 3; i++)
                Assert.Equal(values[i].ToString("n0", culture), WheelGame.TextOf(game.RingThree.GetChild(i)));
            // Compares with the highest number the lower rings could draw, not just those drawn on
            // this visit; the upper bound is exclusive, hence the minus one.
            Assert.True(values.Min() > data.LevelOne.Concat(data.LevelTwo).Max(r => r.maxValue - 1));
            game.Reopen();
        }
    }

    [Fact]
    public void Ring_one_of_two_ranges_gets_the_yellow_fox_and_ring_two_the_plain_one()
    {
        using var game = new WheelGame(foxTemplates: true);
        // The icon checks below rest on these range counts, so changed data fails here with a
        // clear cause.
        Assert.Equal(2, WheelNumbers.Hourly.LevelOne.Count);
        Assert.Equal(3, WheelNumbers.Hourly.LevelTwo.Count);

        Assert.All(game.Results.levelOneFoxIndexs, i => Assert.Equal("yellow", FoxKind(game.RingOne.GetChild(i))));
        Assert.All(game.Results.levelTwoFoxIndexs, i => Assert.Equal("plain", FoxKind(game.RingTwo.GetChild(i))));
    }

    private static string FoxKind(Engine.Node circle) =>
        circle.Find(HourlySpinPointsGenerator.FoxIconName)!.GetComponent<Engine.Ui.Label>()!.Text;

    private static void CheckRing(Engine.Node ring, IReadOnlyList<CircleNumbersConfig> ranges, int numbered, CultureInfo culture)
    {
        var numbers = new List<int>();
        foreach (var circle in ring.Children)
        {
            var text = WheelGame.TextOf(circle);
            if (HourlySpinPointsGenerator.HasFox(circle))
            {
                Assert.Equal("", text);
                continue;
            }
            // A circle without a fox must show a plain whole number; an empty text, a sign or
            // decimals make Parse throw.
            numbers.Add(int.Parse(text, NumberStyles.AllowThousands, culture));
        }
        Assert.Equal(numbered, numbers.Count);
        Assert.Equal(numbered, numbers.Distinct().Count());
        Assert.All(numbers, n => Assert.Contains(ranges, r => n >= r.minValue && n < r.maxValue));
    }
}
