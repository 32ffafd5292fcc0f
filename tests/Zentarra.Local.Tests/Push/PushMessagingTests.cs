/*
 * Checks local push messaging, where Post drops messages into an inbox folder and an instance
 * picks them up by polling. Subscriptions decide which messages reach the event handler, while the
 * token and topics live in the data folder and outlast the instance. Events may arrive on another
 * thread, so the tests wait for them with a time limit.
 */
using Zentarra.Local.Push;
using Zentarra.Local.Tests.Auth;
using Zentarra.Platform.Push;

namespace Zentarra.Local.Tests.Push;

public sealed class PushMessagingTests : IAsyncLifetime
{
    private readonly TempFolder _dir = new();
    private LocalPushMessaging _push = null!;

    public Task InitializeAsync()
    {
        _push = new LocalPushMessaging(_dir.Path);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await _push.DisposeAsync();
        _dir.Dispose();
    }

    [Fact]
    public async Task The_token_and_topics_are_kept_across_runs()
    {
        string? token = null;
        // The handler belongs to the first instance only. Its token is later compared with that of
        // the second, which can match only if the token was kept in the folder.
        _push.TokenReceived += (_, e) => token = e.Token;
        await _push.SubscribeAsync("all");
        // The "/topics/" prefix is removed: the topic is listed, and later unsubscribed, as plain
        // "news".
        await _push.SubscribeAsync("/topics/news");
        await _push.DisposeAsync();

        _push = new LocalPushMessaging(_dir.Path);

        Assert.True(SpinWait.SpinUntil(() => token is not null, TimeSpan.FromSeconds(10)));
        Assert.Equal(token, _push.Token);
        Assert.Equal(["all", "news"], _push.Topics);
        await _push.UnsubscribeAsync("news");
        Assert.Equal(["all"], _push.Topics);
    }

    [Fact]
    public async Task Posted_messages_reach_subscribers_of_their_topic_only()
    {
        var received = new List<PushMessage>();
        // The lock is shared with the waiting loop below, since the handler may run while the test
        // reads the count.
        _push.MessageReceived += (_, e) => { lock (received) received.Add(e.Message); };
        await _push.SubscribeAsync("all");

        LocalPushMessaging.Post(_dir.Path, "all", "Zentarra", "Double points today", new Dictionary<string, string> { ["k"] = "v" });
        LocalPushMessaging.Post(_dir.Path, "other", "Zentarra", "not for us");

        // Two messages are waiting, but the count covers only delivered ones, and nobody
        // subscribed to "other".
        Assert.Equal(1, await _push.PollInboxAsync());
        Assert.True(SpinWait.SpinUntil(() => { lock (received) return received.Count == 1; }, TimeSpan.FromSeconds(10)));
        var message = received[0];
        Assert.Equal("/topics/all", message.From);
        Assert.Equal("Double points today", message.Body);
        Assert.Equal("v", message.Data["k"]);
        // The inbox is emptied, so a message is delivered once.
        Assert.Equal(0, await _push.PollInboxAsync());
        // The message for "other" is gone too: polling removes what it does not deliver.
        Assert.Empty(Directory.GetFiles(LocalPushMessaging.InboxFolder(_dir.Path)));
    }

    [Fact]
    public async Task A_damaged_inbox_file_is_dropped_and_the_rest_delivered()
    {
        await _push.SubscribeAsync("all");
        // No message has been posted yet, so the inbox folder may not exist.
        Directory.CreateDirectory(LocalPushMessaging.InboxFolder(_dir.Path));
        File.WriteAllText(Path.Combine(LocalPushMessaging.InboxFolder(_dir.Path), "0-broken.json"), "{");
        LocalPushMessaging.Post(_dir.Path, "all", "t", "b");

        // The unfinished "{" neither throws nor counts; only the posted message does.
        Assert.Equal(1, await _push.PollInboxAsync());
    }

    [Theory]
    [InlineData("")]
    [InlineData("has space")]
    [InlineData("slash/inside")]
    public async Task Invalid_topic_names_are_refused(string topic)
    {
        // Subscribing and posting apply the same rule, so a bad name is refused at either end. A
        // slash is refused inside a name, unlike the leading "/topics/" form.
        await Assert.ThrowsAsync<ArgumentException>(() => _push.SubscribeAsync(topic));
        Assert.Throws<ArgumentException>(() => LocalPushMessaging.Post(_dir.Path, topic, "t", "b"));
    }
}
