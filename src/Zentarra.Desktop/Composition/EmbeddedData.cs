using Zentarra.Local.Auth;
using Zentarra.Local.Config;
using Zentarra.Local.Device;
using Zentarra.Local.Push;
using Zentarra.Local.Store;
using Zentarra.Local.Store.Seed;
using Zentarra.Local.Time;
using Zentarra.Platform.Config;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// The services that live in the data folder: the document store (seeded), the time endpoint,
/// accounts, push messages, notifications and the device's ids. Opening them is the slow part of a start (files,
/// the database, the first seeding), and needs nothing of the app or the window.
/// </summary>
public sealed class EmbeddedData : IAsyncDisposable
{
    private EmbeddedData(AppConfig config, SqliteDocumentStore store, TimeEndpoint? timeEndpoint, LocalAuthService auth,
        LocalPushMessaging push, LocalNotificationCenter notifications, DeviceIdentity identity)
    {
        Config = config; Store = store; TimeEndpoint = timeEndpoint; Auth = auth; Push = push; Notifications = notifications;
        Identity = identity;
    }

    /// <summary>The configuration with the data folder and, when none was named, the embedded time endpoint filled in.</summary>
    public AppConfig Config { get; }
    public SqliteDocumentStore Store { get; }
    public TimeEndpoint? TimeEndpoint { get; }
    public LocalAuthService Auth { get; }
    public LocalPushMessaging Push { get; }
    public LocalNotificationCenter Notifications { get; }
    /// <summary>This installation's device and advertising ids.</summary>
    public DeviceIdentity Identity { get; }

    /// <summary>
    /// Opens the services. Seeding happens here, before the first frame, so the first screens
    /// read a complete database; on later runs it only checks that the documents exist.
    /// </summary>
    public static EmbeddedData Open(EmbeddedDataOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDir = options.DataDir;
        PrivateFolder.Secure(dataDir, options.Log);
        EmptyDatabaseCheck.Run(dataDir);
        var store = new SqliteDocumentStore(dataDir, new SqliteStoreOptions { Time = new ClockTimeProvider(options.Clock) }, options.PendingWork);
        TimeEndpoint? endpoint = null;
        try
        {
            (var config, endpoint) = TimeEndpoint.StartIfUnconfigured(options.Config with { DataDir = dataDir }, options.Clock, options.Log);
            if (options.SeedDefaults)
                Task.Run(() => DefaultData.SeedAsync(store, config.SettingsDocumentId, config.PolicyDocumentId)).GetAwaiter().GetResult();

            var auth = new LocalAuthService(dataDir, options.Clock, new LocalAuthOptions
            {
                Log = options.Log,
                PendingWork = options.PendingWork,
                PasswordHashIterations = options.PasswordHashIterations ?? LocalAuthOptions.DefaultPasswordHashIterations,
            });
            var push = new LocalPushMessaging(dataDir, options.Log, options.PendingWork);
            push.StartPolling(TimeSpan.FromSeconds(1));
            var notifications = new LocalNotificationCenter(dataDir, options.Clock,
                options.DesktopNotifications ? ProcessLauncher.Start : null, options.Log, options.PendingWork);
            var identity = DeviceIdentity.LoadOrCreate(dataDir);
            return new EmbeddedData(config, store, endpoint, auth, push, notifications, identity);
        }
        catch
        {
            endpoint?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.Dispose();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        if (TimeEndpoint != null) await TimeEndpoint.DisposeAsync().ConfigureAwait(false);
        await Push.DisposeAsync().ConfigureAwait(false);
        await Notifications.DisposeAsync().ConfigureAwait(false);
        await Auth.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
