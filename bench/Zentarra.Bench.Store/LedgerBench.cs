/*
 * Times changes to a player's points and reads of a very long ledger against a document store
 * supplied by the caller. Run first repeats three kinds of update on one user, then seeds a second
 * user with the long ledger and times paging, a further move and the operators' command on it.
 * Samples are gathered in milliseconds and handed to the caller's report callback, while the two
 * ratios are printed here. Any operation that fails or returns the wrong number of entries stops
 * the benchmark with an exception.
 */
using System.Diagnostics;
using Zentarra.Admin;
using Zentarra.Cloud.Ledger;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

/// <summary>
/// Points moves side by side (the same iteration runs each kind in turn, so drift of the disk hits all
/// alike): a bare update of the total, the read-and-update commit of a move without its entry, and the
/// move with its ledger entry. Then the newest page of a 100,000-entry ledger, as the history screen and
/// the operators' tool read it.
/// </summary>
internal static class LedgerBench
{
    /// <summary>
    /// The report labels spell out "100,000" as text, so they must be changed along with this
    /// value.
    /// </summary>
    public const int LongLedger = 100_000;

    public static async Task Run(SqliteDocumentStore store, string folder, int runs,
        Action<string, List<double>, double> report)
    {
        await store.SetAsync("users/mover", new Dictionary<string, object?> { ["userId"] = "mover", ["totalPoints"] = "1000" });
        var bare = new List<double>();
        var alone = new List<double>();
        var ledger = new List<double>();
        // The first 20 rounds are warm-up: they run in full but are not recorded, leaving exactly
        // the requested number of samples.
        for (var i = 0; i < runs + 20; i++)
        {
            // Neighbouring operations share a timestamp, so four readings bound three durations.
            // The success check comes after the last one and is not timed.
            var a = Stopwatch.GetTimestamp();
            await store.UpdateAsync("users/mover", new Dictionary<string, object?> { ["totalPoints"] = (1000 + i).ToString() });
            var b = Stopwatch.GetTimestamp();
            await MoveWithoutEntry(store, "users/mover", 1);
            var c = Stopwatch.GetTimestamp();
            var moved = await PointsLedger.MoveAsync(store, "mover", new PointsMove(1, PointsSource.HourlyWheel));
            var d = Stopwatch.GetTimestamp();
            if (!moved.Succeeded)
                throw new InvalidOperationException(moved.Message);
            if (i < 20)
                continue;
            bare.Add(Ms(a, b));
            alone.Add(Ms(b, c));
            ledger.Add(Ms(c, d));
        }
        report("points update, total only", bare, 2);
        report("points move without its entry", alone, 2);
        report("points move with its ledger entry", ledger, 2);
        // The ratio compares medians from the same rounds. A miss is only printed and does not
        // stop the run.
        Console.WriteLine($"{"  ledger move / move without entry",-40} {Median(ledger) / Median(alone),9:F2} x       target <= 1.3 x  {(Median(ledger) / Median(alone) <= 1.3 ? "ok" : "MISSED")}");
        Console.WriteLine($"{"  ledger move / total-only update",-40} {Median(ledger) / Median(bare),9:F2} x");

        await SeedLongLedger(store, "long");
        var page = new List<double>();
        var history = new List<double>();
        var longMove = new List<double>();
        var show = new List<double>();
        // A tenth of the runs, but at least ten, plus three unrecorded warm-up rounds: 200 runs
        // give 23 rounds and 20 samples.
        for (var i = 0; i < Math.Max(10, runs / 10) + 3; i++)
        {
            var a = Stopwatch.GetTimestamp();
            var newest = await LedgerReader.NewestAsync(store, "long", PointsHistoryController.PageSize);
            var b = Stopwatch.GetTimestamp();
            // The last entry of the newest page marks where the older page begins, so that page
            // must not be empty; the seeded ledger sees to this.
            var older = await LedgerReader.OlderThanAsync(store, "long", newest[^1].Number, PointsHistoryController.PageSize);
            var c = Stopwatch.GetTimestamp();
            var moved = await PointsLedger.MoveAsync(store, "long", new PointsMove(1, PointsSource.BetWin));
            var d = Stopwatch.GetTimestamp();
            var output = new StringWriter();
            // The command runs inside this process, so process start-up is not in its time. It
            // gets an empty set of environment variables.
            var code = await AdminApp.RunAsync(["--data-dir", folder, "ledger", "show", "long"], output, new StringWriter(),
                environment: new Dictionary<string, string?>());
            var e = Stopwatch.GetTimestamp();
            if (newest.Count != PointsHistoryController.PageSize || older.Count != PointsHistoryController.PageSize || !moved.Succeeded || code != 0)
                throw new InvalidOperationException($"read {newest.Count} and {older.Count} entries, move {moved.Message}, show exit {code}");
            if (i < 3)
                continue;
            page.Add(Ms(a, b));
            history.Add(Ms(b, c));
            longMove.Add(Ms(c, d));
            show.Add(Ms(d, e));
        }
        report("100,000-entry ledger: newest page", page, 200);
        report("100,000-entry ledger: next older page", history, 200);
        report("100,000-entry ledger: move with entry", longMove, 16);
        report("100,000-entry ledger: `ledger show` run", show, 200);
    }

    /// <summary>
    /// Reads and updates the total in one transaction but writes no ledger entry, which gives the
    /// base for the 1.3 ratio. The total is stored as text, so the sum is converted back.
    /// </summary>
    private static Task MoveWithoutEntry(IDocumentStore store, string path, long amount) =>
        store.RunTransactionAsync(async tx =>
        {
            var user = await tx.GetAsync(path);
            PointsLedger.TryStoredTotal(user, out var total);
            tx.Update(path, new Dictionary<string, object?> { ["totalPoints"] = (total + amount).ToString() });
            return total + amount;
        });

    private static async Task SeedLongLedger(SqliteDocumentStore store, string uid)
    {
        // The stored total matches the ledger: 100,000 entries of one point each, with entry n
        // carrying n.
        await store.SetAsync("users/" + uid, new Dictionary<string, object?> { ["userId"] = uid, ["totalPoints"] = LongLedger.ToString() });
        // Writes go out in 20 batches of 5000, and the inner limit cuts the last one short if the
        // length is not a multiple of 5000.
        for (var from = 1; from <= LongLedger; from += 5000)
        {
            var batch = new WriteBatch();
            for (var n = from; n < from + 5000 && n <= LongLedger; n++)
                batch.Set(PointsLedger.EntryPath(uid, n),
                    PointsLedger.Entry(new PointsMove(1, n == 1 ? PointsSource.Opening : PointsSource.HourlyWheel) { Reference = "bench" }, n));
            await store.CommitAsync(batch);
        }
    }

    /// <summary>
    /// For an even count this takes the upper middle value, without averaging: 1, 2, 3, 4 gives 3.
    /// </summary>
    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    /// <summary>
    /// Frequency is ticks per second, so at 1,000,000,000 a difference of 2,500,000 ticks is 2.5
    /// ms.
    /// </summary>
    private static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;
}
