using Zentarra.Engine;
using Zentarra.Local.Config;
using Zentarra.Local.Device;
using Zentarra.Local.Push;
using Zentarra.Remote;
using Zentarra.Remote.Auth;
using Zentarra.Remote.Protocol;

namespace Zentarra.Desktop.Composition;

/// <summary>
/// The game on a shared server: the server's document store and accounts, and the server's clock as
/// the trusted time (the <c>Date</c> of its clock endpoint, never this machine's clock). What belongs
/// to this machine stays in the data folder (<see cref="MachineServices"/>, push messages, reminders).
/// </summary>
public sealed class ServerServices : IAsyncDisposable
{
    private ServerServices(GameServices game, ServerDocumentStore store, ServerAuthService auth, LocalPushMessaging push,
        LocalNotificationCenter notifications, DesktopDeviceServices device, DesktopHttpClient http)
    {
        Game = game; Store = store; Auth = auth; Push = push; Notifications = notifications; Device = device; Http = http;
    }

    public GameServices Game { get; }
    public ServerDocumentStore Store { get; }
    public ServerAuthService Auth { get; }
    public LocalPushMessaging Push { get; }
    public LocalNotificationCenter Notifications { get; }
    public DesktopDeviceServices Device { get; }
    public DesktopHttpClient Http { get; }
    public Uri ServerUrl => Store.ServerUrl;

    /// <summary>Opens the services for the server at <paramref name="server"/>; what did open is closed again when this fails.</summary>
    public static ServerServices Start(EmbeddedServicesOptions options, Uri server, App? app = null)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(server);
        var dataDir = options.DataDir;
        PrivateFolder.Secure(dataDir, options.Log);
        if (!string.IsNullOrWhiteSpace(options.Config.TimeEndpointUrl))
            options.Log?.Warn("timeEndpointUrl is not used with a server: the trusted time is the server's clock.");
        var config = options.Config with { DataDir = dataDir, TimeEndpointUrl = ServerClock.UrlOf(server) };
        var opened = new List<IAsyncDisposable>();
        try
        {
            var identity = DeviceIdentity.LoadOrCreate(dataDir);
            var (store, auth) = OpenServer(server, options, opened);
            var push = Opened(opened, new LocalPushMessaging(dataDir, options.Log, options.PendingWork));
            var notifications = Opened(opened, new LocalNotificationCenter(dataDir, options.Clock,
                options.DesktopNotifications ? ProcessLauncher.Start : null, options.Log, options.PendingWork));
            var tracked = options.PendingWork is { } pending
                ? new BriefTrackingDocumentStore(store, pending, TimeSpan.FromSeconds(2))
                : (Platform.Database.IDocumentStore)store;
            // The server credits a new player's friend and removes a deleted player's documents itself.
            var (game, device, http) = MachineServices.Compose(config, identity, tracked, auth, push, notifications, options, app,
                ServerReferralCredit.Instance, ServerAccountDataRemoval.Instance);
            push.StartPolling(TimeSpan.FromSeconds(1));
            options.Log?.Info($"Playing on the server {server}");
            return new ServerServices(game, store, auth, push, notifications, device, http);
        }
        catch
        {
            for (var i = opened.Count - 1; i >= 0; i--)
                opened[i].DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    // One session for both: the accounts service sets the token at sign-in, the store sends it.
    private static (ServerDocumentStore Store, ServerAuthService Auth) OpenServer(Uri server, EmbeddedServicesOptions options,
        List<IAsyncDisposable> opened)
    {
        var session = new ServerSession(server);
        var store = Opened(opened, new ServerDocumentStore(session));
        var auth = Opened(opened, new ServerAuthService(session, options.DataDir, new ServerAuthOptions
        {
            Log = options.Log,
            PendingWork = options.PendingWork,
        }));
        return (store, auth);
    }

    private static T Opened<T>(List<IAsyncDisposable> opened, T service) where T : IAsyncDisposable
    {
        opened.Add(service);
        return service;
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Push.DisposeAsync().ConfigureAwait(false);
        await Notifications.DisposeAsync().ConfigureAwait(false);
        await Auth.DisposeAsync().ConfigureAwait(false);
        await Store.DisposeAsync().ConfigureAwait(false);
    }
}
