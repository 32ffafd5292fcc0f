namespace Zentarra.Server.Tests.Game;

/// <summary>A server clock that follows another clock (the game's virtual one, once it exists) with a shift.</summary>
public sealed class FollowingTime(DateTimeOffset start) : TimeProvider
{
    public Func<DateTimeOffset>? Clock { get; set; }
    public TimeSpan Shift { get; set; }

    public override DateTimeOffset GetUtcNow() => (Clock?.Invoke() ?? start) + Shift;
}
