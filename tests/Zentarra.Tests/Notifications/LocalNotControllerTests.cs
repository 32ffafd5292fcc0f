/*
 * Checks when local reminders fire, which id is kept for a key and which delivered reminders are
 * cleared. The tests schedule through LocalNotController.SendNotification and read the result back
 * from the notifications service, moving the host's time forward where a reminder has to fire. A
 * reminder's key is also the id of its channel, which is how the tests tell reminders apart.
 */
using Zentarra.Cloud.Notifications;
using Zentarra.Platform.Device;
using Zentarra.Tests.Support;

namespace Zentarra.Tests.Notifications;

[Collection(GameCollection.Name)]
public class LocalNotControllerTests
{
    [Fact]
    public void Scheduling_a_key_again_keeps_the_newer_id_and_both_reminders_fire()
    {
        using var game = new GameHarness().Launch();
        var app = game.App;

        var first = LocalNotController.SendNotification(app, Reminder.Hourly);
        // With the first call at minute 0, the first reminder is due at minute 60 and the second,
        // sent at minute 10, at minute 70. The later advances stop at minute 61, between the two,
        // and at minute 71, after both.
        game.Host.Advance(TimeSpan.FromMinutes(10));
        var second = LocalNotController.SendNotification(app, "hourly", "Zentarra", Reminder.Hourly.Text, 60);

        Assert.NotEqual(first, second);
        // The preference holds just the newer id, as text, yet the older reminder is not cancelled
        // and still fires below.
        Assert.Equal(second.ToString(System.Globalization.CultureInfo.InvariantCulture), game.Host.Preferences.GetString("hourly"));
        var notifications = game.Services.Notifications;
        // Single also proves that scheduling the key twice leaves one channel, not two.
        var channel = Assert.Single(notifications.Channels, c => c.Id == "hourly");
        Assert.Equal(new NotificationChannel("hourly", "Default Channel", "Zentarra", NotificationImportance.High), channel);

        game.Host.Advance(TimeSpan.FromMinutes(51));
        Assert.Equal(NotificationStatus.Delivered, notifications.GetStatus(first));
        Assert.Equal(NotificationStatus.Scheduled, notifications.GetStatus(second));
        var shown = notifications.GetDelivered().Single();
        Assert.Equal(first, shown.Id);
        Assert.Equal(("Zentarra", "Hourly Spin Is Now Ready! Spin for your reward!"), (shown.Title, shown.Text));
        game.Host.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal(NotificationStatus.Delivered, notifications.GetStatus(second));
    }

    [Theory]
    [InlineData("hourly", 60)]
    [InlineData("bonus", 240)]
    [InlineData("huge", 240)]
    [InlineData("daily", 1440)]
    public void Each_reminder_fires_its_own_minutes_ahead(string key, int minutes)
    {
        using var game = new GameHarness().Launch();
        var reminder = Reminder.All.Single(r => r.Key == key);
        // Taken before scheduling; the exact comparison below relies on the game clock standing
        // still in between.
        var start = game.App.Clock.UtcNow;

        var id = LocalNotController.SendNotification(game.App, reminder);

        var scheduled = game.Services.Notifications.GetScheduled().Single(n => n.Id == id);
        Assert.Equal(start.AddMinutes(minutes), scheduled.FireTime);
        Assert.Equal(key, scheduled.ChannelId);
    }

    [Fact]
    public void Creating_the_component_clears_delivered_reminders_except_the_huge_one()
    {
        using var game = new GameHarness().Launch();
        foreach (var reminder in Reminder.All) LocalNotController.SendNotification(game.App, reminder);
        // Minute 241 is past hourly (60) and past bonus and huge (240), but short of daily (1440),
        // hence three delivered.
        game.Host.Advance(TimeSpan.FromMinutes(241));
        var notifications = game.Services.Notifications;
        Assert.Equal(3, notifications.GetDelivered().Count);

        game.App.LoadScreen(NotificationsScreen.ScreenName);
        game.Host.Step();

        var left = notifications.GetDelivered();
        Assert.Equal(["huge"], left.Select(n => n.ChannelId));
        // The daily reminder has not fired yet and stays scheduled.
        Assert.Equal(["daily"], notifications.GetScheduled().Select(n => n.ChannelId));
    }
}
