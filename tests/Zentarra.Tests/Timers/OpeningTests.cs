/*
 * Checks when a tap on a wheel's button opens its screen. The tap starts a new time check, and the
 * wheel opens only if that check succeeds and the player's current record still allows it; opening
 * also schedules the reminder for the next turn. The other tests cover a failed check, a game that
 * has had no time yet, and a record changed by another device. The endpoint is switched through
 * Failing, which has to be set before the tap that makes the request.
 */
using Zentarra.Account;
using Zentarra.Rewards;

namespace Zentarra.Tests.Timers;

[Collection(GameCollection.Name)]
public class OpeningTests
{
    [Theory]
    [InlineData("hourlySpinButton", "HourlySpin", "hourly", 60, true)]
    [InlineData("hugeSpinButton", "HugeSpin", "huge", 240, true)]
    [InlineData("bonusSpinButton", "BonusSpin", "bonus", 240, true)]
    [InlineData("hourlySpinButton", "HourlySpin", "hourly", 60, false)]
    public void A_wheel_opens_after_a_fresh_check_with_its_reminder_when_reminders_are_on(
        string button, string screen, string key, int minutes, bool remindersOn)
    {
        using var game = new TimersGame();
        if (!remindersOn) game.Game.Host.Preferences.SetString("notification", "False");
        // Taken after launch, so the difference counts only the requests caused by the tap.
        var requests = game.Server.RequestCount;

        game.Game.Host.TapId(button);
        game.WaitReal(() => game.Game.App.CurrentScreen == screen, $"the {screen} screen");

        // Exactly one more request: the wheel relies on a new check, not on the one made at
        // landing.
        Assert.Equal(requests + 1, game.Server.RequestCount);
        var reminders = game.Reminders(key);
        if (!remindersOn)
        {
            Assert.Empty(reminders);
            return;
        }
        var reminder = Assert.Single(reminders);
        Assert.Equal(Zentarra.Cloud.Notifications.Reminder.All.Single(r => r.Key == key).Text, reminder.Text);
        // The reminder falls one period ahead, 60 or 240 minutes; 0.1 minute covers the virtual
        // time spent loading the screen.
        Assert.Equal(minutes, (reminder.FireTime - game.Game.Host.Clock.UtcNow).TotalMinutes, 0.1);
    }

    [Fact]
    public void A_failed_check_keeps_the_wheel_closed_and_its_retry_opens_it()
    {
        using var game = new TimersGame();
        game.Failing = true;

        game.Game.Host.TapId("hourlySpinButton");
        game.WaitReal(() => game.FailShown(CheckTimeController.NetworkFailText), "the network failure");
        // Time for a delayed opening to show itself, if the failed check had left one pending.
        game.Game.Host.Advance(TimeSpan.FromSeconds(3));
        Assert.Equal("MainScene", game.Game.App.CurrentScreen);
        Assert.Empty(game.Reminders("hourly"));

        // Another tap while the failure is up cannot get through the dialog; the retry brings the time back.
        game.Failing = false;
        // The button closes the message and repeats the check, but does not open the wheel; that
        // takes a new tap.
        game.Game.Host.TapId("failButton");
        game.SettleCheck();
        Assert.True(game.Enabled("hourlySpinButton"));
        game.Game.Host.TapId("hourlySpinButton");
        game.WaitReal(() => game.Game.App.CurrentScreen == "HourlySpin", "the hourly wheel");
        // A single reminder shows that the failed attempt scheduled none.
        Assert.Single(game.Reminders("hourly"));
    }

    [Fact]
    public void Entries_stay_closed_until_a_check_has_brought_the_time()
    {
        using var game = new TimersGame(endpointDown: true);

        // With no trusted time, even entries that were never played must stay closed, since
        // nothing can be compared yet.
        foreach (var (button, text) in new[] { ("hourlySpinButton", "hourlySpinCountDownText"), ("bonusSpinButton", "bonusSpinCountDownText"),
                     ("hugeSpinButton", "hugeSpinCountDownText"), ("claimButton", "giftCountDownText") })
        {
            Assert.False(game.Enabled(button));
            Assert.Equal(TimeContoller.NoTimeYetText, game.Text(text));
        }
        game.Failing = false;
        game.Game.Host.TapId("failButton");
        game.SettleCheck();
        // The document holds no play times, so the entries open as soon as a time is known.
        Assert.Equal(TimedEntry.PlayNowText, game.Text("hourlySpinCountDownText"));
        Assert.Equal(TimedEntry.ClaimText, game.Text("giftCountDownText"));
    }

    [Fact]
    public void A_wheel_played_elsewhere_since_the_panel_was_set_is_not_opened_and_counts_down()
    {
        using var game = new TimersGame();
        // The panel was set from the old record, so the button is open and the tap below does
        // reach the check.
        Assert.True(game.Enabled("hourlySpinButton"));
        // Played just now by the served clock, so nearly the whole hour is left: 00:59 and some
        // seconds.
        var playedAt = TimersGame.At(game.ServedTime());
        game.WriteElsewhere(new Dictionary<string, object?> { ["hourlyPlayTimeByGame"] = TimersGame.Map(game.AppKey, playedAt) },
            user => user.HourlyPlayTimeByGame.GetValueOrDefault(game.AppKey) == playedAt);

        game.Game.Host.TapId("hourlySpinButton");
        game.SettleCheck();
        game.Game.Host.Advance(TimeSpan.FromSeconds(1));

        Assert.Equal("MainScene", game.Game.App.CurrentScreen);
        Assert.False(game.Enabled("hourlySpinButton"));
        Assert.StartsWith("00:59:", game.Text("hourlySpinCountDownText"));
        Assert.Empty(game.Reminders("hourly"));
    }
}
