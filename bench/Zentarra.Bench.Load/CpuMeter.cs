using System.Diagnostics;
using System.Globalization;

namespace Zentarra.Bench.Load;

/// <summary>How busy this process and the whole machine (the database's processes too) were over a span, as shares of every core.</summary>
internal sealed class CpuMeter
{
    private readonly TimeSpan _process = Process.GetCurrentProcess().TotalProcessorTime;
    private readonly (long Busy, long Total) _machine = ReadMachine();
    private readonly long _start = Stopwatch.GetTimestamp();

    public static CpuMeter Start() => new();

    public (double Process, double Machine) Stop()
    {
        var wall = Stopwatch.GetElapsedTime(_start);
        var process = (Process.GetCurrentProcess().TotalProcessorTime - _process) / (wall * Environment.ProcessorCount);
        var (busy, total) = ReadMachine();
        var machine = total > _machine.Total ? (double)(busy - _machine.Busy) / (total - _machine.Total) : double.NaN;
        return (process, machine);
    }

    // The first line of /proc/stat: jiffies per state summed over every core; idle and iowait are not busy.
    private static (long Busy, long Total) ReadMachine()
    {
        try
        {
            var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries).Skip(1)
                .Select(f => long.Parse(f, CultureInfo.InvariantCulture)).ToArray();
            var total = fields.Take(8).Sum();
            return (total - fields[3] - fields[4], total);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return (0, 0);
        }
    }
}
