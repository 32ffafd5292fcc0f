/*
 * Starts the embedded services in a new folder, makes them write their files, and checks that
 * folders have mode 0700 and files 0600. WrittenDataFolder does the writing once, as the class
 * fixture, and Record stores the modes in a dictionary. The tests only read that dictionary, so a
 * newly written kind of file needs a step in InitializeAsync and a row in the theory.
 */
using Zentarra.Engine;
using Zentarra.Engine.Input;
using Zentarra.Engine.Preferences;
using Zentarra.Desktop.Composition;
using Zentarra.Local.Push;
using Zentarra.TestSupport;
using Zentarra.Platform.Config;
using Zentarra.Platform.Device;

namespace Zentarra.Tests.Files;

/// <summary>
/// Runs the embedded services in a folder that does not exist yet, touches
/// every kind of file they write, and records each file's mode while the databases are open.
/// </summary>
public sealed class WrittenDataFolder : IAsyncLifetime
{
    private readonly TempFolder _parent = new();

    /// <summary>
    /// Neither folder below the temporary one exists yet, so the modes recorded are those the
    /// services chose when creating them.
    /// </summary>
    public string GameDir => Path.Combine(_parent.Path, "game", "zentarra");
    public Dictionary<string, UnixFileMode> Modes { get; } = new(StringComparer.Ordinal);

    public async Task InitializeAsync()
    {
        var services = EmbeddedServices.Start(new EmbeddedServicesOptions
        {
            DataDir = GameDir,
            Config = new AppConfig(),
            Clock = new ManualClock(),
            Clipboard = new MemoryClipboard(),
            PasswordHashIterations = 1_000,
            DesktopNotifications = false,
        });
        // Record must run inside this block: SQLite normally removes the -wal and -shm files when
        // the last connection closes, and the theory expects them.
        await using (services)
        {
            await services.Auth.CheckAndFixDependenciesAsync();
            await services.Auth.CreateUserWithEmailAndPasswordAsync("ada@example.com", "secret-pass");
            await services.Auth.SendPasswordResetEmailAsync("ada@example.com");
            await services.Store.SetAsync("users/ada", new Dictionary<string, object?> { ["email"] = "ada@example.com" });
            services.Notifications.RegisterChannel(new NotificationChannel("hourly", "Hourly", "Wheel ready", NotificationImportance.Default));
            services.Notifications.Schedule(new LocalNotification("Ready", "Spin", DateTimeOffset.UtcNow.AddHours(1)), "hourly");
            // Flushed before Record, so that the scheduled notification is on disk when the modes
            // are read.
            await services.Notifications.FlushAsync();
            var preferences = new JsonFilePreferences(Path.Combine(GameDir, "preferences.json"));
            preferences.SetString("Consent116", "1");
            preferences.Save();
            // A second save over an existing file, since preferences.json.bak is among the
            // expected entries.
            preferences.SetString("sound", "True");
            preferences.Save();
            LocalPushMessaging.Post(GameDir, "all", "Zentarra", "Double points");
            Record(GameDir);
        }

    }

    // Outbox and inbox files have generated names: they are recorded under their folder's name plus "*".
    private void Record(string root)
    {
        Modes["."] = File.GetUnixFileMode(root);
        foreach (var entry in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(root, entry);
            var folder = Path.GetDirectoryName(relative)!;
            var key = folder is "outbox/mail" or "push/inbox" && File.Exists(entry) ? folder + "/*" : relative;
            Modes[key] = File.GetUnixFileMode(entry);
        }
    }

    public Task DisposeAsync()
    {
        _parent.Dispose();
        return Task.CompletedTask;
    }
}

/// <summary>
/// xUnit creates the fixture once for the class, so the services run a single time for all the
/// cases below.
/// </summary>
public sealed class DataFolderModeTests(WrittenDataFolder folder) : IClassFixture<WrittenDataFolder>
{
    /// <summary>
    /// Read and write for the owner, 0600.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite;
    /// <summary>
    /// 0700: a folder also needs the execute bit, or its owner could not enter it.
    /// </summary>
    private const UnixFileMode PrivateFolder = Private | UnixFileMode.UserExecute;

    [Theory]
    [InlineData(".", true)]
    [InlineData("zentarra.db", false)]
    [InlineData("zentarra.db-wal", false)]
    [InlineData("zentarra.db-shm", false)]
    [InlineData("auth.db", false)]
    [InlineData("auth.db-wal", false)]
    [InlineData("auth.db-shm", false)]
    [InlineData("auth-session", false)]
    [InlineData("device.json", false)]
    [InlineData("device.json.lock", false)]
    [InlineData("push.json", false)]
    [InlineData("notifications.json", false)]
    [InlineData("preferences.json", false)]
    [InlineData("preferences.json.bak", false)]
    [InlineData("outbox", true)]
    [InlineData("outbox/mail", true)]
    [InlineData("outbox/mail/*", false)]
    [InlineData("push", true)]
    [InlineData("push/inbox", true)]
    public void Every_folder_and_file_written_is_the_owners_alone(string entry, bool isFolder)
    {
        // An entry that was never written fails here with the sorted list of what was, which keeps
        // it apart from a wrong mode.
        Assert.True(folder.Modes.TryGetValue(entry, out var mode),
            $"{entry} was not written; written: {string.Join(", ", folder.Modes.Keys.Order())}");
        Assert.Equal(isFolder ? PrivateFolder : Private, mode);
    }

    [Fact]
    public void No_temporary_file_is_left_behind() =>
        Assert.DoesNotContain(folder.Modes.Keys, k => k.EndsWith(".tmp", StringComparison.Ordinal));

    [Fact]
    public void Nothing_written_is_open_to_others() =>
        Assert.All(folder.Modes, m => Assert.Equal((UnixFileMode)0, m.Value & ~PrivateFolder));
}
