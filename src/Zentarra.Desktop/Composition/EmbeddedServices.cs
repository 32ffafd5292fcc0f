using Zentarra.Engine;
using Zentarra.Local.Ads;
using Zentarra.Local.Auth;
using Zentarra.Local.Config;
using Zentarra.Platform.Ads;
using Zentarra.Platform.Config;
using Zentarra.Local.Device;
using Zentarra.Local.Push;
using Zentarra.Local.Store;
using Zentarra.Local.Store.Seed;
using Zentarra.Local.Time;
using Zentarra.Engine.Hosting;
using Zentarra.Platform.Http;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// Every hosted service the game needs, running on this machine over one data folder: the
/// default composition of the desktop game, and what game tests run against.
/// </summary>
public sealed class EmbeddedServices : IAsyncDisposable
{
    private EmbeddedServices(GameServices game, SqliteDocumentStore store, LocalAuthService auth, LocalPushMessaging push,
        LocalNotificationCenter notifications, DesktopDeviceServices device, DesktopHttpClient http, TimeEndpoint? timeEndpoint)
    {
        Game = game; Store = store; Auth = auth; Push = push; Notifications = notifications;
        Device = device; Http = http; TimeEndpoint = timeEndpoint;
    }

    public GameServices Game { get; }
    public SqliteDocumentStore Store { get; }
    public LocalAuthService Auth { get; }
    public LocalPushMessaging Push { get; }
    public LocalNotificationCenter Notifications { get; }
    public DesktopDeviceServices Device { get; }
    public DesktopHttpClient Http { get; }
    /// <summary>The embedded time endpoint, when the configuration names none.</summary>
    public TimeEndpoint? TimeEndpoint { get; }
    public string DataDir => Game.Config.DataDir!;

    /// <summary>
    /// Opens the services. Seeding happens here, before the first frame, so the first screens
    /// read a complete database; on later runs it only checks that the documents exist.
    /// </summary>
    public static EmbeddedServices Start(EmbeddedServicesOptions options, App? app = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        var dataDir = options.DataDir;
        PrivateFolder.Secure(dataDir, options.Log);
        EmptyDatabaseCheck.Run(dataDir);
        var store = new SqliteDocumentStore(dataDir, new SqliteStoreOptions { Time = new ClockTimeProvider(options.Clock) }, options.PendingWork);
        try
        {
            var (config, endpoint) = TimeEndpoint.StartIfUnconfigured(options.Config with { DataDir = dataDir }, options.Clock, options.Log);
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
            var device = new DesktopDeviceServices(config, dataDir, new DesktopDeviceOptions
            {
                Quit = options.Quit,
                CopyToClipboard = options.Clipboard.SetText,
                Log = options.Log,
                OpenWeb = options.Opened is { } opened ? uri => { opened.Record(OpenedKind.Web, uri.AbsoluteUri); return true; } : null,
                Shared = options.Opened is { } shares ? content => shares.Record(OpenedKind.Share, content.ToMessage()) : null,
            });
            var http = new DesktopHttpClient();
            IHttpClient gameHttp = options.PendingWork is { } pending
                ? new BriefTrackingHttpClient(http, pending, TimeSpan.FromSeconds(2))
                : http;
            var game = new GameServices
            {
                Config = config,
                Db = options.WrapStore?.Invoke(store) ?? store,
                Auth = auth,
                Push = push,
                Device = device,
                Notifications = notifications,
                Http = gameHttp,
                Clipboard = options.Clipboard,
                Ads = RewardedAds(config, app),
                OnFrame = () => notifications.DeliverDue(),
            };
            return new EmbeddedServices(game, store, auth, push, notifications, device, http, endpoint);
        }
        catch
        {
            store.Dispose();
            throw;
        }
    }

    /// <summary>
    /// The demo network in the window when no ad SDK key is configured; with a key, the SDK it names
    /// (none is bundled in this build, so set-up reports that and the game runs without ads).
    /// </summary>
    private static IRewardedAds RewardedAds(AppConfig config, App? app)
    {
        if (!string.IsNullOrEmpty(config.AdSdkKey) || app == null) return new UnavailableRewardedAds();
        return new DemoAdNetwork(app, DemoAdOptions.From(config));
    }

    public async ValueTask DisposeAsync()
    {
        if (TimeEndpoint != null) await TimeEndpoint.DisposeAsync().ConfigureAwait(false);
        await Push.DisposeAsync().ConfigureAwait(false);
        await Notifications.DisposeAsync().ConfigureAwait(false);
        await Auth.DisposeAsync().ConfigureAwait(false);
        Http.Dispose();
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
