namespace Zentarra.Platform.Auth;

/// <summary>
/// The limits every authentication service holds players to: the password work factor, the lock-out
/// after wrong passwords, the lifetimes and limits of SMS codes and reset codes, how recent a sign-in a
/// sensitive change needs. The defaults are the product's.
/// </summary>
public sealed record AuthPolicy
{
    public const int DefaultPasswordHashIterations = 600_000;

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

    /// <summary>
    /// The count after one more wrong password in a row. At the limit the account locks, each
    /// lock-out twice as long as the last; <c>Lockout</c> is then how long.
    /// </summary>
    public (int FailedCount, int Lockouts, TimeSpan? Lockout) AfterFailure(int failedCount, int lockouts)
    {
        var failed = failedCount + 1;
        if (failed < MaxFailedSignIns)
            return (failed, lockouts, null);
        lockouts++;
        var ticks = FirstLockout.Ticks * Math.Pow(2, Math.Min(lockouts - 1, 30));
        return (failed, lockouts, TimeSpan.FromTicks((long)Math.Min(ticks, MaxLockout.Ticks)));
    }

    /// <summary>Whether a sign-in at <paramref name="signedInAt"/> is recent enough at <paramref name="now"/> for a sensitive change.</summary>
    public bool IsRecent(DateTimeOffset? signedInAt, DateTimeOffset now) =>
        signedInAt is { } at && now >= at && now - at <= RecentLoginWindow;
}
