using System.Runtime.Versioning;
using Zentarra.Engine;
using Zentarra.Engine.Files;

namespace Zentarra.Local.Config;

/// <summary>
/// The data folder holds players' e-mails, device and advertising ids, cash-out addresses and the
/// push token: only the owner may enter it or read its files.
/// </summary>
public static class PrivateFolder
{
    private const UnixFileMode OthersBits =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute |
        UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Creates <paramref name="folder"/> private, or takes group and other access away from an existing
    /// one and everything in it. Logs one line when anything had to change; gives how many entries did.
    /// Links are left alone: their targets live elsewhere.
    /// </summary>
    public static int Secure(string folder, ILog? log = null)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return 0;
        }
        if (!Directory.Exists(folder))
        {
            AtomicFile.CreatePrivateFolder(folder);
            return 0;
        }
        var changed = Tighten(folder) ? 1 : 0;
        var entries = new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = FileAttributes.ReparsePoint, IgnoreInaccessible = true };
        foreach (var entry in Directory.EnumerateFileSystemEntries(folder, "*", entries))
        {
            if (Tighten(entry)) changed++;
        }
        if (changed > 0)
            log?.Warn($"The data folder {folder} was open to other users: {changed} entr{(changed == 1 ? "y" : "ies")} made private to the owner.");
        return changed;
    }

    [UnsupportedOSPlatform("windows")]
    private static bool Tighten(string path)
    {
        try
        {
            if (new FileInfo(path).LinkTarget is not null) return false;
            var mode = File.GetUnixFileMode(path);
            if ((mode & OthersBits) == 0) return false;
            File.SetUnixFileMode(path, mode & ~OthersBits);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Gone meanwhile, or not ours: nothing this start can do about it.
            return false;
        }
    }
}
