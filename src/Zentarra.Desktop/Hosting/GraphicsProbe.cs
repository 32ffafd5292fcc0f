namespace Zentarra.Desktop.Hosting;

/// <summary>
/// Decides, before the window exists, whether to ask for multisampling. A graphics card does
/// it nearly for free; a software renderer (a machine or virtual display without a GPU) pays
/// for it in memory and several times the drawing cost, and the renderer's own soft edges
/// already smooth curves without it.
/// </summary>
public static class GraphicsProbe
{
    /// <param name="listDirectory">Names in a directory, or empty when it does not exist.</param>
    /// <param name="environment">Reads an environment variable.</param>
    public static bool WantMultisampling(Func<string, IEnumerable<string>> listDirectory, Func<string, string?> environment)
    {
        if (environment("ZENTARRA_MSAA") is { } forced)
        {
            if (forced.Equals("off", StringComparison.OrdinalIgnoreCase) || forced == "0") return false;
            if (forced.Equals("on", StringComparison.OrdinalIgnoreCase) || forced == "1") return true;
        }
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (IsSet(environment("LIBGL_ALWAYS_SOFTWARE"))) return false;
        string? gallium = environment("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr") return false;
        // A virtual X server renders in software whatever cards the machine has.
        if (environment("XDG_SESSION_TYPE") is null && IsVirtualDisplay(environment)) return false;
        return listDirectory("/dev/dri").Any(n => n.StartsWith("renderD", StringComparison.Ordinal) || n.StartsWith("card", StringComparison.Ordinal))
            || listDirectory("/dev").Any(n => n.StartsWith("nvidia", StringComparison.Ordinal) && n.Length > 6 && char.IsDigit(n[6]));
    }

    public static bool WantMultisampling() => WantMultisampling(
        dir => Directory.Exists(dir) ? Directory.EnumerateFileSystemEntries(dir).Select(p => Path.GetFileName(p)!) : Array.Empty<string>(),
        Environment.GetEnvironmentVariable);

    private static bool IsSet(string? v) => !string.IsNullOrEmpty(v) && v != "0" && !v.Equals("false", StringComparison.OrdinalIgnoreCase);

    // xvfb-run hands its display an authority file of its own.
    private static bool IsVirtualDisplay(Func<string, string?> environment) =>
        environment("XAUTHORITY") is { } auth && auth.Contains("xvfb-run", StringComparison.Ordinal);
}
