using Zentarra.Engine.Files;

namespace Zentarra.Local.Config;

/// <summary>A data folder that cannot be used; the message names it.</summary>
public sealed class DataFolderException : Exception
{
    public DataFolderException(string folder, string message, Exception? inner = null) : base(message, inner)
    {
        Folder = folder;
    }

    public string Folder { get; }
}

/// <summary>
/// Where the game and the operators' tool keep their files: --data-dir, then ZENTARRA_DATA_DIR,
/// then the configured data folder, then $XDG_DATA_HOME/zentarra, then ~/.local/share/zentarra.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentName = "ZENTARRA_DATA_DIR";

    /// <summary>The folder to use (not created); <paramref name="fromOption"/> is the value of --data-dir, if given.</summary>
    public static string Resolve(string? fromOption = null,
        IReadOnlyDictionary<string, string?>? environment = null, string? configured = null)
    {
        environment ??= AppConfigLoader.ProcessEnvironment();
        var fromArgs = fromOption;
        if (!string.IsNullOrWhiteSpace(fromArgs)) return Full(fromArgs);
        if (environment.TryGetValue(EnvironmentName, out var fromEnv) && !string.IsNullOrWhiteSpace(fromEnv)) return Full(fromEnv);
        if (!string.IsNullOrWhiteSpace(configured)) return Full(configured);
        if (environment.TryGetValue("XDG_DATA_HOME", out var xdg) && !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg))
            return Path.Combine(Full(xdg), "zentarra");
        var home = environment.TryGetValue("HOME", out var h) && !string.IsNullOrWhiteSpace(h)
            ? h
            : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (string.IsNullOrWhiteSpace(home))
            throw new DataFolderException("", "Cannot find a data folder: no --data-dir, ZENTARRA_DATA_DIR, XDG_DATA_HOME or home folder.");
        return Path.Combine(Full(home), ".local", "share", "zentarra");
    }

    /// <summary>Resolves the folder and creates it when missing.</summary>
    public static string ResolveAndCreate(string? fromOption = null,
        IReadOnlyDictionary<string, string?>? environment = null, string? configured = null) =>
        EnsureExists(Resolve(fromOption, environment, configured));

    /// <summary>Creates the folder (private to the owner) when missing; a folder that cannot be made fails with its name.</summary>
    public static string EnsureExists(string folder)
    {
        try
        {
            if (File.Exists(folder))
                throw new DataFolderException(folder, $"Cannot use the data folder {folder}: a file of that name is in the way.");
            AtomicFile.CreatePrivateFolder(folder);
            return folder;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            throw new DataFolderException(folder, $"Cannot create the data folder {folder}: {e.Message}", e);
        }
    }

    /// <summary>
    /// Deletes everything in a data folder, so the next start finds it new. Only a folder that holds
    /// the game's database (or nothing) is emptied: a mistyped --data-dir must not wipe other files.
    /// </summary>
    public static void Empty(string folder)
    {
        if (!Directory.Exists(folder)) return;
        var entries = Directory.EnumerateFileSystemEntries(folder).ToList();
        if (entries.Count == 0) return;
        if (!File.Exists(Path.Combine(folder, DatabaseFile)))
            throw new DataFolderException(folder, $"Not emptying {folder}: it holds no {DatabaseFile}, so it does not look like a Zentarra data folder.");
        try
        {
            foreach (var e in entries)
            {
                if (Directory.Exists(e) && !File.GetAttributes(e).HasFlag(FileAttributes.ReparsePoint)) Directory.Delete(e, recursive: true);
                else File.Delete(e);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DataFolderException(folder, $"Cannot empty the data folder {folder}: {e.Message}", e);
        }
    }

    /// <summary>The game's document database, by which a data folder is recognised.</summary>
    public const string DatabaseFile = "zentarra.db";

    private static string Full(string path)
    {
        try
        {
            return Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            throw new DataFolderException(path, $"Cannot use the data folder {path}: {e.Message}", e);
        }
    }
}
