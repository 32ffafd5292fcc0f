/*
 * Checks that the notifications screen loads its messages page by page, newest first, and fetches
 * the next page when the last loaded row is scrolled into view. One test walks through three pages
 * and compares the static NotificationController.data, the seen states and the "new" marks along
 * the way. MarkOf finds a row by its text, so that row has to be in view when it is called.
 */
using Zentarra.Cloud.Notifications;

namespace Zentarra.Tests.Notifications;

[Collection(GameCollection.Name)]
public class NotificationPagingTests
{
    private static readonly DateTimeOffset Day = new(2026, 1, 1, 9, 0, 0, TimeSpan.Zero);

    [Fact]
    public void The_screen_reads_the_newest_page_first_and_older_pages_as_their_end_comes_into_view()
    {
        // Two full pages and a short one of five, so the third page also shows that hasMore turns
        // false.
        const int total = 2 * NotificationController.PageSize + 5;
        using var game = new NotificationsGame();
        // The date rises with i, so message total - 1 is the newest and message 0 the last to be
        // read.
        for (int i = 0; i < total; i++)
            game.Post($"msg{i:D17}", $"Title {i}", $"Body {i}", Day.AddHours(i));
        // Seen on an earlier visit: the newest message carries no "new" mark.
        game.Game.Host.Preferences.SetString($"msg{total - 1:D17}", NotificationFeed.Read);

        var controller = game.OpenNotifications();
        Assert.Equal(NotificationController.PageSize, NotificationController.data.Count);
        Assert.Equal($"msg{total - 1:D17}", NotificationController.data[0].id);
        Assert.True(controller.hasMore);
        // Only what was read is marked seen; the older messages have no seen state yet.
        Assert.Equal(NotificationFeed.Read, game.SeenState($"msg{total - 2:D17}"));
        Assert.Equal("(none)", game.SeenState("msg00000000000000000"));
        Assert.False(game.Game.Host.Find("notificationItem[0]").FindChild("newMark")!.ActiveSelf);
        Assert.True(game.Game.Host.Find("notificationItem[1]").FindChild("newMark")!.ActiveSelf);

        var rows = controller.list!;
        for (int page = 2; page <= 3; page++)
        {
            rows.ScrollTo(rows.Count - 1);
            // The finished task of the previous page is still in loading; without these steps the
            // wait below could accept it before the scroll has started a new read.
            game.Game.Host.Step(2);
            game.Game.WaitUntil(() => controller.loading is { IsCompleted: true }, "an older page");
            game.Game.Host.Step();
        }

        Assert.Equal(total, rows.Count);
        Assert.False(controller.hasMore);
        Assert.Equal(Enumerable.Range(0, total).Reverse().Select(i => $"msg{i:D17}"), NotificationController.data.Select(m => m.id));
        Assert.All(NotificationController.data, m => Assert.Equal(NotificationFeed.Read, game.SeenState(m.id)));
        // Rows of the first page keep their marks from this visit after the list grew.
        rows.ScrollTo(0);
        game.Game.Host.Step(2);
        // By now both messages are stored as read, yet only the newest was so before this visit.
        // The marks must therefore come from the state at load time, not from a fresh look at the
        // preferences.
        Assert.False(MarkOf(controller, total - 1));
        Assert.True(MarkOf(controller, total - 2));
        Assert.Equal("Title 0\nBody 0", NotificationController.data[^1].title + "\n" + NotificationController.data[^1].body);
    }

    private static bool MarkOf(NotificationController controller, int message)
    {
        var text = $"Title {message}\nBody {message}";
        // Inactive rows are passed over. Single throws if no active row, or more than one, carries
        // the text.
        var row = controller.parent.Children.Single(r => r.ActiveSelf && r.GetChild(1).Require<Zentarra.Engine.Ui.Label>().Text == text);
        return row.FindChild("newMark")!.ActiveSelf;
    }
}
