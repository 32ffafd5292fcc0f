/*
 * Lets a test count and compare the addresses the game asks to open, while the wrapped device
 * still answers everything else.
 */
using Zentarra.Platform.Device;

namespace Zentarra.Tests.Achievements;

/// <summary>The device of the running game, except that web addresses are recorded instead of opened.</summary>
public sealed class RecordingDevice(IDeviceServices inner) : IDeviceServices
{
    public List<string> Opened { get; } = new();

    public string AppKey => inner.AppKey;
    public string AppVersion => inner.AppVersion;
    public string DeviceId => inner.DeviceId;
    public PlatformKind Platform => inner.Platform;
    public NetworkReachability Reachability => inner.Reachability;
    public Task<AdvertisingIdResult> RequestAdvertisingIdAsync() => inner.RequestAdvertisingIdAsync();

    public bool OpenUrl(string url)
    {
        // Reporting success makes the caller carry on as if the page had opened.
        Opened.Add(url);
        return true;
    }

    public void Quit() => inner.Quit();
    public void Share(ShareContent content) => inner.Share(content);

    public event EventHandler<ShareNoticeEventArgs>? ShareNotice
    {
        // Handlers are attached to the wrapped device itself, so its notices arrive directly and
        // removal works on the same list.
        add => inner.ShareNotice += value;
        remove => inner.ShareNotice -= value;
    }
}
