namespace Zentarra.Platform.Auth;

/// <summary>
/// An account of the authentication service as the game sees it. Two snapshots of the same
/// account compare equal by <see cref="Uid"/>, so a changed e-mail or phone number is still
/// the same account.
/// </summary>
public sealed class AuthAccount : IEquatable<AuthAccount>
{
    public AuthAccount(string uid, string? email, string? phoneNumber)
    {
        ArgumentException.ThrowIfNullOrEmpty(uid);
        Uid = uid;
        Email = email;
        PhoneNumber = phoneNumber;
    }

    /// <summary>The account's user id; also the id of the player's document.</summary>
    public string Uid { get; }

    /// <summary>The account's e-mail address, or null for an account made from a phone number.</summary>
    public string? Email { get; }

    /// <summary>The verified phone number in E.164 form (+905551234567), or null when none is linked.</summary>
    public string? PhoneNumber { get; }

    public bool Equals(AuthAccount? other) => other is not null && other.Uid == Uid;
    public override bool Equals(object? obj) => obj is AuthAccount a && Equals(a);
    public override int GetHashCode() => Uid.GetHashCode(StringComparison.Ordinal);
    public override string ToString() => $"AuthAccount({Uid})";
}
