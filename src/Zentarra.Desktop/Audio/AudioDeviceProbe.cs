namespace Zentarra.Desktop.Audio;

/// <summary>
/// Guesses, without opening anything, whether a sound device exists. Opening the audio library
/// on a machine with none prints a screenful of backend errors; skipping it keeps a silent
/// machine quiet.
/// </summary>
public static class AudioDeviceProbe
{
    /// <param name="listDirectory">Names in a directory, or empty when it does not exist.</param>
    /// <param name="exists">Whether a path (file or socket) exists.</param>
    /// <param name="environment">Reads an environment variable.</param>
    public static bool LikelyHasOutput(Func<string, IEnumerable<string>> listDirectory, Func<string, bool> exists, Func<string, string?> environment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return true;
        if (environment("ZENTARRA_AUDIO") is { } forced)
        {
            if (forced.Equals("off", StringComparison.OrdinalIgnoreCase)) return false;
            if (forced.Equals("on", StringComparison.OrdinalIgnoreCase)) return true;
        }
        if (!string.IsNullOrEmpty(environment("PULSE_SERVER"))) return true;
        string? runtime = environment("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime)
            && (exists(Path.Combine(runtime, "pulse", "native")) || exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        // ALSA playback devices are named pcmC<card>D<device>p.
        return listDirectory("/dev/snd").Any(n => n.StartsWith("pcm", StringComparison.Ordinal) && n.EndsWith('p'));
    }

    public static bool LikelyHasOutput() => LikelyHasOutput(
        dir => Directory.Exists(dir) ? Directory.EnumerateFileSystemEntries(dir).Select(p => Path.GetFileName(p)!) : Array.Empty<string>(),
        // File.Exists is true for sockets too.
        path => File.Exists(path) || Directory.Exists(path),
        Environment.GetEnvironmentVariable);
}
