namespace Zentarra.Platform.Device;

/// <summary>What the game asks of the device it runs on.</summary>
public interface IDeviceServices
{
    /// <summary>The app's package identifier: the key of every per-app map of the player's document.</summary>
    string AppKey { get; }

    /// <summary>The app's own version text, compared with the required version.</summary>
    string AppVersion { get; }

    /// <summary>This device's unique identifier; stable across runs.</summary>
    string DeviceId { get; }

    PlatformKind Platform { get; }

    /// <summary>A cheap look at whether a network is reachable (no request is sent).</summary>
    NetworkReachability Reachability { get; }

    /// <summary>Asks for the advertising identifier; completes off the main thread's frame.</summary>
    Task<AdvertisingIdResult> RequestAdvertisingIdAsync();

    /// <summary>Opens an http or https address in the system browser. False when the address is refused or nothing could open it.</summary>
    bool OpenUrl(string url);

    /// <summary>Ends the app (the host closes its window at the end of the frame).</summary>
    void Quit();

    /// <summary>Offers content to other apps; the desktop copies it and raises <see cref="ShareNotice"/>.</summary>
    void Share(ShareContent content);

    /// <summary>Raised after <see cref="Share"/> with a notice the host can show.</summary>
    event EventHandler<ShareNoticeEventArgs>? ShareNotice;
}
