using System.ComponentModel;
using System.Diagnostics;

namespace Zentarra.Local.Device;

/// <summary>
/// Starts helper programs (browser opener, desktop notifier) with an argument list, never
/// through a shell, so no text from outside can become a command.
/// </summary>
public static class ProcessLauncher
{
    /// <summary>Starts the program; false when it could not be started. Does not wait for it.</summary>
    public static bool Start(ProcessStartInfo info)
    {
        try
        {
            using var process = Process.Start(info);
            return process is not null || info.UseShellExecute;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or FileNotFoundException)
        {
            return false;
        }
    }

    /// <summary>Whether a program of that name is on the PATH.</summary>
    public static bool IsOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path)) return false;
        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            try
            {
                if (File.Exists(Path.Combine(dir, program))) return true;
            }
            catch (ArgumentException)
            {
                // A malformed PATH entry is skipped.
            }
        }
        return false;
    }

    /// <summary>How this platform opens an address in the default browser.</summary>
    public static ProcessStartInfo BrowserFor(Uri address)
    {
        if (OperatingSystem.IsWindows())
            return new ProcessStartInfo { FileName = address.AbsoluteUri, UseShellExecute = true };
        var info = new ProcessStartInfo
        {
            FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open",
            UseShellExecute = false,
            RedirectStandardOutput = false,
            RedirectStandardError = false,
        };
        info.ArgumentList.Add(address.AbsoluteUri);
        return info;
    }
}
