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
        var configured = options.Config with { DataDir = dataDir };

        // The database and the endpoint wait on files and sockets, not on each other: they open
        // side by side, and the device ids are read meanwhile.
        var storing = Task.Run(() => OpenStore(options, configured));
        var serving = Task.Run(() => TimeEndpoint.StartIfUnconfigured(configured, options.Clock, options.Log));
        var identifying = serving.ContinueWith(_ => DeviceIdentity.LoadOrCreate(dataDir), TaskScheduler.Default);
        LocalAuthService? auth = null;
        LocalPushMessaging? push = null;
        LocalNotificationCenter? notifications = null;
        try
        {
            auth = new LocalAuthService(dataDir, options.Clock, new LocalAuthOptions
            {
                Log = options.Log,
                PendingWork = options.PendingWork,
                PasswordHashIterations = options.PasswordHashIterations ?? LocalAuthOptions.DefaultPasswordHashIterations,
            });
            push = new LocalPushMessaging(dataDir, options.Log, options.PendingWork);
            notifications = new LocalNotificationCenter(dataDir, options.Clock,
                options.DesktopNotifications ? ProcessLauncher.Start : null, options.Log, options.PendingWork);
            Task.WaitAll(storing, serving, identifying);
        }
        catch
        {
            // Close whatever did open, then report the first failure as it was thrown.
            try { Task.WaitAll(storing, serving, identifying); } catch (AggregateException) { }
            if (serving.IsCompletedSuccessfully) serving.Result.Endpoint?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            if (storing.IsCompletedSuccessfully) storing.Result.Dispose();
            notifications?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            push?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            auth?.Dispose();
            foreach (var task in new Task[] { storing, serving, identifying })
                if (task.IsFaulted) task.GetAwaiter().GetResult();
            throw;
        }
        push.StartPolling(TimeSpan.FromSeconds(1));
        var (config, endpoint) = serving.Result;
        return new EmbeddedData(config, storing.Result, endpoint, auth, push, notifications, identifying.Result);
    }

    // Opens the store and, the first time, writes the operators' defaults into it.
    private static SqliteDocumentStore OpenStore(EmbeddedDataOptions options, AppConfig config)
    {
        var store = new SqliteDocumentStore(options.DataDir, new SqliteStoreOptions { Time = new ClockTimeProvider(options.Clock) }, options.PendingWork);
        try
        {
            if (options.SeedDefaults)
                DefaultData.SeedAsync(store, config.SettingsDocumentId, config.PolicyDocumentId).GetAwaiter().GetResult();
            return store;
        }
        catch
        {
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
