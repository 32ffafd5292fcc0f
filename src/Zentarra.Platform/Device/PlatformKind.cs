namespace Zentarra.Platform.Device;

public enum PlatformKind
{
    Unknown = 0,
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
}

/// <summary>Whether any network is reachable, and how.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork,
    ReachableViaLocalAreaNetwork,
}
