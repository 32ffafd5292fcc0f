using Zentarra.Engine.Timing;

namespace Zentarra.Desktop.Composition;

/// <summary>Lets the store stamp commits with the app's clock (the virtual one in flows and tests).</summary>
public sealed class ClockTimeProvider(IClock clock) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => clock.UtcNow;
}
