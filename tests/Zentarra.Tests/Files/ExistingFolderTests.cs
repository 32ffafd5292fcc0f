/*
 * Prepares a data folder by hand or through a first run, starts the embedded services on it, and
 * compares modes, file sizes and log lines. Start uses the same folder and the same log each time,
 * so a test can start twice and count the messages of both runs. For the refusal cases PlayOnce
 * leaves a player in both databases, Empty cuts one of them to nothing, and Listing shows whether
 * the refused start changed the folder.
 */
using Zentarra.Engine;
using Zentarra.Engine.Input;
using Zentarra.Desktop.Composition;
using Zentarra.Local.Config;
using Zentarra.TestSupport;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;

namespace Zentarra.Tests.Files;

/// <summary>Starting on a folder that already exists: loose modes are tightened, empty databases refused.</summary>
public sealed class ExistingFolderTests : IDisposable
{
    /// <summary>
    /// 0644, readable by group and others.
    /// </summary>
    private const UnixFileMode Open644 = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead;
    /// <summary>
    /// 0755, which lets group and others list and enter a folder.
    /// </summary>
    private const UnixFileMode Open755 = Open644 | UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute;

    private readonly TempFolder _dir = new();
    private readonly MemoryLog _log = new();

    public void Dispose() => _dir.Dispose();

    private string Dir => _dir.Path;
    private string In(string relative) => Path.Combine(Dir, relative);

    /// <summary>
    /// The caller must dispose the result before starting again or editing the files, because the
    /// databases stay open until then.
    /// </summary>
    private EmbeddedServices Start() => EmbeddedServices.Start(new EmbeddedServicesOptions
    {
        DataDir = Dir,
        Config = new AppConfig(),
        Clock = new ManualClock(),
        Clipboard = new MemoryClipboard(),
        Log = _log,
        PasswordHashIterations = 1_000,
        DesktopNotifications = false,
    });

    [Fact]
    public async Task A_folder_open_to_others_is_made_private_once_and_says_so_once()
    {
        File.SetUnixFileMode(Dir, Open755);
        Directory.CreateDirectory(In("outbox/mail"));
        // Set explicitly after creation, because the process's umask can narrow the mode a new
        // folder or file gets.
        File.SetUnixFileMode(In("outbox"), Open755);
        foreach (var file in new[] { "device.json", "outbox/mail/old.json" })
        {
            // device.json gets a real identity, so the last assertion can show that tightening
            // kept the contents.
            File.WriteAllText(In(file), file == "device.json" ? """{"deviceId":"d1","advertisingId":"a1"}""" : "{}");
            File.SetUnixFileMode(In(file), Open644);
        }
        using var outside = new TempFolder();
        var shared = Path.Combine(outside.Path, "shared.txt");
        File.WriteAllText(shared, "not ours to change");
        File.SetUnixFileMode(shared, Open644);
        // Setting a mode through a link changes its target, so the tightening has to pass over
        // links; the outside file must stay at 0644.
        File.CreateSymbolicLink(In("link.txt"), shared);

        await Start().DisposeAsync();
        // The second start finds the folder already private and must add no line, so the shared
        // log holds exactly one.
        await Start().DisposeAsync();

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Dir));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(In("outbox")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(In("device.json")));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(In("outbox/mail/old.json")));
        Assert.Equal(Open644, File.GetUnixFileMode(shared));
        Assert.Single(_log.Lines, l => l.Text.Contains("was open to other users", StringComparison.Ordinal));
        Assert.Contains("d1", File.ReadAllText(In("device.json")));
    }

    /// <summary>A folder of a player who has an account and a user document, closed cleanly.</summary>
    private async Task PlayOnce()
    {
        // Disposed as the method returns, so both databases are closed before Empty touches them.
        await using var services = Start();
        await services.Auth.CheckAndFixDependenciesAsync();
        var account = await services.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "secret-pass");
        // The account lives in one database and the document in the other, so whichever is
        // emptied, the other still shows a player.
        await services.Store.SetAsync("users/" + account.Uid, new Dictionary<string, object?> { ["email"] = "ada@example.com" });
    }

    private void Empty(string file)
    {
        File.WriteAllBytes(In(file), []);
        // The side files go too, since SQLite could otherwise find earlier pages in a leftover
        // log. Deleting a file that is absent does not throw.
        File.Delete(In(file + "-wal"));
        File.Delete(In(file + "-shm"));
    }

    /// <summary>
    /// Paths with sizes, so a file added, removed or resized by the refused start makes the
    /// comparison fail.
    /// </summary>
    private Dictionary<string, long> Listing() =>
        Directory.EnumerateFiles(Dir, "*", SearchOption.AllDirectories).ToDictionary(f => f, f => new FileInfo(f).Length);

    [Theory]
    [InlineData("zentarra.db", EmptyDatabaseCheck.EmptyStore)]
    [InlineData("auth.db", EmptyDatabaseCheck.EmptyAccounts)]
    public async Task An_empty_database_beside_one_with_players_is_refused_and_nothing_changes(string file, string problem)
    {
        await PlayOnce();
        Empty(file);
        var before = Listing();

        // Start throws before returning, so there are no services to dispose here.
        var e = Assert.Throws<StoreFileException>(() => Start());

        Assert.Equal(In(file), e.Path);
        Assert.Equal(problem, e.Problem);
        Assert.Contains(In(file), e.Message);
        Assert.Equal(before, Listing());
    }

    [Theory]
    [InlineData("zentarra.db")]
    [InlineData("auth.db")]
    public async Task An_empty_database_with_nobody_beside_it_is_a_new_start(string file)
    {
        // Only this empty file exists, so no other database speaks of lost players and the start
        // goes ahead.
        File.WriteAllBytes(In(file), []);

        await using var services = Start();
        await services.Auth.CheckAndFixDependenciesAsync();

        // The start fills the settings collection, which shows a working store and not merely an
        // accepted file.
        Assert.True((await services.Store.GetCollectionAsync("settings")).Count > 0);
        Assert.True(new FileInfo(In(file)).Length > 0);
    }
}
