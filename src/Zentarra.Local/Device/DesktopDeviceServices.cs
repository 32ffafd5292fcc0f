/*
 * Answers what the game asks about its machine (ids, platform, network) and carries out its
 * requests to open a page, share or quit. The ids come from a DeviceIdentity fixed at
 * construction, while the hooks in DesktopDeviceOptions decide how each request reaches the
 * desktop. OpenUrl passes its text through CheckWebAddress and hands only the resulting Uri to a
 * hook or a browser launch. Share and Quit call their host hooks and also raise an event, whose
 * handlers are kept in ContextEvent fields.
 */
using System.Net.NetworkInformation;
using Zentarra.Local.Auth;
using Zentarra.Platform.Config;
using Zentarra.Platform.Device;
using Zentarra.Engine.Threading;

namespace Zentarra.Local.Device;

/// <summary>
/// Device services of a desktop: identity from configuration and the data folder, web addresses
/// opened in the system browser (http and https only, never through a shell), sharing by copying
/// to the clipboard with a notice.
/// </summary>
public sealed class DesktopDeviceServices : IDeviceServices
{
    public const string ShareCopiedNotice = "Copied to the clipboard: paste it to share with your friends.";

    private readonly DesktopDeviceOptions _options;
    private readonly DeviceIdentity _identity;
    private readonly ContextEvent<EventHandler<ShareNoticeEventArgs>> _shareNotice = new();
    private readonly ContextEvent<EventHandler> _quitRequested = new();

    /// <summary>
    /// Loads or creates the ids before the other constructor checks its arguments, so a null config
    /// is reported only after the data folder has been used.
    /// </summary>
    public DesktopDeviceServices(AppConfig config, string dataDir, DesktopDeviceOptions? options = null)
        : this(config, DeviceIdentity.LoadOrCreate(dataDir), options)
    {
    }

    /// <param name="identity">This installation's ids, read from its data folder beforehand.</param>
    public DesktopDeviceServices(AppConfig config, DeviceIdentity identity, DesktopDeviceOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(config);
        ArgumentNullException.ThrowIfNull(identity);
        // With no options given, browsers are really started, loopback counts as a network, and
        // sharing has no clipboard to copy to.
        _options = options ?? new DesktopDeviceOptions();
        AppKey = config.AppKey;
        AppVersion = config.Version;
        _identity = identity;
    }

    public string AppKey { get; }
    public string AppVersion { get; }
    public string DeviceId => _identity.DeviceId;
    public string AdvertisingId => _identity.AdvertisingId;

    public PlatformKind Platform =>
        OperatingSystem.IsWindows() ? PlatformKind.WindowsPlayer
        : OperatingSystem.IsMacOS() ? PlatformKind.OSXPlayer
        : OperatingSystem.IsLinux() ? PlatformKind.LinuxPlayer
        : PlatformKind.Unknown;

    /// <summary>
    /// The first interface that is up decides, in the order the system lists them. With loopback
    /// not counted, an active loopback followed by an active Wwanpp interface gives the carrier
    /// network; with it counted, the same list stops at loopback and gives the local network.
    /// </summary>
    public NetworkReachability Reachability
    {
        get
        {
            if (_options.Probe is { } probe) return probe();
            try
            {
                foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
                {
                    if (nic.OperationalStatus != OperationalStatus.Up) continue;
                    if (nic.NetworkInterfaceType == NetworkInterfaceType.Loopback)
                    {
                        if (_options.LoopbackCountsAsReachable) return NetworkReachability.ReachableViaLocalAreaNetwork;
                        continue;
                    }
                    return nic.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                        ? NetworkReachability.ReachableViaCarrierDataNetwork
                        : NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            catch (NetworkInformationException e)
            {
                _options.Log?.Warn($"Device: cannot list network interfaces: {e.Message}");
            }
            // Reached when no listed interface decided the answer, and also after a failed
            // listing, so neither case throws to the caller.
            return _options.LoopbackCountsAsReachable ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        }
    }

    /// <summary>
    /// Completes at once from the stored identity, without asking the user anything.
    /// </summary>
    public Task<AdvertisingIdResult> RequestAdvertisingIdAsync() =>
        Task.FromResult(new AdvertisingIdResult(_identity.AdvertisingId, TrackingEnabled: true, Error: ""));

    /// <summary>The address as it would be opened, or null when it is not a plain http or https address.</summary>
    public static Uri? CheckWebAddress(string? url)
    {
        if (string.IsNullOrWhiteSpace(url)) return null;
        var text = url.Trim();
        // Trim has already dropped line breaks at the ends, so this refuses control characters
        // left within the text before the parser can strip or escape them.
        if (text.Any(char.IsControl)) return null;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) return null;
        // An absolute address can still be a file or another scheme; on Unix even "/tmp/a" parses
        // as a file address and stops here.
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) return null;
        if (string.IsNullOrEmpty(uri.Host)) return null;
        // An opener could read a leading dash as one of its own options.
        if (uri.AbsoluteUri.StartsWith('-')) return null;
        return uri;
    }

    public bool OpenUrl(string url)
    {
        var uri = CheckWebAddress(url);
        if (uri is null)
        {
            _options.Log?.Warn($"Device: refused to open \"{url}\": only http and https addresses are opened");
            return false;
        }
        // The hook replaces the browser launch entirely, and its answer becomes the result.
        var opened = _options.OpenWeb is { } open ? open(uri) : _options.StartProcess(ProcessLauncher.BrowserFor(uri));
        if (!opened) _options.Log?.Warn($"Device: no browser could be started for {uri.AbsoluteUri}");
        return opened;
    }

    /// <summary>Raised when the game asks to quit.</summary>
    public event EventHandler? QuitRequested
    {
        add => _quitRequested.Add(value);
        remove => _quitRequested.Remove(value);
    }

    public void Quit()
    {
        _options.Log?.Info("Device: quit requested");
        // Raised ahead of the host's action, since that action ends the app.
        _quitRequested.Raise(h => h(this, EventArgs.Empty));
        _options.Quit?.Invoke();
    }

    public event EventHandler<ShareNoticeEventArgs>? ShareNotice
    {
        add => _shareNotice.Add(value);
        remove => _shareNotice.Remove(value);
    }

    public void Share(ShareContent content)
    {
        ArgumentNullException.ThrowIfNull(content);
        var message = content.ToMessage();
        // Told before the copy, so a share is recorded even when there is no clipboard or the copy
        // throws.
        _options.Shared?.Invoke(content);
        string notice;
        if (_options.CopyToClipboard is { } copy)
        {
            copy(message);
            notice = ShareCopiedNotice;
        }
        else
        {
            notice = "Sharing is not available here.";
        }
        // Raised with or without a clipboard, but not if a hook above throws.
        _shareNotice.Raise(h => h(this, new ShareNoticeEventArgs(notice, content)));
    }
}
