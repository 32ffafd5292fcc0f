/*
 * Checks how the countdown texts and buttons of the timed entries follow the virtual clock. Each
 * test seeds play times into the player's document, starts a TimersGame on them, moves the host's
 * clock and reads the labels back. Between checks the count runs on frame time; at zero the game
 * asks the time endpoint again, and its answer decides whether the entry opens. SettleCheck must
 * follow an advance that may start such a check, because the answer comes over a real socket.
 */
using Zentarra.Rewards;

namespace Zentarra.Tests.Timers;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because the game
/// keeps its state in statics such as CheckTimeController.instance.
/// </summary>
[Collection(GameCollection.Name)]
public class CountdownTests
{
    [Fact]
    public void A_countdown_shows_the_hours_below_a_day_and_ticks_every_second()
    {
        var t = new DateTime(2026, 1, 5, 12, 30, 15);
        // The document has to exist before the game does, so the key comes from a default
        // configuration instead of game.AppKey.
        var appKey = new Platform.Config.AppConfig().AppKey;
        using var game = new TimersGame(new Dictionary<string, object?>
        {
            ["hugePlayTimeByGame"] = TimersGame.Map(appKey, "05.01.2026 10:00:00"),
            // Written 24 hours ahead (under another zone, say): 25 hours are left, shown as 01:00:00.
            ["hourlyPlayTimeByGame"] = TimersGame.Map(appKey, TimersGame.At(t.AddHours(24))),
        }, fixedTime: t);

        // The huge period is four hours: 10:00:00 + 4 h = 14:00:00, less 12:30:15 leaves 01:29:45.
        Assert.Equal("01:29:45", game.Text("hugeSpinCountDownText"));
        Assert.Equal("01:00:00", game.Text("hourlySpinCountDownText"));
        Assert.True(game.Game.Host.IsVisible("timeIconHuge"));
        game.Game.Host.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal("01:29:44", game.Text("hugeSpinCountDownText"));
        Assert.Equal("00:59:59", game.Text("hourlySpinCountDownText"));
        // A long frame (a stalled window) does not leave the count behind.
        game.Game.Host.Advance(TimeSpan.FromSeconds(600));
        Assert.Equal("01:19:44", game.Text("hugeSpinCountDownText"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_hourly_entry_waits_through_its_hour_and_opens_one_second_after_it(bool oneLargeJump)
    {
        var appKey = new Platform.Config.AppConfig().AppKey;
        using var game = new TimersGame(new Dictionary<string, object?>
        {
            ["hourlyPlayTimeByGame"] = TimersGame.Map(appKey, TimersGame.At(TimersGame.Start)),
        });
        // The served date carries whole seconds, so half a second past due still reads 11:00:00,
        // and an entry opens only when the time is past its period.
        var due = TimersGame.Start.AddHours(1);
        var host = game.Game.Host;
        if (oneLargeJump)
        {
            host.Advance(due.AddSeconds(0.5) - host.Clock.UtcNow.UtcDateTime);
        }
        else
        {
            // Steps of at most a minute, the last one cut short so the clock stops at due + 0.5 s
            // and not beyond.
            while (host.Clock.UtcNow.UtcDateTime < due.AddSeconds(0.5))
                host.Advance(TimeSpan.FromSeconds(Math.Min(60, (due.AddSeconds(0.5) - host.Clock.UtcNow.UtcDateTime).TotalSeconds)));
        }
        game.SettleCheck();
        Assert.False(game.Enabled("hourlySpinButton"));
        Assert.Contains(game.Text("hourlySpinCountDownText"), new[] { "00:00:00", "00:00:01" });

        host.Advance(TimeSpan.FromSeconds(2));
        game.SettleCheck();
        Assert.Equal(TimedEntry.PlayNowText, game.Text("hourlySpinCountDownText"));
        Assert.True(game.Enabled("hourlySpinButton"));
        Assert.False(host.IsVisible("timeIconHourly"));
        Assert.True(CheckTimeController.instance!.time > due);
    }

    [Fact]
    public void A_time_source_stuck_at_the_boundary_is_asked_again_after_growing_pauses_not_at_once()
    {
        var t = new DateTime(2026, 1, 5, 12, 0, 0);
        var appKey = new Platform.Config.AppConfig().AppKey;
        using var game = new TimersGame(new Dictionary<string, object?>
        {
            ["hourlyPlayTimeByGame"] = TimersGame.Map(appKey, TimersGame.At(t.AddHours(-1))),
        }, fixedTime: t);
        // Counted from here, so the checks made during sign-in are left out.
        var before = game.Server.RequestCount;
        for (var i = 0; i < 40; i++)
        {
            game.Game.Host.Advance(TimeSpan.FromSeconds(1));
            game.SettleCheck();
        }
        // Pauses of 1, 1, 2, 4, 8, 16 seconds: a handful of checks in 40 seconds, not one per frame.
        var asked = game.Server.RequestCount - before;
        Assert.InRange(asked, 3, 8);
        Assert.False(game.Enabled("hourlySpinButton"));

        // Once the source moves on, the next check opens the entry.
        game.Fixed = t.AddSeconds(5);
        // One second more than the longest pause, so a check falls due whatever pause the source
        // had reached.
        game.Game.Host.Advance(TimeSpan.FromSeconds(TimeContoller.MaxZeroRecheckSeconds + 1));
        game.SettleCheck();
        Assert.Equal(TimedEntry.PlayNowText, game.Text("hourlySpinCountDownText"));
    }
}
