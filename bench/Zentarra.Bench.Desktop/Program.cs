/*
 * Starts each program as a child process, waits for the first-frame line on its standard output,
 * then reads its memory and CPU use from /proc. The top-level statements parse options, check the
 * platform, display and program paths, then call Measure in rounds, after one uncounted start that
 * fills the kept folder. Measure puts each run's figures into the Samples it is given, using
 * Native for libc and /proc, and Median reduces them at the end. The exit code is 0 when the goals
 * are met, 1 when one is exceeded or a run fails, and 2 for wrong usage or an unsuitable
 * environment.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;

// Measures the running window from outside, as the operating system sees it: time from process
// start to the first drawn frame, resident memory once it has settled, and CPU while it sits idle.
// Each run starts the game on a new data folder (a first start: the database made and seeded), the
// game again on a folder an earlier start left (a returning player's start), and a bare window (the
// same window from the same library, one cleared frame, nothing else), so all are measured side by
// side under the same load.
// Run under a display, e.g.: xvfb-run -a dotnet Zentarra.Bench.Desktop.dll [--runs 5] [--idle 10]

int runs = 5;
double settle = 3, idle = 10;
string app = Path.Combine(AppContext.BaseDirectory, "Zentarra.Desktop.dll");
string bare = Path.Combine(AppContext.BaseDirectory, "Zentarra.Bench.BareWindow.dll");
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        // The guard needs a value after the option, so a trailing "--runs" falls to the default
        // case and prints the usage. The ++i consumes the value, which keeps the loop from reading
        // it as an option.
        case "--runs" when i + 1 < args.Length: runs = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--idle" when i + 1 < args.Length: idle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--settle" when i + 1 < args.Length: settle = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
        case "--app" when i + 1 < args.Length: app = Path.GetFullPath(args[++i]); break;
        default:
            Console.Error.WriteLine("usage: Zentarra.Bench.Desktop [--runs N] [--idle SECONDS] [--settle SECONDS] [--app Zentarra.Desktop.dll]");
            return 2;
    }
}
if (!OperatingSystem.IsLinux())
{
    Console.Error.WriteLine("This benchmark reads /proc and runs on Linux only.");
    return 2;
}
if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")) && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
{
    Console.Error.WriteLine("No display: run under a virtual X server, e.g. xvfb-run -a dotnet Zentarra.Bench.Desktop.dll");
    return 2;
}
foreach (var program in new[] { app, bare })
{
    if (!File.Exists(program))
    {
        Console.Error.WriteLine($"The program was not found at {program}.");
        return 2;
    }
}

double ticksPerSecond = Native.ClockTicks();
var game = new Samples();
var again = new Samples();
var floor = new Samples();
string kept = Path.Combine(Path.GetTempPath(), "zentarra-bench-kept-" + Guid.NewGuid().ToString("N"));
Console.WriteLine($"window: {app}");
Console.WriteLine($"bare window: {bare}");
Console.WriteLine($"{runs} runs of each; memory read {settle:0.#} s after the first frame; idle CPU over {idle:0.#} s");
Console.WriteLine("run  program  first-frame-ms  rss-MB  idle-cpu-%");

try
{
    // The returning runs' folder is made by one start that is not counted.
    if (!Measure(0, "prepare", app, new Samples(), withData: true, keptDir: kept)) return 1;
    // The programs take turns within a round, so a change in machine load during the benchmark
    // touches them all. A failed Measure ends everything with 1, and the finally block still
    // removes the kept folder.
    for (int run = 1; run <= runs; run++)
    {
        if (!Measure(run, "game", app, game, withData: true)) return 1;
        if (!Measure(run, "again", app, again, withData: true, keptDir: kept)) return 1;
        if (!Measure(run, "bare", bare, floor, withData: false)) return 1;
    }
}
finally
{
    // A folder that is missing or cannot be deleted is ignored, so cleanup does not replace the
    // benchmark's own result.
    try { Directory.Delete(kept, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
}

double ff = game.FirstFrame.Median(), mem = game.Rss.Median(), idleCpu = game.Cpu.Median();
double bareFf = floor.FirstFrame.Median(), bareMem = floor.Rss.Median();
double ffRatio = ff / bareFf, memRatio = mem / bareMem;
double againFf = again.FirstFrame.Median(), againMem = again.Rss.Median(), againRatio = againFf / bareFf;
Console.WriteLine();
Console.WriteLine($"median first frame: {ff:0} ms   (goal at most 1500 ms)  {(ff <= 1500 ? "ok" : "OVER")}");
Console.WriteLine($"median resident memory: {mem:0.0} MB   (goal at most 150 MB)  {(mem <= 150 ? "ok" : "OVER")}");
Console.WriteLine($"median idle CPU: {idleCpu:0.00} % of one core   (goal at most 5 %)  {(idleCpu <= 5 ? "ok" : "OVER")}");
Console.WriteLine($"bare window: median first frame {bareFf:0} ms, resident memory {bareMem:0.0} MB");
Console.WriteLine($"game / bare window: first frame {ffRatio:0.00} x   (goal at most 1.5 x)  {(ffRatio <= 1.5 ? "ok" : "OVER")}");
Console.WriteLine($"game / bare window: resident memory {memRatio:0.00} x");
Console.WriteLine($"returning start: median first frame {againFf:0} ms, resident memory {againMem:0.0} MB");
Console.WriteLine($"returning start / bare window: first frame {againRatio:0.00} x   (goal at most 1.5 x)  {(againRatio <= 1.5 ? "ok" : "OVER")}");
// The same five comparisons as printed above decide the exit code; the two memory ratios and
// absolute bare-window figures are informative only.
return ff <= 1500 && mem <= 150 && idleCpu <= 5 && ffRatio <= 1.5 && againRatio <= 1.5 ? 0 : 1;

// Runs one program once and records its three figures; false means it reported no first frame.
// Without keptDir the run gets a new folder, deleted at the end; with it the folder stays for
// later runs and the caller removes it.
bool Measure(int run, string label, string program, Samples into, bool withData, string? keptDir = null)
{
    string dataDir = keptDir ?? Path.Combine(Path.GetTempPath(), "zentarra-bench-" + Guid.NewGuid().ToString("N"));
    // UseShellExecute must be off for the redirected streams and the changed environment to work.
    var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
    psi.ArgumentList.Add(program);
    if (withData)
    {
        psi.ArgumentList.Add("--report-first-frame");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(dataDir);
    }
    psi.Environment["XDG_CONFIG_HOME"] = dataDir;
    using var p = Process.Start(psi)!;
    // Reading standard error continuously keeps the child from blocking on a full pipe, and the
    // label shows which program wrote the line.
    p.ErrorDataReceived += (_, e) => { if (e.Data is { Length: > 0 }) Console.Error.WriteLine($"  {label}: " + e.Data); };
    p.BeginErrorReadLine();
    try
    {
        // Only the first line of output counts. No line within 30 seconds, an ended stream (null)
        // or another prefix fails the run, so the child must print nothing before its report.
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result is not { } line || !line.StartsWith("first-frame-ms: ", StringComparison.Ordinal))
        {
            Console.Error.WriteLine($"run {run}: {label}: no first frame reported");
            return false;
        }
        double ms = double.Parse(line["first-frame-ms: ".Length..], CultureInfo.InvariantCulture);
        // Start-up work after the first frame would otherwise count towards both memory and idle
        // CPU.
        Thread.Sleep(TimeSpan.FromSeconds(settle));
        double rssMb = Native.ResidentKilobytes(p.Id) / 1024.0;
        long before = Native.CpuTicks(p.Id);
        // The real elapsed time is the divisor below, since Sleep can last longer than asked.
        var sw = Stopwatch.StartNew();
        Thread.Sleep(TimeSpan.FromSeconds(idle));
        long after = Native.CpuTicks(p.Id);
        // With 100 ticks per second, 20 ticks over 10 s are 0.2 CPU seconds, so 2 % of one core.
        // Several busy threads can take it above 100.
        double cpuPct = (after - before) / ticksPerSecond / sw.Elapsed.TotalSeconds * 100;
        // Added only once every reading has succeeded, so the three lists keep the same length.
        into.FirstFrame.Add(ms);
        into.Rss.Add(rssMb);
        into.Cpu.Add(cpuPct);
        Console.WriteLine($"{run,3}  {label,-7}  {ms,14:0}  {rssMb,6:0.0}  {cpuPct,10:0.00}");
        return true;
    }
    finally
    {
        // Close it the way a session ending would, so it shuts down cleanly.
        Native.Terminate(p.Id);
        // A child that ignores the signal for 10 seconds is killed with its descendants. The
        // folder is deleted only after this, when the child should no longer be writing to it.
        if (!p.WaitForExit(TimeSpan.FromSeconds(10))) p.Kill(entireProcessTree: true);
        if (keptDir is null)
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

/// <summary>
/// One program's figures, one entry per completed run in each list: milliseconds, megabytes and
/// percent of one core.
/// </summary>
sealed class Samples
{
    public List<double> FirstFrame { get; } = new();
    public List<double> Rss { get; } = new();
    public List<double> Cpu { get; } = new();
}

static class SampleMath
{
    /// <summary>
    /// Sorts a copy, leaving the list in run order. For 3, 1, 2 it gives 2; for 1, 2, 3, 10 the
    /// mean of the middle pair, 2.5. The list must hold at least one value.
    /// </summary>
    public static double Median(this List<double> v)
    {
        var s = v.OrderBy(x => x).ToArray();
        return s.Length % 2 == 1 ? s[s.Length / 2] : (s[s.Length / 2 - 1] + s[s.Length / 2]) / 2;
    }
}

static class Native
{
    [DllImport("libc", SetLastError = true)]
    private static extern long sysconf(int name);

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int ScClkTck = 2;
    private const int SigTerm = 15;

    public static double ClockTicks()
    {
        // Falls back to 100 when sysconf reports no positive value, so the division in Measure
        // keeps a usable divisor.
        long t = sysconf(ScClkTck);
        return t > 0 ? t : 100;
    }

    public static void Terminate(int pid) => kill(pid, SigTerm);

    /// <summary>
    /// Takes the number from a line such as "VmRSS:   123456 kB", giving 123456. A process that has
    /// exited makes this throw, which leaves Measure through its finally block.
    /// </summary>
    public static long ResidentKilobytes(int pid)
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line["VmRSS:".Length..].Trim().Split(' ')[0], CultureInfo.InvariantCulture);
        throw new InvalidOperationException("VmRSS not found");
    }

    /// <summary>User plus system time of the process, in clock ticks.</summary>
    public static long CpuTicks(int pid)
    {
        string stat = File.ReadAllText($"/proc/{pid}/stat");
        // Fields after the command name (which may contain spaces) start after the last ')'.
        var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
        // Index 0 is the state, the third field of the stat line, so 11 and 12 are fields 14 and
        // 15: user and system time.
        return long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture);
    }
}
