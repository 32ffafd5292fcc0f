namespace Zentarra.Server.Access;

/// <summary>
/// Who sent a request: a player (by user id), an operator, who may do everything, or a guest without a
/// session, who may read what a game shows before anyone signs in.
/// </summary>
public sealed record Caller(string? UserId, bool IsOperator)
{
    public static Caller Operator { get; } = new(null, true);

    public static Caller Guest { get; } = new(null, false);

    public bool IsGuest => UserId is null && !IsOperator;

    public static Caller Player(string userId) => new(userId, false);
}
