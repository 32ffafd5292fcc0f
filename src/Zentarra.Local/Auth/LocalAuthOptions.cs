using Zentarra.Engine;
using Zentarra.Engine.Threading;
using Zentarra.Platform.Auth;

namespace Zentarra.Local.Auth;

/// <summary>Tuning of the embedded authentication service. The defaults are the product's.</summary>
public sealed class LocalAuthOptions
{
    public const int DefaultPasswordHashIterations = AuthPolicy.DefaultPasswordHashIterations;

    /// <summary>PBKDF2-SHA256 iterations for new hashes. Lower it only in tests.</summary>
    public int PasswordHashIterations { get; init; } = DefaultPasswordHashIterations;

    /// <summary>Every other limit (lock-out, codes, reset mails, recent sign-in): the one set the server's accounts service holds players to as well.</summary>
    public AuthPolicy Limits { get; init; } = new();

    /// <summary>Where debug lines go (never a password, token or code).</summary>
    public ILog? Log { get; init; }

    /// <summary>Waits for the auto-retrieval time-out of a phone request; real time unless replaced.</summary>
    public Func<TimeSpan, CancellationToken, Task>? Delay { get; init; }

    /// <summary>Told of each background operation, so the headless host waits until no work is in flight.</summary>
    public PendingWork? PendingWork { get; init; }

    /// <summary>The instance's app name.</summary>
    public string AppName { get; init; } = "[DEFAULT]";

    private AuthPolicy? _policy;

    /// <summary>The limits as every authentication service reads them, with this service's work factor.</summary>
    internal AuthPolicy Policy => _policy ??= Limits with { PasswordHashIterations = PasswordHashIterations };
}
