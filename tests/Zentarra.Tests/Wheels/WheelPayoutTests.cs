/*
 * Plays 1500 seeded visits on a wheel, averages them and compares spins and points with the
 * wheel's row in docs/wheels.md. Play reopens the screen for each visit and sums what Visit
 * returns, while Documented parses the row back into a Payout. When the row is missing or
 * outdated, the failure message holds the full new row, ready to paste. The row's layout in the
 * test and the pattern in Documented must therefore change together.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Zentarra.Cloud;
using Zentarra.Engine.Timing;
using Zentarra.Games.Wheels;

namespace Zentarra.Tests.Wheels;

/// <summary>
/// What a wheel pays under the seeded odds, played over the real number generator and landings: a
/// visit spins its free spins and every ad's spins, lands, follows foxes to the next ring, and claims
/// the best lit number (level three claims itself). The table in docs/wheels.md is this test's output.
/// </summary>
[Collection(GameCollection.Name)]
public class WheelPayoutTests
{
    private const int Visits = 1500;
    /// <summary>
    /// One entry per ad, in the order watched, giving the spins it adds. With two free spins the
    /// hourly wheel offers at most 15 spins; the huge wheel has no free ones and offers 10.
    /// </summary>
    private static readonly int[] HourlyAdSpins = [3, 2, 2, 2, 1, 1, 1, 1];
    private static readonly int[] HugeAdSpins = [1, 1, 1, 1, 1, 1, 1, 1, 1, 1];

    /// <summary>
    /// Spins is the average per visit and the two shares are fractions from 0 to 1. PointsPerSpin
    /// divides all points by all spins, so longer visits weigh more than in an average of per-visit
    /// ratios.
    /// </summary>
    public sealed record Payout(double Spins, double PointsPerVisit, double PointsPerSpin, double LevelThreeShare, double CentreShare);

    [Theory]
    [InlineData(GameType.Houlry)]
    [InlineData(GameType.Huge)]
    public void The_documented_payouts_match_the_wheel(GameType type)
    {
        // A fixed seed per wheel makes the run repeatable; another seed, visit count or order of
        // draws shifts the measured row.
        using var game = new WheelGame(type, new SeededRandom(type == GameType.Huge ? 31 : 13));
        var payout = Play(game, type);

        var documented = Documented(type);
        var table = $"| {Name(type)} | {Fixed(payout.Spins, "0.0")} | {Fixed(payout.PointsPerVisit, "0")} | {Fixed(payout.PointsPerSpin, "0")} | {Percent(payout.LevelThreeShare)} | {Percent(payout.CentreShare)} |";
        Assert.True(documented != null, "docs/wheels.md has no row for the wheel; its row is: " + table);
        Assert.True(Close(documented!.Spins, payout.Spins, 0.05) && Close(documented.PointsPerVisit, payout.PointsPerVisit, 0.05)
            && Close(documented.PointsPerSpin, payout.PointsPerSpin, 0.05), "docs/wheels.md is out of date; the row is now: " + table);
    }

    private static Payout Play(WheelGame game, GameType type)
    {
        double spins = 0, points = 0, levelThree = 0, centre = 0;
        var ads = type == GameType.Huge ? HugeAdSpins : HourlyAdSpins;
        for (var visit = 0; visit < Visits; visit++)
        {
            game.Reopen();
            var (visitSpins, paid, reachedThree, hitCentre) = game.OnMain(() => Visit(game, type, ads));
            spins += visitSpins;
            points += paid;
            if (reachedThree) levelThree++;
            if (hitCentre) centre++;
        }
        return new Payout(spins / Visits, points / Visits, points / spins, levelThree / Visits, centre / Visits);
    }

    /// <summary>
    /// An ad is taken only when no spin is left. On the hourly wheel spins 1 and 2 are free with
    /// watched at 0, the first ad then covers spins 3 to 5 with watched at 1, and the second starts
    /// at spin 6.
    /// </summary>
    private static (int Spins, long Paid, bool LevelThree, bool Centre) Visit(WheelGame game, GameType type, int[] ads)
    {
        var results = game.Results;
        var left = type == GameType.Huge ? 0 : 2;
        int watched = 0, played = 0;
        long best = 0;
        while (results.CanPlayGame)
        {
            if (left == 0)
            {
                if (watched == ads.Length) break;
                left += ads[watched++];
            }
            left--;
            played++;
            // The remainder turns the result into a circle index: 27 on 24 circles is circle 3.
            var one = results.GetLevelOneResult(watched, type) % game.RingOne.Children.Count;
            results.SetResult(one, LevelType.One);
            if (!results.IsFoxSelected(one, LevelType.One))
            {
                // Numbers are not added up: landing on 12, 40 and 25 pays 40.
                best = Math.Max(best, Points(game.RingOne.GetChild(one)));
                continue;
            }
            // The huge wheel goes from a ring-one fox straight to ring three.
            if (type == GameType.Houlry)
            {
                var two = results.GetLevelTwoResult(type) % game.RingTwo.Children.Count;
                results.SetResult(two, LevelType.Two);
                if (!results.IsFoxSelected(two, LevelType.Two))
                {
                    best = Math.Max(best, Points(game.RingTwo.GetChild(two)));
                    continue;
                }
            }
            // Reaching ring three ends the visit: its number is paid instead of best, and
            // remaining spins and ads go unused.
            var three = results.GetLevelThreeResult(type) % game.RingThree.Children.Count;
            results.SetResult(three, LevelType.Three);
            // After level three the claim opens by itself with the circle landed on.
            return (played, Points(game.RingThree.GetChild(three)), true, three == game.RingThree.Children.Count - 1);
        }
        return (played, best, false, false);
    }

    /// <summary>
    /// Throws on a circle without a number, so rings one and two are checked for a fox first.
    /// </summary>
    private static long Points(Engine.Node circle) =>
        long.Parse(WheelGame.TextOf(circle), NumberStyles.AllowThousands, CultureInfo.CurrentCulture);

    /// <summary>
    /// The row needs a decimal point under any culture, since Documented accepts nothing else.
    /// </summary>
    private static string Fixed(double value, string format) => value.ToString(format, CultureInfo.InvariantCulture);

    private static string Percent(double share) => (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + "%";

    private static string Name(GameType type) => type == GameType.Huge ? "Huge" : "Hourly";

    /// <summary>
    /// Allows the given share of the measured value, but at least 0.5: at 5%, 200 may be off by 10
    /// and 4 by 0.5 rather than 0.2. The floor also covers rounding to whole numbers in the row.
    /// </summary>
    private static bool Close(double documented, double measured, double share) =>
        Math.Abs(documented - measured) <= Math.Max(0.5, Math.Abs(measured) * share);

    /// <summary>
    /// The compiler fills source with this file's path, so the document is found from the source
    /// tree, three folders up, and not from the build output. That tree must exist where the test
    /// runs.
    /// </summary>
    private static Payout? Documented(GameType type, [CallerFilePath] string source = "")
    {
        var doc = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", "..", "docs", "wheels.md"));
        foreach (var line in File.ReadLines(doc))
        {
            // Spacing must match exactly and both points columns must be bare digits; a row with
            // group separators counts as missing.
            var m = Regex.Match(line, $@"^\| {Name(type)} \| ([\d.]+) \| (\d+) \| (\d+) \| ([\d.]+)% \| ([\d.]+)% \|$");
            if (!m.Success) continue;
            double Num(int g) => double.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
            return new Payout(Num(1), Num(2), Num(3), Num(4) / 100, Num(5) / 100);
        }
        return null;
    }
}
