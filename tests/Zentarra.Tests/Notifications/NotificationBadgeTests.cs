/*
 * Checks which messages the badge counts and when it hides. Each OpenBadge call is one visit: it
 * reads the messages, counts those without a seen state and marks them read, so the next visit no
 * longer counts them. The order of posts and visits within a test therefore decides the expected
 * number.
 */
using Zentarra.Cloud.Notifications;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Notifications;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. That matters here because
/// NotificationController.data is static and would be shared between games running at once.
/// </summary>
[Collection(GameCollection.Name)]
public class NotificationBadgeTests
{
    private static readonly DateTimeOffset Day = new(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public void A_new_message_shows_on_the_next_visit_only()
    {
        using var game = new NotificationsGame();
        game.Post("msgOne00000000000001", "Hello", "World", Day);

        var badge = game.OpenBadge();
        Assert.True(game.BadgeShown(badge));
        Assert.Equal("1", badge.notifiacationCountText.Text);
        Assert.Equal(NotificationFeed.Read, game.SeenState("msgOne00000000000001"));

        // The first visit stored the message as read, so this one finds nothing new; the text is
        // then empty, not "0".
        badge = game.OpenBadge();
        Assert.False(game.BadgeShown(badge));
        Assert.Equal("", badge.notifiacationCountText.Text);

        game.Post("msgTwo00000000000002", "Again", "News", Day.AddDays(1));
        game.Post("msgThree000000000003", "More", "News", Day.AddDays(2));
        // Three messages exist by now, but the first was read earlier, so the count is 2.
        badge = game.OpenBadge();
        Assert.Equal("2", badge.notifiacationCountText.Text);
    }

    [Fact]
    public void A_message_first_seen_on_the_notifications_screen_is_never_counted()
    {
        using var game = new NotificationsGame();
        game.Post("msgOne00000000000001", "Hello", "World", Day);
        // The list screen writes the same seen states as the badge, so a message read there is no
        // longer new here.
        game.OpenNotifications();

        var badge = game.OpenBadge();

        Assert.False(game.BadgeShown(badge));
        Assert.Equal("", badge.notifiacationCountText.Text);
    }

    [Fact]
    public void With_no_messages_the_badge_is_hidden_and_empty()
    {
        using var game = new NotificationsGame();

        var badge = game.OpenBadge();

        Assert.False(game.BadgeShown(badge));
        Assert.Equal("", badge.notifiacationCountText.Text);
        Assert.False(game.Game.Host.IsVisible("notificataionCircleBg"));
    }

    [Fact]
    public void A_message_without_a_body_is_not_counted_and_the_good_ones_are()
    {
        using var game = new NotificationsGame();
        game.Post("msgGood0000000000003", "Good", "Message", Day.AddDays(2));
        // Post leaves out a null body, so the document has no such field. By date it lies between
        // the two good ones, so the count must carry on past it.
        game.Post("msgBad00000000000002", "Bad", null, Day.AddDays(1));
        game.Post("msgAlso0000000000001", "Also", "Good", Day);

        var badge = game.OpenBadge();

        Assert.True(game.BadgeShown(badge));
        Assert.Equal("2", badge.notifiacationCountText.Text);
        Assert.Equal(NotificationFeed.Read, game.SeenState("msgGood0000000000003"));
        Assert.Equal(NotificationFeed.Read, game.SeenState("msgAlso0000000000001"));
        // "(none)" is what SeenState returns when nothing is stored: a message that was skipped is
        // not marked read either.
        Assert.Equal("(none)", game.SeenState("msgBad00000000000002"));

        badge = game.OpenBadge();
        Assert.False(game.BadgeShown(badge));
    }

    [Fact]
    public void A_failed_read_leaves_the_badge_hidden_and_the_seen_states_as_they_were()
    {
        using var game = new NotificationsGame();
        game.Post("msgGood0000000000002", "Good", "Message", Day.AddDays(1));
        // Set after the post and right before the visit, so that the badge's own query is the one
        // that fails. It fails once, which lets the second visit succeed.
        game.Game.Faults.FailNext(StoreOperation.Query);

        var badge = game.OpenBadge();

        Assert.False(game.BadgeShown(badge));
        Assert.Empty(NotificationController.data);
        Assert.Equal("(none)", game.SeenState("msgGood0000000000002"));

        // The next visit reads again and counts the message.
        badge = game.OpenBadge();
        Assert.True(game.BadgeShown(badge));
        Assert.Equal("1", badge.notifiacationCountText.Text);
    }
}
