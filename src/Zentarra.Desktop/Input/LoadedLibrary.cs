namespace Zentarra.Desktop.Input;

/// <summary>Finds the file a native library already loaded into this process was mapped from.</summary>
public static class LoadedLibrary
{
    /// <summary>The path of the first mapped file whose name starts with <paramref name="fileNamePrefix"/>, or null.</summary>
    public static string? FindPath(string fileNamePrefix, string maps = "/proc/self/maps")
    {
        if (!File.Exists(maps)) return null;
        foreach (var line in File.ReadLines(maps))
        {
            // address perms offset device inode path
            int slash = line.IndexOf('/');
            if (slash < 0) continue;
            string path = line[slash..].TrimEnd();
            if (Path.GetFileName(path).StartsWith(fileNamePrefix, StringComparison.Ordinal) && File.Exists(path)) return path;
        }
        return null;
    }
}
