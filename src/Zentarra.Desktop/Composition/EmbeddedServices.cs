using Zentarra.Engine;
using Zentarra.Local.Auth;
using Zentarra.Local.Device;
using Zentarra.Local.Push;
using Zentarra.Local.Store;
using Zentarra.Local.Time;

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
            var (game, device, http) = MachineServices.Compose(data.Config, data.Identity, data.Store, data.Auth, data.Push,
                data.Notifications, options, app);
            return new EmbeddedServices(game, data, device, http);
        }
        catch
        {
            data.DisposeAsync().AsTask().GetAwaiter().GetResult();
            throw;
        }
    }

    public async ValueTask DisposeAsync()
    {
        Http.Dispose();
        await Data.DisposeAsync().ConfigureAwait(false);
    }
}
