namespace Zentarra.Remote;

public sealed class ServerStoreOptions
{
    /// <summary>How often a listener asks the server whether its document or query changed.</summary>
    public TimeSpan PollInterval { get; init; } = TimeSpan.FromMilliseconds(250);

    /// <summary>How long one request may take before it fails as a network failure.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
}
