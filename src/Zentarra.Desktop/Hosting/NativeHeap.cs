using System.Runtime.InteropServices;

namespace Zentarra.Desktop.Hosting;

/// <summary>The C heap's knobs, where the GNU C library provides them (elsewhere these do nothing).</summary>
internal static class NativeHeap
{
    private const int ArenaMax = -8;

    /// <summary>
    /// Lets threads started from now on (the software renderer's workers, the compiler's
    /// background thread) share a couple of heaps instead of each keeping one of its own with
    /// free space no other thread can use.
    /// </summary>
    public static void ShareArenas(int arenas = 2)
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = mallopt(ArenaMax, arenas); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    /// <summary>Returns the free pages of every heap to the system.</summary>
    public static void Trim()
    {
        if (!OperatingSystem.IsLinux()) return;
        try { _ = malloc_trim(0); }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException) { }
    }

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
