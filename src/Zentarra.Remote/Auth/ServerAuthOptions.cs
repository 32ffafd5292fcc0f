using Zentarra.Engine;
using Zentarra.Engine.Threading;

namespace Zentarra.Remote.Auth;

public sealed class ServerAuthOptions
{
    /// <summary>Where debug lines go (never a password, token or code).</summary>
    public ILog? Log { get; init; }

    /// <summary>How long one call may take before it fails as a network failure.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);

    /// <summary>Waits for the auto-retrieval time-out of a phone request; real time unless replaced.</summary>
    public Func<TimeSpan, CancellationToken, Task>? Delay { get; init; }

    /// <summary>Told of each background call, so the headless host waits until no call is in flight.</summary>
    public PendingWork? PendingWork { get; init; }

    /// <summary>The instance's app name.</summary>
    public string AppName { get; init; } = "[DEFAULT]";
}
