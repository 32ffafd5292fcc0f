/*
 * Follows reminders from scheduling through delivery to cancelling, and across a restart of the
 * notification center. A manual clock decides what is due, and DeliverDue moves due reminders to
 * the delivered list and returns how many it moved. A channel has to be registered before
 * something is scheduled on it. Centers over the same temporary folder share state through a file,
 * which the restart and damaged-file tests depend on.
 */
using System.Diagnostics;
using Zentarra.Local.Device;
using Zentarra.Local.Tests.Auth;
using Zentarra.Platform.Device;

namespace Zentarra.Local.Tests.Device;

public sealed class LocalNotificationTests : IAsyncLifetime
{
    private static readonly NotificationChannel Hourly = new("hourly", "Default Channel", "Zentarra", NotificationImportance.High);
    private readonly TempFolder _dir = new();
    private readonly ManualClock _clock = new();
    private readonly List<ProcessStartInfo> _notifier = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits before each test; the null is never seen by a
    /// test body.
    /// </summary>
    private LocalNotificationCenter _center = null!;

    public Task InitializeAsync()
    {
        _center = NewCenter();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The center goes first because it keeps its file in the folder that is deleted next.
        await _center.DisposeAsync();
        _dir.Dispose();
    }

    /// <summary>
    /// Records the start request instead of running a program. The lock allows for calls from
    /// another thread.
    /// </summary>
    private LocalNotificationCenter NewCenter() => new(_dir.Path, _clock, info => { lock (_notifier) _notifier.Add(info); return true; });

    /// <summary>
    /// The due time counts from the clock's reading at this call, so advancing the clock before or
    /// after scheduling makes a difference.
    /// </summary>
    private LocalNotification In(TimeSpan ahead, string text = "Hourly Spin Is Now Ready! Spin for your reward!") =>
        new("Zentarra", text, _clock.UtcNow + ahead);

    [Fact]
    public void A_reminder_is_shown_when_its_time_comes_and_stays_in_the_tray_until_cancelled()
    {
        _center.RegisterChannel(Hourly);
        var id = _center.Schedule(In(TimeSpan.FromMinutes(60)), "hourly");
        var shown = new List<ScheduledNotification>();
        _center.NotificationShown += (_, e) => shown.Add(e.Notification);

        // At 59 of 60 minutes nothing is due. One more minute lands exactly on the due time, which
        // already counts as due.
        _clock.Advance(TimeSpan.FromMinutes(59));
        Assert.Equal(0, _center.DeliverDue());
        Assert.Equal(NotificationStatus.Scheduled, _center.GetStatus(id));

        _clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(1, _center.DeliverDue());
        // The event may be raised on another thread, so the test waits for it before reading the
        // list.
        Assert.True(SpinWait.SpinUntil(() => shown.Count == 1, TimeSpan.FromSeconds(10)));
        Assert.Equal(id, shown[0].Id);
        Assert.Equal(NotificationStatus.Delivered, _center.GetStatus(id));
        Assert.Equal([id], _center.GetDelivered().Select(n => n.Id));
        // A delivered reminder is not delivered again while it stays in the tray.
        Assert.Equal(0, _center.DeliverDue());

        // Cancelling also works after delivery: it takes the reminder out of the tray, and its id
        // is then unknown.
        _center.Cancel(id);
        Assert.Equal(NotificationStatus.Unknown, _center.GetStatus(id));
        Assert.Empty(_center.GetDelivered());
    }

    [Fact]
    public void A_due_reminder_reads_as_delivered_even_before_the_host_steps_a_frame()
    {
        _center.RegisterChannel(Hourly);
        var id = _center.Schedule(In(TimeSpan.FromMinutes(60)), "hourly");

        _clock.Advance(TimeSpan.FromMinutes(61));

        // Asking for the status settles what is due by itself. That is why DeliverDue, called
        // afterwards, finds nothing left and returns 0.
        Assert.Equal(NotificationStatus.Delivered, _center.GetStatus(id));
        Assert.Equal(0, _center.DeliverDue());
    }

    [Fact]
    public void Scheduling_twice_gives_two_ids_and_both_fire()
    {
        _center.RegisterChannel(Hourly);
        var first = _center.Schedule(In(TimeSpan.FromMinutes(60)), "hourly");
        var second = _center.Schedule(In(TimeSpan.FromMinutes(61)), "hourly");

        _clock.Advance(TimeSpan.FromHours(2));
        Assert.Equal(2, _center.DeliverDue());

        Assert.NotEqual(first, second);
        // The delivered list runs from newest to oldest: the reminder due at 61 minutes comes
        // before the one due at 60.
        Assert.Equal([second, first], _center.GetDelivered().Select(n => n.Id));
        _center.ClearDelivered();
        Assert.Empty(_center.GetDelivered());
    }

    [Fact]
    public void A_desktop_notification_is_sent_with_an_argument_list_when_notify_send_is_present()
    {
        _center.RegisterChannel(Hourly);
        // Zero delay makes it due at once. The text is full of shell syntax and must arrive
        // unchanged as one argument.
        _center.Schedule(In(TimeSpan.Zero, "$(touch /tmp/x); `id`"), "hourly");

        _center.DeliverDue();

        // The outcome depends on the machine: without notify-send on the path, no process may be
        // started at all.
        if (!ProcessLauncher.IsOnPath("notify-send"))
        {
            Assert.Empty(_notifier);
            return;
        }
        var info = Assert.Single(_notifier);
        Assert.Equal("notify-send", info.FileName);
        Assert.False(info.UseShellExecute);
        // The "--" ends the options, so a title or text that begins with a dash is not read as
        // one.
        Assert.Equal(["--app-name=Zentarra", "--", "Zentarra", "$(touch /tmp/x); `id`"], info.ArgumentList);
    }

    [Fact]
    public void Scheduling_on_an_unknown_channel_fails_with_its_name()
    {
        var e = Assert.Throws<InvalidOperationException>(() => _center.Schedule(In(TimeSpan.FromMinutes(1)), "daily"));
        Assert.Contains("daily", e.Message);
    }

    [Fact]
    public async Task Reminders_survive_a_restart_and_those_due_meanwhile_show_at_the_next_start()
    {
        _center.RegisterChannel(Hourly);
        var id = _center.Schedule(In(TimeSpan.FromMinutes(60)), "hourly");
        // The first center is still open when the second one loads, so the reminder must be on
        // disk before that.
        await _center.FlushAsync();

        _clock.Advance(TimeSpan.FromHours(3));
        await using var restarted = NewCenter();
        // Though overdue by two hours, the reminder is still listed as scheduled until the new
        // center delivers it.
        Assert.Equal([id], restarted.GetScheduled().Select(n => n.Id));
        Assert.Equal(1, restarted.DeliverDue());
        Assert.Equal(NotificationStatus.Delivered, restarted.GetStatus(id));
        Assert.Contains(Hourly, restarted.Channels);

        // Ids keep counting up across runs.
        var next = restarted.Schedule(In(TimeSpan.FromMinutes(1)), "hourly");
        Assert.True(next > id);
    }

    [Fact]
    public async Task A_damaged_file_is_set_aside_and_scheduling_goes_on()
    {
        // Closed first, so the old center cannot write over the damaged text. The new one takes
        // its place in the field and is disposed after the test.
        await _center.DisposeAsync();
        await File.WriteAllTextAsync(Path.Combine(_dir.Path, LocalNotificationCenter.FileName), "[not json");

        _center = NewCenter();
        _center.RegisterChannel(Hourly);

        Assert.True(_center.Schedule(In(TimeSpan.FromMinutes(1)), "hourly") > 0);
        // The unreadable content is kept under a ".bad" name rather than lost.
        Assert.True(File.Exists(Path.Combine(_dir.Path, LocalNotificationCenter.FileName + ".bad")));
    }
}
