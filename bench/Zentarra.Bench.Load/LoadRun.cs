/*
 * Drives one load run from seeding to figures. RunAsync creates and seeds the players, signs them
 * in, attaches a listener to each record and then starts one PlayAsync loop per player. After the
 * warm-up it switches measuring on for a fixed span, stops the loops, waits for outstanding
 * snapshots and disposes the stores. The loops and listener callbacks run concurrently and share
 * the sample sets, the failure count and the measuring flag; each store's Sent entries link a
 * commit to the snapshot that shows it.
 */
using System.Diagnostics;
using Zentarra.Cloud.Ledger;
using Zentarra.Platform.Database;

namespace Zentarra.Bench.Load;

/// <summary>What one run of one store with one number of players measured.</summary>
internal sealed record LoadFigures(string Store, int Players, Samples SignIns, Samples Commits, Samples Delays, Samples TickLag, Samples DiskFlushes, int Unseen, int Failed,
    string? FirstFailure, double ProcessCpu, double MachineCpu);

/// <summary>
/// One run: every player signs in, listens to their own record and, once a second on a schedule of their
/// own (the players' seconds spread evenly), moves points by a wheel prize through the ledger, so the
/// total and its entry commit together. Commits are timed where the ledger hands them to the store; a
/// listener's delay runs from the moment its commit was sent to the moment it sees the new total.
/// </summary>
internal static class LoadRun
{
    /// <summary>
    /// One move shared by all players, since every tick repeats the same 25 points.
    /// </summary>
    private static readonly PointsMove Prize = new(25, PointsSource.HourlyWheel) { Reference = "load" };

    /// <summary>
    /// The total is text, not a number: the listener matches it as a string against the keys of
    /// Sent.
    /// </summary>
    public static Dictionary<string, object?> NewRecord(string userId) => new(StringComparer.Ordinal)
    {
        ["uid"] = userId,
        ["email"] = userId + "@load.example",
        ["totalPoints"] = "0",
        ["isBlocked"] = false,
    };

    private sealed class Player(string id, TimedStore store)
    {
        public string Id => id;
        public TimedStore Store => store;
        public IDisposable? Listening { get; set; }
        /// <summary>
        /// Continuations run asynchronously so that completing this inside a listener callback does
        /// not run the waiting code there.
        /// </summary>
        public TaskCompletionSource FirstSnapshot { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    public static async Task<LoadFigures> RunAsync(ILoadTarget target, int count, TimeSpan warmUp, TimeSpan measured, int runIndex)
    {
        var ids = await target.CreatePlayersAsync(runIndex, count);
        // Seeding goes in batches of 200 records, so 1000 players take five commits.
        foreach (var chunk in ids.Chunk(200))
        {
            var batch = new WriteBatch();
            foreach (var id in chunk)
                batch.Set("users/" + id, NewRecord(id));
            await target.Operator.CommitAsync(batch);
        }

        var delays = new Samples();
        var signIns = new Samples();
        var players = new Player[count];
        // At most 32 sign-ins run at once, which bounds the burst. Each task writes only its own
        // slot of the array, so no lock is needed.
        await Parallel.ForAsync(0, count, new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, _) =>
        {
            var started = Stopwatch.GetTimestamp();
            var signedIn = await target.SignInAsync(ids[i]);
            // Taken before the ledger's opening entry is written, so sign-in time covers
            // SignInAsync alone.
            signIns.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            var store = new TimedStore(signedIn, "users/" + ids[i], target.PlayersOwnTheirStore);
            // As the game's sign-in does: a ledger starts with its opening entry.
            await PointsLedger.EnsureOpeningAsync(store, ids[i]);
            players[i] = new Player(ids[i], store);
        });
        foreach (var player in players)
        {
            var p = player;
            p.Listening = p.Store.Listen("users/" + p.Id, snapshot =>
            {
                p.FirstSnapshot.TrySetResult();
                // Removing the entry counts each sent total once. A snapshot whose total has no
                // entry, such as one repeating a total already seen, adds no delay.
                if (snapshot.Exists && snapshot["totalPoints"] is string total && p.Store.Sent.TryRemove(total, out var sent))
                    delays.Add(Stopwatch.GetElapsedTime(sent).TotalMilliseconds);
            });
        }
        var listening = Task.WhenAll(players.Select(p => p.FirstSnapshot.Task));
        // Play starts only after every listener has delivered once, so the time to set up
        // listening does not enter the delays.
        if (await Task.WhenAny(listening, Task.Delay(TimeSpan.FromSeconds(60))) != listening)
            throw new TimeoutException($"{players.Count(p => !p.FirstSnapshot.Task.IsCompleted)} of {count} listeners gave no first snapshot within a minute");

        var commits = new Samples();
        var tickLag = new Samples();
        var failed = 0;
        string? firstFailure = null;
        var measuring = false;
        using var stop = new CancellationTokenSource();
        // The schedule begins 0.2 s ahead, giving the loops time to start before their first tick
        // is due.
        var origin = Stopwatch.GetTimestamp() + Stopwatch.Frequency / 5;
        var second = Stopwatch.Frequency;

        // One player's loop: wait for the tick, move the points, plan the next tick. It ends only
        // through the stop token; a refused move or store error is counted and play goes on.
        async Task PlayAsync(Player player, long first)
        {
            var next = first;
            while (true)
            {
                var wait = next - Stopwatch.GetTimestamp();
                if (wait > 0)
                {
                    try
                    {
                        await Task.Delay(TimeSpan.FromSeconds((double)wait / second), stop.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        return;
                    }
                }
                // A late player skips the delay above, so the token is checked here as well.
                if (stop.IsCancellationRequested)
                    return;
                var now = Stopwatch.GetTimestamp();
                // Lag is how long after its due time a tick really began; a high value means the
                // benchmark itself was behind schedule.
                if (Volatile.Read(ref measuring))
                    tickLag.Add((now - next) * 1000.0 / second);
                try
                {
                    var result = await PointsLedger.MoveAsync(player.Store, player.Id, Prize).ConfigureAwait(false);
                    if (!result.Succeeded)
                        throw new InvalidOperationException("refused: " + result.Message);
                }
                catch (Exception e) when (e is DocumentStoreException or InvalidOperationException)
                {
                    // Failures count during warm-up too, and only the first one's text is kept.
                    if (Interlocked.Increment(ref failed) == 1)
                        firstFailure = $"{player.Id}: {e.GetType().Name}: {e.Message}";
                }
                // A player running late does not catch up in a burst.
                next = Math.Max(next + second, Stopwatch.GetTimestamp());
            }
        }

        // Spreads the players over one second: with 100 players, player 0 starts at the origin and
        // player 25 a quarter second later.
        var loops = players.Select((p, i) => Task.Run(() => PlayAsync(p, origin + second * i / count))).ToArray();
        await Task.Delay(warmUp);

        var cpu = CpuMeter.Start();
        using var probe = FlushProbe.Start();
        foreach (var player in players)
            player.Store.Commits = commits;
        Volatile.Write(ref measuring, true);
        await Task.Delay(measured);
        Volatile.Write(ref measuring, false);
        foreach (var player in players)
            player.Store.Commits = null;
        var (processCpu, machineCpu) = cpu.Stop();
        // Disposing joins the probe's thread, so its samples are complete when read below. The
        // later disposal by the using declaration returns at once.
        probe.Dispose();

        stop.Cancel();
        // The token ends waits but not a move in progress, so the loops must finish before the
        // unseen totals are counted.
        await Task.WhenAll(loops);
        // What was committed reaches its listener, or counts as unseen.
        var drain = Stopwatch.StartNew();
        while (players.Any(p => !p.Store.Sent.IsEmpty) && drain.Elapsed < TimeSpan.FromSeconds(10))
            await Task.Delay(50);
        var unseen = players.Sum(p => p.Store.Sent.Count);

        foreach (var player in players)
        {
            player.Listening?.Dispose();
            await player.Store.DisposeAsync();
        }
        return new LoadFigures(target.Name, count, signIns, commits, delays, tickLag, probe.Flushes, unseen, failed, firstFailure, processCpu, machineCpu);
    }
}
