/*
 * Checks the notifications screen: the order and text of its rows, the "new" marks, the seen
 * states it stores, and what it does with bad documents or a failed read. Tests post documents
 * through NotificationsGame, call OpenNotifications, which returns after the load has ended, and
 * then compare the rows with the static NotificationController.data. Opening the screen changes
 * the stored seen states, so a second opening in the same test stands for a later visit.
 */
using Zentarra.Cloud.Notifications;
using Zentarra.TestSupport.Faults;

namespace Zentarra.Tests.Notifications;

[Collection(GameCollection.Name)]
public class NotificationListTests
{
    private static readonly DateTimeOffset Day = new(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_screen_lists_every_message_newest_first_and_marks_them_all_read()
    {
        using var game = new NotificationsGame();
        game.Post("msgOlder000000000001", "Welcome", "Spin the wheel!", Day);
        game.Post("msgNewest00000000003", "Cash-out", "Payouts are on their way.", Day.AddDays(2));
        // The title and body are not strings here; they are listed as their text, 42 as "42" and
        // true as "True", instead of being dropped. The date puts this message between the other
        // two.
        game.PostFields("msgNumber00000000002", new Dictionary<string, object?> { ["title"] = 42L, ["body"] = true, ["date"] = Day.AddDays(1) });

        var controller = game.OpenNotifications();

        Assert.Equal(["Cash-out\nPayouts are on their way.", "42\nTrue", "Welcome\nSpin the wheel!"], game.RowTexts(controller));
        Assert.Equal(["msgNewest00000000003", "msgNumber00000000002", "msgOlder000000000001"], NotificationController.data.Select(m => m.id));
        // The messages are already stored as read while their rows still show the "new" mark
        // below: the mark tells how a message stood before this visit.
        Assert.All(NotificationController.data, m => Assert.Equal(NotificationFeed.Read, game.SeenState(m.id)));
        Assert.True(game.Game.Host.IsVisible("notificationItem[0]"));
        Assert.True(game.Game.Host.Find("notificationItem[0]").FindChild("newMark")!.ActiveSelf);
        Assert.False(game.Game.Host.IsVisible("emptyText"));

        // Seen messages are listed again but no longer marked new.
        controller = game.OpenNotifications();
        // The count comes first because Assert.All passes on an empty list.
        Assert.Equal(3, controller.parent.ChildCount);
        Assert.All(controller.parent.Children, row => Assert.False(row.FindChild("newMark")!.ActiveSelf));
    }

    [Fact]
    public void With_no_messages_the_screen_says_so()
    {
        using var game = new NotificationsGame();

        var controller = game.OpenNotifications();

        Assert.Equal(0, controller.parent.ChildCount);
        Assert.True(game.Game.Host.IsVisible("emptyText"));
    }

    [Fact]
    public void A_message_without_a_title_or_body_is_left_out_logged_once_and_the_others_are_listed()
    {
        using var game = new NotificationsGame();
        game.Post("msgFirst000000000004", "First", "Listed", Day.AddDays(3));
        game.Post("msgNoTitle0000000003", null, "No title", Day.AddDays(2));
        game.PostFields("msgNoBody00000000002", new Dictionary<string, object?> { ["title"] = "No body", ["date"] = Day.AddDays(1) });
        game.Post("msgLast0000000000001", "Last", "Listed too", Day);

        // Opened twice on purpose: the bad documents are met on both visits, but the check at the
        // end allows one log line for each id.
        game.OpenNotifications();
        var controller = game.OpenNotifications();

        Assert.Equal(["First\nListed", "Last\nListed too"], game.RowTexts(controller));
        Assert.Equal(["msgFirst000000000004", "msgLast0000000000001"], NotificationController.data.Select(m => m.id));
        Assert.Equal(NotificationFeed.Read, game.SeenState("msgFirst000000000004"));
        Assert.Equal(NotificationFeed.Read, game.SeenState("msgLast0000000000001"));
        // Documents that were left out get no seen state, as the player was not shown them.
        Assert.Equal("(none)", game.SeenState("msgNoTitle0000000003"));
        Assert.Equal("(none)", game.SeenState("msgNoBody00000000002"));
        foreach (var id in new[] { "msgNoTitle0000000003", "msgNoBody00000000002" })
            Assert.Single(game.Game.Host.Log.Lines, l => l.Text.Contains(id, StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_read_lists_nothing_and_leaves_the_list_empty()
    {
        using var game = new NotificationsGame();
        game.Post("msgFirst000000000001", "First", "Body", Day);
        // Armed after the post and just before the screen opens, so that the screen's query is the
        // one to fail.
        game.Game.Faults.FailNext(StoreOperation.Query);

        var controller = game.OpenNotifications();

        Assert.Equal(0, controller.parent.ChildCount);
        Assert.Empty(NotificationController.data);
        Assert.Equal("(none)", game.SeenState("msgFirst000000000001"));
        // Matches just the start of the line, so the cause may follow it.
        Assert.Contains(game.Game.Host.Log.Errors, e => e.StartsWith("Notifications could not be read", StringComparison.Ordinal));
    }

    [Fact]
    public void The_back_button_opens_the_main_screen()
    {
        using var game = new NotificationsGame();
        // Registers a main screen that builds nothing, since the test needs only the change of
        // screen and not its content.
        game.App.Screens.Register(NotificationsScreen.MainScene, (_, _) => { });
        game.OpenNotifications();

        // The button's id equals the method's name, so nameof keeps the two together when the
        // method is renamed.
        game.Game.Host.TapId(nameof(NotificationController.GoToMainScene));
        game.Game.WaitForScreen(NotificationsScreen.MainScene);
    }
}
