using System.Diagnostics;

namespace Zentarra.Desktop.Text;

/// <summary>The font files the window will use; a null path means raylib's built-in font.</summary>
public sealed record FontChoice(string? Regular, string? Bold);

/// <summary>The pieces of the system the font search needs, so it can be tested without them.</summary>
public interface IFontSystem
{
    bool FileExists(string path);
    /// <summary>The file fontconfig picks for a pattern, or null when fontconfig is missing, slow or silent.</summary>
    string? FontConfigMatch(string pattern);
}

/// <summary>
/// Finds a TrueType/OpenType sans-serif: fontconfig first, then the usual places on Linux,
/// macOS and Windows. Only .ttf and .otf files qualify because those are what the font
/// loader reads.
/// </summary>
public static class FontLocator
{
    public static readonly IReadOnlyList<string> RegularCandidates = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/TTF/DejaVuSans.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Regular.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Regular.ttf",
        "/usr/share/fonts/noto/NotoSans-Regular.ttf",
        "/Library/Fonts/Arial.ttf",
        "/System/Library/Fonts/Supplemental/Arial.ttf",
        @"C:\Windows\Fonts\segoeui.ttf",
        @"C:\Windows\Fonts\arial.ttf",
    };

    public static readonly IReadOnlyList<string> BoldCandidates = new[]
    {
        "/usr/share/fonts/truetype/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/TTF/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/dejavu/DejaVuSans-Bold.ttf",
        "/usr/share/fonts/truetype/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/liberation/LiberationSans-Bold.ttf",
        "/usr/share/fonts/truetype/noto/NotoSans-Bold.ttf",
        "/usr/share/fonts/noto/NotoSans-Bold.ttf",
        "/Library/Fonts/Arial Bold.ttf",
        "/System/Library/Fonts/Supplemental/Arial Bold.ttf",
        @"C:\Windows\Fonts\segoeuib.ttf",
        @"C:\Windows\Fonts\arialbd.ttf",
    };

    public static FontChoice Locate(IFontSystem system)
    {
        ArgumentNullException.ThrowIfNull(system);
        string? regular = Usable(system, system.FontConfigMatch("sans-serif")) ?? FirstExisting(system, RegularCandidates);
        string? bold = Usable(system, system.FontConfigMatch("sans-serif:bold")) ?? FirstExisting(system, BoldCandidates);
        // fontconfig answers a bold request with the regular face when there is no bold one.
        if (bold is not null && regular is not null && SamePath(bold, regular)) bold = null;
        return new FontChoice(regular, bold);
    }

    public static bool IsLoadable(string path) =>
        path.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".otf", StringComparison.OrdinalIgnoreCase);

    private static string? Usable(IFontSystem system, string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return null;
        path = path.Trim();
        return IsLoadable(path) && system.FileExists(path) ? path : null;
    }

    private static string? FirstExisting(IFontSystem system, IReadOnlyList<string> candidates)
    {
        foreach (var c in candidates)
            if (system.FileExists(c)) return c;
        return null;
    }

    private static bool SamePath(string a, string b) => string.Equals(a, b, OperatingSystem.IsWindows() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal);
}

/// <summary>The real file system and fc-match, with a short time-out so a slow font cache cannot hold up start-up.</summary>
public sealed class SystemFontSystem : IFontSystem
{
    private readonly TimeSpan _timeout;

    public SystemFontSystem(TimeSpan? timeout = null) => _timeout = timeout ?? TimeSpan.FromSeconds(1);

    public bool FileExists(string path) => File.Exists(path);

    public string? FontConfigMatch(string pattern)
    {
        if (OperatingSystem.IsWindows()) return null;
        try
        {
            var psi = new ProcessStartInfo("fc-match")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
                CreateNoWindow = true,
            };
            psi.ArgumentList.Add("--format=%{file}");
            psi.ArgumentList.Add(pattern);
            using var process = Process.Start(psi);
            if (process is null) return null;
            var output = process.StandardOutput.ReadToEndAsync();
            process.StandardError.ReadToEndAsync();
            if (!process.WaitForExit(_timeout))
            {
                try { process.Kill(); } catch (InvalidOperationException) { }
                return null;
            }
            return process.ExitCode == 0 && output.Wait(_timeout) ? output.Result : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null; // fontconfig is not installed
        }
    }
}
