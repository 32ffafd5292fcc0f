/*
 * Checks when FramePacer lets the main loop run a frame and how long it may sleep in between.
 * FrameRan records the time of a frame, whether something animates, the next routine wake-up and
 * the position within the wall-clock second; ShouldRunFrame and SleepFor then answer for a given
 * time. Times are passed in as plain seconds, so the tests need no real clock or waiting.
 */
using Zentarra.Desktop.Hosting;

namespace Zentarra.Tests.Desktop;

public class FramePacerTests
{
    [Fact]
    public void The_first_loop_runs_a_frame()
    {
        Assert.True(new FramePacer().ShouldRunFrame(0));
    }

    [Fact]
    public void While_something_animates_every_loop_runs_a_frame()
    {
        var p = new FramePacer();
        // The same time, 10, is accepted again, so animation is not held back by any minimum gap.
        p.FrameRan(10, animating: true, nextWakeIn: null, wallSecondsFraction: 0.3);
        Assert.True(p.ShouldRunFrame(10));
        Assert.True(p.ShouldRunFrame(10.001));
    }

    [Fact]
    public void An_idle_screen_waits_for_the_next_half_second_of_the_wall_clock()
    {
        var p = new FramePacer();
        // 0.3 s into a wall-clock second: the next boundary is 0.2 s away.
        p.FrameRan(10, animating: false, nextWakeIn: null, wallSecondsFraction: 0.3);
        Assert.False(p.ShouldRunFrame(10.1));
        Assert.False(p.ShouldRunFrame(10.199));
        Assert.True(p.ShouldRunFrame(10.21));
    }

    [Fact]
    public void A_countdown_ticking_on_whole_seconds_is_refreshed_just_after_each_second()
    {
        var p = new FramePacer();
        p.FrameRan(5, animating: false, nextWakeIn: null, wallSecondsFraction: 0.9);
        // 0.1 s to the next whole second, plus a few milliseconds so the new second has begun.
        Assert.False(p.ShouldRunFrame(5.0999));
        Assert.True(p.ShouldRunFrame(5.11));
    }

    /// <summary>
    /// At 0.1 s into the second the next half-second boundary is 0.4 s away. A wake-up in 0.05 s
    /// comes first, while one in 0.45 s loses to the boundary, so the frame is due between 0.40 and
    /// 0.41.
    /// </summary>
    [Theory]
    [InlineData(0.05, 0.049, 0.051)]
    [InlineData(0.0, -0.001, 0.0)]
    [InlineData(0.45, 0.40, 0.41)]     // due after the next half-second boundary: the boundary comes first
    public void A_routine_wait_due_sooner_wakes_the_loop_then(double wakeIn, double before, double after)
    {
        var p = new FramePacer();
        p.FrameRan(0, animating: false, nextWakeIn: wakeIn, wallSecondsFraction: 0.1);
        Assert.False(p.ShouldRunFrame(before));
        Assert.True(p.ShouldRunFrame(after));
    }

    [Fact]
    public void Input_forces_a_frame_at_once()
    {
        var p = new FramePacer();
        p.FrameRan(0, animating: false, nextWakeIn: null, wallSecondsFraction: 0.1);
        Assert.False(p.ShouldRunFrame(0.1));
        // The same time gives false before this call and true after it, so the change comes from
        // Invalidate alone.
        p.Invalidate();
        Assert.True(p.ShouldRunFrame(0.1));
    }

    [Fact]
    public void Sleeps_between_polls_are_short_and_never_overshoot_what_is_due()
    {
        var p = new FramePacer();
        p.FrameRan(0, animating: false, nextWakeIn: 0.005, wallSecondsFraction: 0.1);
        // The upper bound is the 5 ms until the wake-up plus a small rounding allowance.
        Assert.InRange(p.SleepFor(0), 0.0, 0.0051);
        // With nothing due for half a second, the poll interval is the limit, so input is still
        // noticed soon.
        p.FrameRan(0, animating: false, nextWakeIn: null, wallSecondsFraction: 0.0);
        Assert.InRange(p.SleepFor(0), 0.0, FramePacer.PollInterval);
        // Long past the due time the answer is zero, not a negative duration that a sleep call
        // could refuse.
        Assert.Equal(0, p.SleepFor(100));
    }
}
