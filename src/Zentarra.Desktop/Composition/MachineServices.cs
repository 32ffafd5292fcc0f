using Zentarra.Account;
using Zentarra.Engine;
using Zentarra.Engine.Hosting;
using Zentarra.Local.Ads;
using Zentarra.Local.Credits;
using Zentarra.Local.Device;
using Zentarra.Local.OfferWall;
using Zentarra.Local.Surveys;
using Zentarra.Local.Time;
using Zentarra.Platform.Ads;
using Zentarra.Platform.Auth;
using Zentarra.Platform.Config;
using Zentarra.Platform.Database;
using Zentarra.Platform.Http;
using Zentarra.Platform.OfferWall;
using Zentarra.Platform.Push;
using Zentarra.Platform.Surveys;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// What a game keeps on this machine whichever store and accounts it uses: the device and its ids,
/// web requests, reminders, the demo ad network, offer wall and surveys, the pending credits and the
/// saved time zone, all over the data folder.
/// </summary>
internal static class MachineServices
{
    public static (GameServices Game, DesktopDeviceServices Device, DesktopHttpClient Http) Compose(AppConfig config,
        DeviceIdentity identity, IDocumentStore db, IAuthService auth, IPushMessaging push, LocalNotificationCenter notifications,
        EmbeddedServicesOptions options, App? app, IReferralCredit? referrals = null, IAccountDataRemoval? accountData = null)
    {
        var dataDir = config.DataDir!;
        var device = new DesktopDeviceServices(config, identity, new DesktopDeviceOptions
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
            Db = options.WrapStore?.Invoke(db) ?? db,
            Auth = auth,
            Push = push,
            Device = device,
            Notifications = notifications,
            Http = gameHttp,
            Clipboard = options.Clipboard,
            Ads = RewardedAds(config, app),
            OfferWall = OfferWallOf(config, dataDir, app),
            Surveys = SurveysOf(config, dataDir, app),
            Credits = new PendingCreditsFile(dataDir),
            Referrals = referrals ?? ReferralCredit.InStore,
            AccountData = accountData ?? AccountDeletion.InStore,
            LocalZone = DataFolderZone.LoadOrSave(dataDir, options.LocalZone ?? TimeZoneInfo.Local, options.Log),
            OnFrame = () => notifications.DeliverDue(),
        };
        return (game, device, http);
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
}
