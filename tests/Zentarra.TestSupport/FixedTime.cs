namespace Zentarra.TestSupport;

/// <summary>A commit clock that stands still until a test sets it.</summary>
public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
