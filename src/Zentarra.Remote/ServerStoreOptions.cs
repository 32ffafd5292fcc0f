namespace Zentarra.Remote;

public sealed class ServerStoreOptions
{
    /// <summary>The session token sent with every request (a player's, or an operator's for the operators' tool).</summary>
    public string? Token { get; init; }

    /// <summary>How long the listening connection waits before connecting again after it dropped.</summary>
    public TimeSpan ReconnectDelay { get; init; } = TimeSpan.FromSeconds(1);

    /// <summary>How long one request may take before it fails as a network failure.</summary>
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(15);
}
