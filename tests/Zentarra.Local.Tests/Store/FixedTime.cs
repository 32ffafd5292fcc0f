/*
 * Supplies a clock that stands still until a test sets it.
 */
namespace Zentarra.Local.Tests.Store;

public sealed class FixedTime(DateTimeOffset now) : TimeProvider
{
    public DateTimeOffset Now { get; set; } = now;

    public override DateTimeOffset GetUtcNow() => Now;
}
