namespace Zentarra.Platform.Push;

/// <summary>The registration token handed out by the messaging service.</summary>
public sealed class PushTokenEventArgs : EventArgs
{
    public PushTokenEventArgs(string token) => Token = token;
    public string Token { get; }
}

/// <summary>A push message: an optional visible notification plus data pairs.</summary>
public sealed class PushMessage
{
    public string MessageId { get; init; } = "";
    /// <summary>The topic ("/topics/all") or sender the message came from.</summary>
    public string From { get; init; } = "";
    public string? Title { get; init; }
    public string? Body { get; init; }
    public IReadOnlyDictionary<string, string> Data { get; init; } = new Dictionary<string, string>();
    public DateTimeOffset SentAt { get; init; }
}

public sealed class PushMessageEventArgs : EventArgs
{
    public PushMessageEventArgs(PushMessage message) => Message = message;
    public PushMessage Message { get; }
}

/// <summary>
/// The hosted push-messaging service. Handlers run through the synchronization context that was
/// current when they subscribed (the main thread).
/// </summary>
public interface IPushMessaging
{
    /// <summary>Raised with the device's token; a new subscriber also gets the current token.</summary>
    event EventHandler<PushTokenEventArgs>? TokenReceived;

    event EventHandler<PushMessageEventArgs>? MessageReceived;

    /// <summary>Subscribes this device to a topic (letters, digits and -_.~%, at most 900 characters).</summary>
    Task SubscribeAsync(string topic);

    Task UnsubscribeAsync(string topic);
}
