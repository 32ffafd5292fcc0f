// The game's list screens with 10,000 rows beside the same screens empty: the time from asking for
// the screen to its rows showing, and the cost of a frame (Frame + Render) while the list scrolls.
// Goals: open within 200 ms, at most 1 ms per frame (median), whatever the length.
using Zentarra.Bench.Lists;

int rows = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 10_000;
var results = new List<ListResult>();
foreach (var kind in Enum.GetValues<ListKind>())
{
    foreach (var count in new[] { 0, rows })
    {
        using var run = new ListRun(kind, count);
        results.Add(run.Measure());
    }
}

Console.WriteLine($"{"list",-16} {"rows",6} {"open ms",8} {"of it store read",17} {"frame ms (median)",18} {"p95",7} {"rows built",11}");
foreach (var r in results)
    Console.WriteLine($"{r.Kind,-16} {r.Rows,6} {r.OpenMs,8:0.0} {r.StoreReadMs,17:0.0} {r.FrameMedianMs,18:0.000} {r.FrameP95Ms,7:0.000} {r.BuiltRows,11}");
var missed = results.Where(r => r.OpenMs > 200 || r.FrameMedianMs > 1.0).ToList();
foreach (var r in missed)
    Console.WriteLine($"GOAL MISSED: {r.Kind} with {r.Rows} rows (open {r.OpenMs:0.0} ms, frame {r.FrameMedianMs:0.000} ms)");
if (missed.Count == 0) Console.WriteLine("goals met: every list opens within 200 ms and costs at most 1 ms per frame");
return missed.Count == 0 ? 0 : 1;
