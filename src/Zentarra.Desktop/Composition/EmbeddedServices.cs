using Zentarra.Engine;
using Zentarra.Local.Ads;
using Zentarra.Local.Auth;
using Zentarra.Local.Config;
using Zentarra.Local.Credits;
using Zentarra.Local.OfferWall;
using Zentarra.Local.Surveys;
using Zentarra.Platform.OfferWall;
using Zentarra.Platform.Surveys;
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
    private EmbeddedServices(GameServices game, EmbeddedData data, DesktopDeviceServices device, DesktopHttpClient http)
    {
        Game = game; Data = data; Device = device; Http = http;
    }

    public GameServices Game { get; }
    /// <summary>The services that live in the data folder.</summary>
    public EmbeddedData Data { get; }
    public SqliteDocumentStore Store => Data.Store;
    public LocalAuthService Auth => Data.Auth;
    public LocalPushMessaging Push => Data.Push;
    public LocalNotificationCenter Notifications => Data.Notifications;
    public DesktopDeviceServices Device { get; }
    public DesktopHttpClient Http { get; }
    /// <summary>The embedded time endpoint, when the configuration names none.</summary>
    public TimeEndpoint? TimeEndpoint => Data.TimeEndpoint;
    public string DataDir => Game.Config.DataDir!;

    /// <summary>Opens the data folder's services (see <see cref="EmbeddedData.Open"/>), then the rest around them.</summary>
    public static EmbeddedServices Start(EmbeddedServicesOptions options, App? app = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        return Start(EmbeddedData.Open(options.Data), options, app);
    }

    /// <summary>The game's services around data services already open; they are closed with the result (or at once when this fails).</summary>
    public static EmbeddedServices Start(EmbeddedData data, EmbeddedServicesOptions options, App? app = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            var config = data.Config;
            var device = new DesktopDeviceServices(config, data.Identity, new DesktopDeviceOptions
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
            var notifications = data.Notifications;
            var game = new GameServices
            {
                Config = config,
                Db = options.WrapStore?.Invoke(data.Store) ?? data.Store,
                Auth = data.Auth,
                Push = data.Push,
                Device = device,
                Notifications = notifications,
                Http = gameHttp,
                Clipboard = options.Clipboard,
                Ads = RewardedAds(config, app),
                OfferWall = OfferWallOf(config, config.DataDir!, app),
                Surveys = SurveysOf(config, config.DataDir!, app),
                Credits = new PendingCreditsFile(config.DataDir!),
                LocalZone = DataFolderZone.LoadOrSave(config.DataDir!, options.LocalZone ?? TimeZoneInfo.Local, options.Log),
                OnFrame = () => notifications.DeliverDue(),
            };
            return new EmbeddedServices(game, data, device, http);
        }
        catch
        {
            data.DisposeAsync().AsTask().GetAwaiter().GetResult();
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

    /// <summary>The demo wall in the window when no offer-wall key is configured (no SDK is bundled for a key).</summary>
    private static IOfferWall OfferWallOf(AppConfig config, string dataDir, App? app) =>
        !string.IsNullOrEmpty(config.OfferWallSdkKey) || app == null ? new UnavailableOfferWall() : new DemoOfferWall(app, dataDir);

    /// <summary>The demo survey in the window when no survey key is configured (no SDK is bundled for a key).</summary>
    private static ISurveys SurveysOf(AppConfig config, string dataDir, App? app) =>
        !string.IsNullOrEmpty(config.SurveyApiKey) || app == null ? new UnavailableSurveys() : new DemoSurveys(app, dataDir);

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Data.DisposeAsync().ConfigureAwait(false);
    }
}
