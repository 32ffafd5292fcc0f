using Zentarra.Engine;
using Zentarra.Platform.Push;

namespace Zentarra.Account;

/// <summary>
/// The push topic every signed-in player is on, with the handlers <see cref="AuthRepository"/> puts on
/// the push service for each subscription; closing takes every one of them off again, since the push
/// service outlives the login screen.
/// </summary>
internal sealed class PushTopicSubscription
{
    private readonly IPushMessaging _push;
    private readonly EventHandler<PushTokenEventArgs> _onToken;
    private readonly EventHandler<PushMessageEventArgs> _onMessage;
    private readonly ILog _log;
    private int _handlers;

    public PushTopicSubscription(IPushMessaging push, EventHandler<PushTokenEventArgs> onToken,
        EventHandler<PushMessageEventArgs> onMessage, ILog log)
    {
        _push = push;
        _onToken = onToken;
        _onMessage = onMessage;
        _log = log;
    }

    public async Task<bool> Subscribe(string topic)
    {
        _push.TokenReceived += _onToken;
        _push.MessageReceived += _onMessage;
        _handlers++;
        try
        {
            await _push.SubscribeAsync(topic);
            return true;
        }
        catch (Exception e)
        {
            _log.Warn("Topic subscription failed: " + AuthRepository.Innermost(e).Message);
            return false;
        }
    }

    public void Close()
    {
        for (; _handlers > 0; _handlers--)
        {
            _push.TokenReceived -= _onToken;
            _push.MessageReceived -= _onMessage;
        }
    }
}
