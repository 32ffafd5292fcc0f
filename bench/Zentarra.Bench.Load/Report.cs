/*
 * Turns the figures of finished runs into table rows and a pass or fail exit code. Row prints one
 * run and MedianRow condenses the runs of one store and player count, both through Format so that
 * they line up with Header. Verdict looks only at server runs with the goal's number of players,
 * compares their medians with the limits and prints the outcome.
 */
using System.Globalization;

namespace Zentarra.Bench.Load;

/// <summary>The benchmark's table and its goals: at a thousand players on the server, p99 commit at most 10 ms and p99 listener delay at most 250 ms.</summary>
internal static class Report
{
    private const int GoalPlayers = 1000;
    private const double CommitGoalMs = 10;
    private const double DelayGoalMs = 250;

    /// <summary>
    /// The column order and widths follow Format, so the two must change together.
    /// </summary>
    public const string Header =
        "players  store   sign-in p99  commits  commit p50  commit p99  listener p50  listener p99  unseen  failed  tick lag p99  disk flush p99  cpu process/machine";

    public static string Row(LoadFigures f) => Format(f.Players, f.Store, f.SignIns.At(0.99), f.Commits.Count, f.Commits.At(0.5), f.Commits.At(0.99),
        f.Delays.At(0.5), f.Delays.At(0.99), f.Unseen, f.Failed, f.TickLag.At(0.99), f.DiskFlushes.At(0.99), f.ProcessCpu, f.MachineCpu);

    /// <summary>
    /// Each column's median is taken separately, so the row need not match any single run. Unseen
    /// and failed are summed instead, so that one bad run stays visible. The runs must share a
    /// store and player count, since both are read from the first.
    /// </summary>
    public static string MedianRow(IReadOnlyList<LoadFigures> runs) => Format(runs[0].Players, runs[0].Store, Median(runs, f => f.SignIns.At(0.99)),
        (int)Median(runs, f => f.Commits.Count), Median(runs, f => f.Commits.At(0.5)), Median(runs, f => f.Commits.At(0.99)),
        Median(runs, f => f.Delays.At(0.5)), Median(runs, f => f.Delays.At(0.99)), runs.Sum(f => f.Unseen), runs.Sum(f => f.Failed),
        Median(runs, f => f.TickLag.At(0.99)), Median(runs, f => f.DiskFlushes.At(0.99)), Median(runs, f => f.ProcessCpu), Median(runs, f => f.MachineCpu));

    /// <summary>0 when the server met both goals at a thousand players in the median of the runs (or was not run that large), 1 otherwise.</summary>
    public static int Verdict(IReadOnlyList<LoadFigures> all)
    {
        var runs = all.Where(f => f.Store == "server" && f.Players == GoalPlayers).ToList();
        if (runs.Count == 0)
            return 0;
        var commit = Median(runs, f => f.Commits.At(0.99));
        var delay = Median(runs, f => f.Delays.At(0.99));
        // A single unseen or failed move in any of the runs misses the goal, however good the
        // medians are.
        var lost = runs.Sum(f => f.Unseen + f.Failed);
        // Without samples a percentile is NaN, which fails these comparisons and so counts as
        // missed.
        var ok = commit <= CommitGoalMs && delay <= DelayGoalMs && lost == 0;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{GoalPlayers} players on the server: p99 commit {commit:F2} ms (goal <= {CommitGoalMs}), p99 listener delay {delay:F1} ms (goal <= {DelayGoalMs}), {lost} unseen or failed: {(ok ? "ok" : "MISSED")}"));
        return ok ? 0 : 1;
    }

    /// <summary>
    /// Needs at least one run. Values 4, 9, 6 give 6; with 4 and 9 the middle pair's mean is 6.5.
    /// </summary>
    private static double Median(IReadOnlyList<LoadFigures> runs, Func<LoadFigures, double> figure)
    {
        var values = runs.Select(figure).Order().ToArray();
        return values.Length % 2 == 1 ? values[values.Length / 2] : (values[values.Length / 2 - 1] + values[values.Length / 2]) / 2;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point the same on every machine. P0 expects shares,
    /// so a CPU value of 0.42 prints as 42 percent.
    /// </summary>
    private static string Format(int players, string store, double signInP99, int commits, double commitP50, double commitP99, double delayP50, double delayP99,
        int unseen, int failed, double lagP99, double flushP99, double processCpu, double machineCpu) =>
        string.Create(CultureInfo.InvariantCulture,
            $"{players,7}  {store,-6}  {signInP99,8:F1} ms  {commits,7}  {commitP50,7:F2} ms  {commitP99,7:F2} ms  {delayP50,9:F1} ms  {delayP99,9:F1} ms  {unseen,6}  {failed,6}  {lagP99,9:F1} ms  {flushP99,11:F2} ms  {processCpu,7:P0}/{machineCpu:P0}");
}
