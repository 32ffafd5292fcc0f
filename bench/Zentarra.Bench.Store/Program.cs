/*
 * Works as one of two programs: with --writer and at least two more arguments it is a child
 * process that only writes; otherwise it opens one store in a fresh temporary folder and passes it
 * through the measurements in turn. The measuring methods here use separate document paths and
 * return raw milliseconds, which Report sorts and prints against a target. The cross-process
 * measurement starts this same program again on the same folder, so both ends must agree on the
 * argument order. A missed target only changes the printed word, while a timeout or a wrong
 * document count throws and ends the run.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using Zentarra.Local.Store;
using Zentarra.Platform.Database;

// Store benchmark: durable update, listener delivery (same process and across processes), a query listener
// over a player's cash-out history, ordered read of 10,000 documents, points moves with and without their
// ledger entry, and the newest page of a 100,000-entry ledger.
// Usage: dotnet run -c Release --project bench/Zentarra.Bench.Store [-- --runs N]
if (args.Length >= 3 && args[0] == "--writer")
    return await CrossProcessWriter(args[1], int.Parse(args[2]));

// --runs is recognised only as the first argument; without it 300 applies. A value that is no
// number throws here, before a folder exists.
var runs = args.Length >= 2 && args[0] == "--runs" ? int.Parse(args[1]) : 300;
var folder = Path.Combine(Path.GetTempPath(), "zentarra-bench-" + Guid.NewGuid().ToString("N"));
try
{
    // Declared inside the try so that the store is disposed before the finally block deletes its
    // folder.
    using var store = new SqliteDocumentStore(folder);
    Console.WriteLine($"Store benchmark in {folder} ({runs} runs where not stated)");
    Report("durable single-document update", await DurableUpdate(store, runs), 2);
    Report("listener delivery, same process", await ListenerInProcess(store, runs), 5);
    // The slower measurements take a share of the runs but at least 10: 300 runs give 30 here, and
    // 50 runs give 10 rather than 5.
    Report("listener delivery, other process", await ListenerAcrossProcesses(store, folder, Math.Max(10, runs / 10)), 1000);
    Report("query listener, 50-request history", await QueryListener(store, Math.Max(10, runs / 3)), 10);
    var (ordered, limited) = await OrderedRead(store, Math.Max(10, runs / 10));
    Report("10,000 documents read ordered", ordered, 100);
    Report("10,000 documents, newest 50 ordered", limited, 100);
    await LedgerBench.Run(store, folder, runs, Report);
    return 0;
}
finally
{
    Directory.Delete(folder, recursive: true);
}

static void Report(string name, List<double> millis, double targetMs)
{
    // Sorts the caller's list in place; the percentiles and the minimum at index 0 depend on it.
    // The list must hold at least one value.
    millis.Sort();
    // Takes an actual sample without interpolating: of 300 values, 0.5 reads index 150 and 0.9
    // index 270. The Min keeps a quantile of 1 inside the list.
    double At(double q) => millis[Math.Min(millis.Count - 1, (int)(q * millis.Count))];
    var median = At(0.5);
    Console.WriteLine($"{name,-40} median {median,9:F3} ms   p90 {At(0.9),9:F3} ms   min {millis[0],9:F3} ms   target <= {targetMs} ms  {(median <= targetMs ? "ok" : "MISSED")}");
}

// Multiplying by 1000.0 first makes the division floating-point, so parts of a millisecond
// survive: 2,500,000 ticks at 1,000,000,000 per second give 2.5.
static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

static async Task<List<double>> DurableUpdate(SqliteDocumentStore store, int runs)
{
    await store.SetAsync("users/bench", new Dictionary<string, object?> { ["totalPoints"] = "0", ["countHourly"] = new Dictionary<string, object?> { ["app"] = 0 } });
    var times = new List<double>();
    // The first 20 updates are warm-up and go untimed, so 300 runs make 320 writes and 300
    // samples.
    for (var i = 0; i < runs + 20; i++)
    {
        var start = Stopwatch.GetTimestamp();
        await store.UpdateAsync("users/bench", new Dictionary<string, object?> { ["totalPoints"] = i.ToString() });
        if (i >= 20)
            times.Add(Ms(start, Stopwatch.GetTimestamp()));
    }
    return times;
}

static async Task<List<double>> ListenerInProcess(SqliteDocumentStore store, int runs)
{
    // The callback stamps the arrival time itself, so a delay before the loop below takes the
    // entry is not counted as delivery time.
    var arrivals = new BlockingCollection<(long Value, long At)>();
    using var subscription = store.Listen("users/listened", s =>
    {
        if (s.Exists)
            arrivals.Add((s.GetLong("n"), Stopwatch.GetTimestamp()));
    });
    var times = new List<double>();
    for (var i = 0; i < runs; i++)
    {
        var start = Stopwatch.GetTimestamp();
        // Not awaited yet, because the snapshot may arrive before the write's task completes; the
        // sample ends at the arrival.
        var write = store.SetAsync("users/listened", new Dictionary<string, object?> { ["n"] = (long)i });
        while (true)
        {
            if (!arrivals.TryTake(out var arrival, TimeSpan.FromSeconds(10)))
                throw new TimeoutException("listener never saw the write");
            // Snapshots carrying another value are dropped, so a sample pairs a write with its own
            // delivery.
            if (arrival.Value == i)
            {
                times.Add(Ms(start, arrival.At));
                break;
            }
        }
        // Surfaces a failed write and keeps the next one from starting while this one is still
        // running.
        await write;
    }
    return times;
}

// A history ordered newest first: each new request must reach the listener as the list's first row.
static async Task<List<double>> QueryListener(SqliteDocumentStore store, int runs)
{
    const string history = "users/querybench/cashouts";
    var seed = new WriteBatch();
    // The seeds get n from 0 down to -49, so a request numbered from 1 upwards sorts first in
    // descending order.
    for (var i = 0; i < 50; i++)
        seed.Set($"{history}/seed{i:D2}", new Dictionary<string, object?> { ["n"] = (long)-i, ["status"] = "CashOutResult.pending" });
    await store.CommitAsync(seed);
    var arrivals = new BlockingCollection<(long Newest, long At)>();
    using var subscription = store.ListenCollection(history, new CollectionQuery("n", Descending: true), list =>
    {
        if (list.Count > 0)
            arrivals.Add((list[0].GetLong("n"), Stopwatch.GetTimestamp()));
    });
    // Takes the listener's first result before any timing starts, so the initial read of the
    // history is not part of a sample.
    if (!arrivals.TryTake(out _, TimeSpan.FromSeconds(10)))
        throw new TimeoutException("the query listener never gave its first result");
    var times = new List<double>();
    for (var i = 1; i <= runs; i++)
    {
        var start = Stopwatch.GetTimestamp();
        // Each run adds a row, so the history grows while it is measured: 100 runs take it from 50
        // to 150 documents.
        var write = store.SetAsync($"{history}/r{i:D5}", new Dictionary<string, object?> { ["n"] = (long)i, ["status"] = "CashOutResult.pending" });
        while (true)
        {
            if (!arrivals.TryTake(out var arrival, TimeSpan.FromSeconds(10)))
                throw new TimeoutException("the query listener never saw the new request");
            if (arrival.Newest == i)
            {
                times.Add(Ms(start, arrival.At));
                break;
            }
        }
        await write;
    }
    return times;
}

static async Task<List<double>> ListenerAcrossProcesses(SqliteDocumentStore store, string folder, int runs)
{
    var arrivals = new BlockingCollection<(long Sent, long Index, long At)>();
    // Subscribed before the writer process starts, so that its first write already has a listener.
    using var subscription = store.Listen("users/remote", s =>
    {
        if (s.Exists)
            arrivals.Add((s.GetLong("sent"), s.GetLong("i"), Stopwatch.GetTimestamp()));
    });
    var self = Environment.ProcessPath!;
    var startInfo = new ProcessStartInfo(self) { RedirectStandardError = true };
    // When the program runs through the dotnet host, the process path is the host, which needs the
    // assembly as its first argument.
    if (Path.GetFileNameWithoutExtension(self) == "dotnet")
        startInfo.ArgumentList.Add(typeof(Program).Assembly.Location);
    // The order must match the start of the program, which reads the folder from args[1] and the
    // run count from args[2].
    foreach (var a in new[] { "--writer", folder, runs.ToString() })
        startInfo.ArgumentList.Add(a);
    using var writer = Process.Start(startInfo)!;
    // Writes landing between two polls reach the listener as one snapshot of the latest state.
    var times = new List<double>();
    var last = -1L;
    // Ends on the last index, not on a number of arrivals: indexes 0, 1 and 3 of four writes
    // finish the loop with three samples.
    while (last < runs - 1)
    {
        if (!arrivals.TryTake(out var arrival, TimeSpan.FromSeconds(10)))
            throw new TimeoutException($"no change from the other process ({(writer.HasExited ? "exited with " + writer.ExitCode : "still running")}): "
                + (writer.HasExited ? writer.StandardError.ReadToEnd() : ""));
        times.Add(Ms(arrival.Sent, arrival.At));
        last = arrival.Index;
    }
    // The writer has the same folder open, so it must be gone before the folder is deleted.
    await writer.WaitForExitAsync();
    return times;
}

// Monotonic timestamps are system-wide on Linux, so the writer's send time compares with the reader's arrival time.
static async Task<int> CrossProcessWriter(string folder, int runs)
{
    using var store = new SqliteDocumentStore(folder);
    var random = new Random(7);
    for (var i = 0; i < runs; i++)
    {
        // Waits 150 to 249 ms, so 30 writes take at least 4.5 seconds. The fixed seed repeats the
        // same gaps in each run.
        await Task.Delay(150 + random.Next(100));
        // The timestamp is taken before the write begins, so the measured delay includes the
        // commit as well as the delivery.
        await store.SetAsync("users/remote", new Dictionary<string, object?> { ["sent"] = Stopwatch.GetTimestamp(), ["i"] = (long)i });
    }
    return 0;
}

static async Task<(List<double> All, List<double> Limited)> OrderedRead(SqliteDocumentStore store, int runs)
{
    var t0 = new DateTimeOffset(2024, 1, 1, 0, 0, 0, TimeSpan.Zero);
    // The fixed seed gives the same documents each time, with dates scattered over about 115 days,
    // so insertion order does not match date order.
    var random = new Random(11);
    for (var chunk = 0; chunk < 10; chunk++)
    {
        var batch = new WriteBatch();
        for (var i = 0; i < 1000; i++)
        {
            batch.Add("cashouts", new Dictionary<string, object?>
            {
                ["date"] = t0.AddSeconds(random.Next(0, 10_000_000)),
                ["bitcoinAmount"] = "0.00012345",
                ["status"] = "CashOutRes",
                ["userId"] = "user" + random.Next(1000),
                ["email"] = $"player{random.Next(1000)}@example.com",
                ["totalPoints"] = random.Next(100000).ToString(),
            });
        }
        await store.CommitAsync(batch);
    }
    var all = new List<double>();
    var limited = new List<double>();
    for (var i = 0; i < runs + 3; i++)
    {
        var start = Stopwatch.GetTimestamp();
        var docs = await store.GetCollectionAsync("cashouts", "date", descending: true);
        // One timestamp closes the full read and opens the limited one.
        var mid = Stopwatch.GetTimestamp();
        var newest = await store.GetCollectionAsync("cashouts", "date", descending: true, limit: 50);
        var end = Stopwatch.GetTimestamp();
        // Checked in the warm-up rounds too: a short read would look fast, so it stops the
        // benchmark instead of giving a sample.
        if (docs.Count != 10_000 || newest.Count != 50)
            throw new InvalidOperationException($"read {docs.Count} and {newest.Count} documents");
        // The first three rounds are warm-up and leave no samples.
        if (i >= 3)
        {
            all.Add(Ms(start, mid));
            limited.Add(Ms(mid, end));
        }
    }
    return (all, limited);
}
