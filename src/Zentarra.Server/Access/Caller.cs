namespace Zentarra.Server.Access;

/// <summary>Who sent a request: a player (by user id) or an operator, who may do everything.</summary>
public sealed record Caller(string? UserId, bool IsOperator)
{
    public static Caller Operator { get; } = new(null, true);

    public static Caller Player(string userId) => new(userId, false);
}
