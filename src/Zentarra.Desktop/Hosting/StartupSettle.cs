using System.Runtime;
using System.Runtime.InteropServices;

namespace Zentarra.Desktop.Hosting;

/// <summary>
/// Hands back, once, what start-up used and no longer needs: the managed heap is compacted
/// and returned to the system, and the C heap's free space is released. Start-up leaves both
/// holding garbage (font files, decoded images, the graphics driver's scratch) that an idle
/// window would otherwise keep for its whole session. On Linux the graphics driver's shader
/// compiler (LLVM), which ran to build the first screen's shaders, is also marked for
/// reclaim: the kernel frees those of its pages no other process maps, and reads them back
/// if a later screen needs a new shader. Afterwards the C heap is trimmed again now and then
/// at an idle moment, since the runtime's background recompilation of hot code leaves free
/// but unreturned space behind it.
/// </summary>
public sealed class StartupSettle
{
    /// <summary>Seconds after the first frame before settling, so the first screen's own loading is over.</summary>
    public const double Delay = 1.0;
    /// <summary>Seconds after the first frame at which it settles even while something animates.</summary>
    public const double Deadline = 4.0;

    /// <summary>Seconds between the later trims of the C heap.</summary>
    public const double TrimInterval = 30.0;

    private readonly Action _settle;
    private readonly Action _trim;
    private double _firstFrameAt = double.NaN;
    private double _lastTrim;

    public StartupSettle(Action? settle = null, Action? trim = null)
    {
        _settle = settle ?? Release;
        _trim = trim ?? NativeHeap.Trim;
    }

    public bool Done { get; private set; }

    public void FirstFrameShown(double now)
    {
        if (double.IsNaN(_firstFrameAt)) _firstFrameAt = now;
    }

    /// <summary>
    /// Settles when due: from <see cref="Delay"/> on at an idle moment, at <see cref="Deadline"/>
    /// regardless; then trims the C heap every <see cref="TrimInterval"/> at an idle moment.
    /// </summary>
    /// <returns>Whether it did anything now.</returns>
    public bool Tick(double now, bool idle)
    {
        if (double.IsNaN(_firstFrameAt)) return false;
        if (Done)
        {
            if (!idle || now - _lastTrim < TrimInterval) return false;
            _lastTrim = now;
            _trim();
            return true;
        }
        double since = now - _firstFrameAt;
        if (since < Delay || (!idle && since < Deadline)) return false;
        Done = true;
        _lastTrim = now;
        _settle();
        return true;
    }

    /// <summary>Compacts the managed heap and gives free memory back to the system.</summary>
    public static void Release()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
        if (OperatingSystem.IsLinux()) ReclaimShaderCompiler();
    }

    /// <summary>Maps in /proc/self/maps form whose pages may be reclaimed: the shader compiler's, excluding writable ones.</summary>
    public static IEnumerable<(nint Start, nint End)> ReclaimableMappings(IEnumerable<string> mapsLines)
    {
        foreach (var line in mapsLines)
        {
            // address perms offset dev inode path
            var f = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
            if (f.Length < 6 || f[1].Length < 4 || f[1][1] == 'w' || f[1][3] != 'p') continue;
            string name = Path.GetFileName(f[5].Trim());
            if (!name.StartsWith("libLLVM", StringComparison.Ordinal)) continue;
            int dash = f[0].IndexOf('-');
            if (dash <= 0
                || !long.TryParse(f[0].AsSpan(0, dash), System.Globalization.NumberStyles.HexNumber, null, out long start)
                || !long.TryParse(f[0].AsSpan(dash + 1), System.Globalization.NumberStyles.HexNumber, null, out long end)
                || end <= start)
                continue;
            yield return ((nint)start, (nint)end);
        }
    }

    private static void ReclaimShaderCompiler()
    {
        string[] maps;
        try { maps = File.ReadAllLines("/proc/self/maps"); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        try
        {
            // Page-out never loses data: clean pages are re-read from the file, others stay or are swapped.
            foreach (var (start, end) in ReclaimableMappings(maps))
                _ = madvise(start, (nuint)(end - start), MadvPageout);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    private const int MadvPageout = 21;

    [DllImport("libc", EntryPoint = "madvise")]
    private static extern int madvise(nint addr, nuint length, int advice);
}
