using System.Runtime.InteropServices;
using System.Text;

namespace Zentarra.Engine.Files;

/// <summary>
/// Writes a small file so that a crash or power cut leaves either the old content or the new one:
/// a temporary file in the same folder, flushed to disk, renamed over the target, then the folder
/// flushed so the rename itself survives. Files are created readable by the owner only, and a
/// missing folder is created private.
/// </summary>
public static class AtomicFile
{
    /// <summary>Owner read and write: the mode of every file written here.</summary>
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Owner only: the mode of every folder created here.</summary>
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void WriteAllText(string path, string text, string? backupPath = null) =>
        WriteAllBytes(path, Utf8.GetBytes(text), backupPath);

    /// <summary>
    /// Replaces <paramref name="path"/> with <paramref name="bytes"/>. With <paramref name="backupPath"/>,
    /// the file it replaces is kept there.
    /// </summary>
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, string? backupPath = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var full = Path.GetFullPath(path);
        var folder = Path.GetDirectoryName(full)!;
        CreatePrivateFolder(folder);
        // One temporary per file: what a crash left behind is replaced by the next write. Writers of
        // one file take turns (a lock or a save queue), so they never share it.
        var temp = full + ".tmp";
        try
        {
            // Deleted rather than overwritten, so the new one is created with the private mode.
            File.Delete(temp);
            using (var stream = OpenPrivate(temp, System.IO.FileMode.CreateNew))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            if (backupPath is not null && File.Exists(full))
                File.Replace(temp, full, backupPath, ignoreMetadataErrors: true);
            else
                File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        FlushFolder(folder);
    }

    /// <summary>Opens a file for writing that, when created, only its owner can read.</summary>
    public static FileStream OpenPrivate(string path, System.IO.FileMode mode = System.IO.FileMode.Create,
        FileAccess access = FileAccess.Write, FileShare share = FileShare.None)
    {
        var options = new FileStreamOptions { Mode = mode, Access = access, Share = share };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }

    /// <summary>Creates a folder (and missing parents) that only its owner can enter; an existing one is left as it is.</summary>
    public static void CreatePrivateFolder(string folder)
    {
        if (Directory.Exists(folder)) return;
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(folder);
            return;
        }
        // The mode given to CreateDirectory applies to the last folder only; parents are made one by one.
        var parent = Path.GetDirectoryName(Path.GetFullPath(folder));
        if (parent is not null) CreatePrivateFolder(parent);
        Directory.CreateDirectory(folder, FolderMode);
    }

    /// <summary>Makes a rename or a new file in <paramref name="folder"/> durable. Best effort where the system has no such call.</summary>
    public static void FlushFolder(string folder)
    {
        if (OperatingSystem.IsWindows()) return;
        var fd = open(folder, 0 /* O_RDONLY */);
        if (fd < 0) return;
        try
        {
            fsync(fd);
        }
        finally
        {
            close(fd);
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure that brought us here is the one worth reporting.
        }
    }

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
