using System.Diagnostics;
using Zentarra.Engine;
using Zentarra.Platform.Device;

namespace Zentarra.Local.Device;

/// <summary>What the desktop host hands to the device services.</summary>
public sealed class DesktopDeviceOptions
{
    /// <summary>Ends the app (the host closes its window). Without it, Quit only raises the event.</summary>
    public Action? Quit { get; init; }

    /// <summary>Puts text on the system clipboard; share uses it.</summary>
    public Action<string>? CopyToClipboard { get; init; }

    /// <summary>Starts a helper program; replaced in tests so that nothing is launched.</summary>
    public Func<ProcessStartInfo, bool> StartProcess { get; init; } = ProcessLauncher.Start;

    /// <summary>Opens a checked web address instead of starting a browser (flows record it); true when it was taken.</summary>
    public Func<Uri, bool>? OpenWeb { get; init; }

    /// <summary>Told of every share besides the clipboard copy (flows record it).</summary>
    public Action<ShareContent>? Shared { get; init; }

    /// <summary>Looks at the network; replaced in tests.</summary>
    public Func<NetworkReachability>? Probe { get; init; }

    /// <summary>The embedded services live on loopback, so by default a machine with no network still counts as reachable.</summary>
    public bool LoopbackCountsAsReachable { get; init; } = true;

    public ILog? Log { get; init; }
}
