namespace Zentarra.Local.Auth;

/// <summary>An account as the operators see it (no secret parts).</summary>
public sealed record AuthAccountInfo(
    string Uid,
    string? Email,
    string? PhoneNumber,
    DateTimeOffset CreatedAt,
    DateTimeOffset? LastSignInAt,
    DateTimeOffset? LockedUntil);
