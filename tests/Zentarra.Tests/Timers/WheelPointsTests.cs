using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Zentarra.Cloud;
using Zentarra.Engine;
using Zentarra.Engine.Timing;
using Zentarra.Games.WheelScreens;
using Zentarra.Games.Wheels;
using Zentarra.Rewards;
using Zentarra.Tests.Wheels;

namespace Zentarra.Tests.Timers;

/// <summary>
/// What the wheels pay under the seeded odds, worked out over the real number generator and draws:
/// the table in docs/wheel-points.md must match it.
/// </summary>
[Collection(GameCollection.Name)]
public class WheelPointsTests
{
    private const int Visits = 1500;
    /// <summary>Rewarded spins per video in a visit; the hourly wheel starts with two free ones.</summary>
    private static readonly int[] HourlyAds = [3, 2, 2, 2, 1, 1, 1, 1];
    private static readonly int[] HugeAds = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1];

    [Fact]
    public void The_documented_points_per_spin_and_per_visit_match_the_seeded_odds()
    {
        var hourly = Simulate(GameType.Houlry);
        var huge = Simulate(GameType.Huge);
        var bonus = SimulateBonus();
        var computed = new Dictionary<string, (double Spin, double? Visit)>
        {
            ["Hourly"] = hourly, ["Huge"] = huge, ["Bonus"] = (bonus, null),
        };

        var doc = File.ReadAllText(DocPath());
        foreach (var (wheel, (spin, visit)) in computed)
        {
            var row = Regex.Match(doc, $@"^\| {wheel} \| ([\d,]+) \| ([\d,]+|-) \|", RegexOptions.Multiline);
            Assert.True(row.Success, $"docs/wheel-points.md has no row for {wheel}. Computed:\n{Table(computed)}");
            Assert.True(Near(row.Groups[1].Value, spin), $"{wheel} per spin: documented {row.Groups[1].Value}, computed {spin:F0}.\n{Table(computed)}");
            if (visit is { } v)
                Assert.True(Near(row.Groups[2].Value, v), $"{wheel} per visit: documented {row.Groups[2].Value}, computed {v:F0}.\n{Table(computed)}");
        }
        // The richer levels are what makes a visit worth more than its spins.
        Assert.True(hourly.Visit > hourly.Spin && huge.Visit > huge.Spin);
    }

    // A visit: every spin its budget allows (all videos watched), the light landing as the results say,
    // foxes opening the next ring; the visit pays the level-three landing, else the best lit number.
    private static (double Spin, double Visit) Simulate(GameType type)
    {
        using var game = new WheelGame(type, random: new SeededRandom(11));
        var ads = type == GameType.Huge ? HugeAds : HourlyAds;
        var free = type == GameType.Huge ? 0 : 2;
        double spinTotal = 0, visitTotal = 0;
        var spins = 0;
        for (var visit = 0; visit < Visits; visit++)
        {
            game.Reopen();
            var (paid, played, landed) = game.OnMain(() =>
            {
                var r = game.Results;
                long best = 0, sum = 0;
                var count = 0;
                for (var video = -1; video < ads.Length; video++)
                {
                    var grant = video < 0 ? free : ads[video];
                    for (var s = 0; s < grant; s++)
                    {
                        if (!r.CanPlayGame) return (best, count, sum);
                        var (value, final) = OneSpin(game, type, video + 1);
                        count++;
                        sum += value;
                        if (final) return (value, count, sum);
                        best = Math.Max(best, value);
                    }
                }
                return (best, count, sum);
            });
            visitTotal += paid;
            spinTotal += landed;
            spins += played;
        }
        return (spinTotal / spins, visitTotal / Visits);
    }

    // The points of the landing that ends one spin, and whether it was on ring three (the visit's claim).
    private static (long Value, bool Final) OneSpin(WheelGame game, GameType type, int videos)
    {
        var r = game.Results;
        var one = r.GetLevelOneResult(videos, type) % game.RingOne.Children.Count;
        r.SetResult(one, LevelType.One);
        if (!r.IsFoxSelected(one, LevelType.One)) return (Points(game.RingOne.GetChild(one)), false);
        if (type == GameType.Houlry)
        {
            var two = r.GetLevelTwoResult(type) % game.RingTwo.Children.Count;
            r.SetResult(two, LevelType.Two);
            if (!r.IsFoxSelected(two, LevelType.Two)) return (Points(game.RingTwo.GetChild(two)), false);
        }
        var three = r.GetLevelThreeResult(type) % game.RingThree.Children.Count;
        r.SetResult(three, LevelType.Three);
        return (Points(game.RingThree.GetChild(three)), true);
    }

    // The bonus wheel's real screen and draw: one of its six layouts per visit, one landing per video.
    private static double SimulateBonus()
    {
        using var game = new WheelGame();
        game.App.Screens.Register("BonusPoints", (root, app) => new BonusSpinScreen().Build(root, app));
        double total = 0;
        var draws = 0;
        for (var visit = 0; visit < Visits / 5; visit++)
        {
            game.App.LoadScreen("BonusPoints");
            game.Signed.Game.Host.Step(2);
            total += game.OnMain(() =>
            {
                var wheel = game.App.FindComponent<BonusSpinController>()!;
                long sum = 0;
                for (var spin = 0; spin < BonusWindow.Spins; spin++)
                {
                    var landed = wheel.activeCircles[wheel.GetResult() % wheel.activeCircles.Count];
                    sum += landed.GetComponent<ClaimCell>()!.Amount!.Value;
                }
                return sum;
            });
            draws += BonusWindow.Spins;
        }
        return total / draws;
    }

    private static long Points(Node circle) =>
        long.TryParse(WheelGame.TextOf(circle), NumberStyles.AllowThousands, CultureInfo.CurrentCulture, out var v) ? v : 0;

    // Within 5 %: the figures are averages of seeded draws, written rounded.
    private static bool Near(string documented, double computed) =>
        long.TryParse(documented, NumberStyles.AllowThousands, CultureInfo.InvariantCulture, out var d)
        && Math.Abs(d - computed) <= 0.05 * computed;

    private static string Table(Dictionary<string, (double Spin, double? Visit)> rows) =>
        "| Wheel | Points per spin | Points per visit |\n|---|---|---|\n" + string.Concat(rows.Select(r =>
            $"| {r.Key} | {r.Value.Spin.ToString("N0", CultureInfo.InvariantCulture)} | {(r.Value.Visit is { } v ? v.ToString("N0", CultureInfo.InvariantCulture) : "-")} |\n"));

    private static string DocPath([CallerFilePath] string source = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "docs", "wheel-points.md"));
}
