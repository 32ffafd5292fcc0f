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

    /// <summary>Consecutive wrong passwords before an account is locked for a while.</summary>
    public int MaxFailedSignIns { get; init; } = 5;

    /// <summary>First lock-out; each further one doubles, up to <see cref="MaxLockout"/>.</summary>
    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan MaxLockout { get; init; } = TimeSpan.FromHours(1);

    public TimeSpan SmsCodeLifetime { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Wrong codes accepted per verification before it must be re-sent.</summary>
    public int MaxCodeAttempts { get; init; } = 5;

    /// <summary>New codes per phone number per hour.</summary>
    public int MaxSmsPerHour { get; init; } = 5;

    /// <summary>A request without a resend token this soon after the last one reuses that code.</summary>
    public TimeSpan SmsResendWindow { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan ResetTokenLifetime { get; init; } = TimeSpan.FromHours(1);

    /// <summary>How recent a sign-in must be for an e-mail change.</summary>
    public TimeSpan RecentLoginWindow { get; init; } = TimeSpan.FromMinutes(5);

    /// <summary>Where debug lines go (never a password, token or code).</summary>
    public ILog? Log { get; init; }

    /// <summary>Waits for the auto-retrieval time-out of a phone request; real time unless replaced.</summary>
    public Func<TimeSpan, CancellationToken, Task>? Delay { get; init; }

    /// <summary>Told of each background operation, so the headless host waits until no work is in flight.</summary>
    public PendingWork? PendingWork { get; init; }

    /// <summary>The instance's app name.</summary>
    public string AppName { get; init; } = "[DEFAULT]";

    private AuthPolicy? _policy;

    /// <summary>The limits above as every authentication service reads them.</summary>
    internal AuthPolicy Policy => _policy ??= new AuthPolicy
    {
        PasswordHashIterations = PasswordHashIterations,
        MaxFailedSignIns = MaxFailedSignIns,
        FirstLockout = FirstLockout,
        MaxLockout = MaxLockout,
        SmsCodeLifetime = SmsCodeLifetime,
        MaxCodeAttempts = MaxCodeAttempts,
        MaxSmsPerHour = MaxSmsPerHour,
        SmsResendWindow = SmsResendWindow,
        ResetTokenLifetime = ResetTokenLifetime,
        RecentLoginWindow = RecentLoginWindow,
    };
}
