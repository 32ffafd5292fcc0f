using System.Globalization;
using Zentarra.Bench.Load;
using Zentarra.Server.Tests.Postgres;

// Load benchmark: simulated players on the shared server (in process, over a PostgreSQL cluster of its
// own that flushes commits to disk) and on the embedded store, side by side. Each player signs in,
// listens to their own record and moves points with a ledger entry once a second.
// On the server each player has an account and signs in with e-mail and password first (hashed with the
// accounts service's own work factor unless --hash-iterations says otherwise).
// Usage: dotnet run -c Release --project bench/Zentarra.Bench.Load [-- --players 100,300,1000 --seconds 20 --warmup 5 --repeat 3 --stores server,sqlite --hash-iterations N]
var players = new[] { 100, 300, 1000 };
var seconds = 20.0;
var warmUp = 5.0;
var repeat = 1;
var stores = new[] { "server", "sqlite" };
var hashIterations = Zentarra.Platform.Auth.AuthPolicy.DefaultPasswordHashIterations;
for (var i = 0; i + 1 < args.Length; i += 2)
{
    var value = args[i + 1];
    switch (args[i])
    {
        case "--players": players = value.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
        case "--seconds": seconds = double.Parse(value, CultureInfo.InvariantCulture); break;
        case "--warmup": warmUp = double.Parse(value, CultureInfo.InvariantCulture); break;
        case "--repeat": repeat = int.Parse(value, CultureInfo.InvariantCulture); break;
        case "--stores": stores = value.Split(','); break;
        case "--hash-iterations": hashIterations = int.Parse(value, CultureInfo.InvariantCulture); break;
        default:
            Console.Error.WriteLine($"Unknown option {args[i]}");
            return 2;
    }
}

// Bursts of a thousand continuations should not wait for the pool to grow a thread at a time.
ThreadPool.GetMinThreads(out var workers, out var io);
ThreadPool.SetMinThreads(Math.Max(workers, Environment.ProcessorCount * 4), Math.Max(io, Environment.ProcessorCount * 4));

var cluster = stores.Contains("server") ? TestCluster.StartDurable() : null;
Console.WriteLine($"Load benchmark: {string.Join(", ", players)} players, {seconds} s measured after {warmUp} s, {repeat} run(s), "
                  + $"{Environment.ProcessorCount} cores; one points move with its ledger entry per player per second; "
                  + $"server sign-in with {hashIterations:N0} password hash iterations");
Console.WriteLine(Report.Header);
var all = new List<LoadFigures>();
for (var run = 0; run < repeat; run++)
{
    foreach (var count in players)
    {
        foreach (var name in stores)
        {
            await using ILoadTarget target = name == "server" ? await ServerTarget.StartAsync(cluster!, hashIterations) : new SqliteTarget();
            var figures = await LoadRun.RunAsync(target, count, TimeSpan.FromSeconds(warmUp), TimeSpan.FromSeconds(seconds), run);
            all.Add(figures);
            Console.WriteLine(Report.Row(figures));
            if (figures.FirstFailure is { } failure)
                Console.WriteLine("    first failure: " + failure);
        }
    }
}
if (repeat > 1)
{
    Console.WriteLine($"Medians of {repeat} runs:");
    Console.WriteLine(Report.Header);
    foreach (var group in all.GroupBy(f => (f.Players, f.Store)))
        Console.WriteLine(Report.MedianRow(group.ToList()));
}
return Report.Verdict(all);
