/*
 * Checks AtomicFile.WriteAllText against the real file system: replaced content, backup, private
 * permissions and a failed write. Every test works under its own temporary folder, since xUnit
 * creates a new instance per test and calls Dispose after it. The permission checks need a
 * Unix-like system.
 */
namespace Zentarra.Engine.Tests;

using Zentarra.Engine.Files;

public sealed class AtomicFileTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "zentarra-atomic-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Searches subfolders too, as the targets may be nested. The root folder must exist by then,
    /// or GetFiles throws.
    /// </summary>
    private string[] Leftovers() => Directory.GetFiles(_dir, "*.tmp", SearchOption.AllDirectories);

    [Fact]
    public void A_write_replaces_the_file_keeps_the_old_one_as_backup_and_creates_private_folders()
    {
        var file = Path.Combine(_dir, "a", "b", "state.json");

        AtomicFile.WriteAllText(file, "first");
        // Only this second write names a backup, which must then hold "first", the content it
        // replaced.
        AtomicFile.WriteAllText(file, "second", backupPath: file + ".bak");

        Assert.Equal("second", File.ReadAllText(file));
        Assert.Equal("first", File.ReadAllText(file + ".bak"));
        Assert.Empty(Leftovers());
        // The write had to create all three levels, so the parents are checked as well as the
        // innermost folder.
        foreach (var folder in new[] { _dir, Path.Combine(_dir, "a"), Path.Combine(_dir, "a", "b") })
            Assert.Equal(AtomicFile.FolderMode, File.GetUnixFileMode(folder));
        Assert.Equal(AtomicFile.FileMode, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_file_open_to_others_becomes_private_when_rewritten()
    {
        Directory.CreateDirectory(_dir);
        var file = Path.Combine(_dir, "device.json");
        File.WriteAllText(file, "old");
        // Adds group and other read access, so the final check passes only if the rewrite removes
        // it.
        File.SetUnixFileMode(file, AtomicFile.FileMode | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        AtomicFile.WriteAllText(file, "new");

        Assert.Equal(AtomicFile.FileMode, File.GetUnixFileMode(file));
    }

    [Fact]
    public void A_write_that_cannot_land_leaves_what_was_there_and_no_temporary_file()
    {
        // A folder where the file should be: the rename fails after the temporary file was written.
        var target = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(Path.Combine(target, "inside"));

        // ThrowsAny also accepts types derived from IOException.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(target, "lost?"));

        Assert.True(Directory.Exists(Path.Combine(target, "inside")));
        Assert.Empty(Leftovers());
    }
}
