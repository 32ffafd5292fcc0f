/*
 * Pins down when the one-time settling after startup and the later heap trims happen, and which
 * memory mappings are picked for reclaim. Time is handed to Tick as a number, so the tests jump
 * ahead without waiting. FirstFrameShown starts the clock; an idle Tick settles after Delay, a
 * busy one only at Deadline, and from then on idle ticks trim once per TrimInterval. Tick returns
 * true when it ran one of the two callbacks, which Make counts.
 */
using Zentarra.Desktop.Hosting;

namespace Zentarra.Tests.Desktop;

public class StartupSettleTests
{
    /// <summary>
    /// A class, so the callbacks and the test share one instance; a struct would be copied into the
    /// returned tuple and the test would read stale zeros.
    /// </summary>
    private sealed class Counts
    {
        public int Settles, Trims;
    }

    private static (StartupSettle Settle, Counts Counts) Make()
    {
        var counts = new Counts();
        return (new StartupSettle(() => counts.Settles++, () => counts.Trims++), counts);
    }

    [Fact]
    public void Nothing_happens_before_the_first_frame_or_too_soon_after_it()
    {
        var (s, n) = Make();
        Assert.False(s.Tick(100, idle: true));
        s.FirstFrameShown(100);
        // Had this call restarted the clock at 101, the tick at 100 + Delay would still be too
        // early and return false.
        s.FirstFrameShown(101); // only the first one counts
        Assert.False(s.Tick(100 + StartupSettle.Delay - 0.01, idle: true));
        Assert.Equal(0, n.Settles);
        Assert.True(s.Tick(100 + StartupSettle.Delay, idle: true));
        Assert.Equal(1, n.Settles);
        Assert.True(s.Done);
    }

    [Fact]
    public void A_busy_window_settles_at_the_deadline_and_only_once()
    {
        var (s, n) = Make();
        s.FirstFrameShown(0);
        // Delay has passed, so only the busy window holds settling back.
        Assert.False(s.Tick(StartupSettle.Delay + 0.5, idle: false));
        Assert.False(s.Tick(StartupSettle.Deadline - 0.01, idle: false));
        Assert.True(s.Tick(StartupSettle.Deadline, idle: false));
        // Idle now, but settling is used up and the first trim is not yet due.
        Assert.False(s.Tick(StartupSettle.Deadline + 0.1, idle: true));
        Assert.Equal((1, 0), (n.Settles, n.Trims));
    }

    [Fact]
    public void Later_the_heap_is_trimmed_at_idle_moments_every_interval()
    {
        var (s, n) = Make();
        s.FirstFrameShown(0);
        Assert.True(s.Tick(2, idle: true));
        // The first trim is counted from the settling at 2, not from the first frame at 0.
        double next = 2 + StartupSettle.TrimInterval;
        Assert.False(s.Tick(next - 0.01, idle: true));
        // A busy window puts off a trim that is due without dropping it: the idle tick at next + 1
        // makes up for it.
        Assert.False(s.Tick(next, idle: false));
        Assert.True(s.Tick(next + 1, idle: true));
        Assert.False(s.Tick(next + 2, idle: true));
        // The following interval starts at the late trim, next + 1, so lateness shifts the
        // schedule.
        Assert.True(s.Tick(next + 1 + StartupSettle.TrimInterval, idle: true));
        Assert.Equal((1, 2), (n.Settles, n.Trims));
    }

    [Fact]
    public void Only_the_shader_compilers_read_only_private_mappings_are_offered_for_reclaim()
    {
        // Lines in the format of Linux's /proc maps. The writable, shared, other-library,
        // anonymous and malformed ones must be passed over; the fifth must be picked despite a
        // space in its path and the "(deleted)" suffix.
        var maps = new[]
        {
            "7fab1ce00000-7fab2357c000 r-xp 00000000 fe:00 331793                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7fab2357d000-7fab23d9b000 r--p 0677c000 fe:00 331793                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7fab23d9b000-7fab23de1000 rw-p 06f9a000 fe:00 331793                     /usr/lib/x86_64-linux-gnu/libLLVM-15.so.1",
            "7fab30000000-7fab30001000 r--s 00000000 fe:00 331793                     /usr/lib/libLLVM.so.18.1",
            "7fab31000000-7fab31002000 r-xp 00000000 fe:00 1                          /opt/my libs/libLLVM.so.18.1 (deleted)",
            "7fab28690000-7fab296da000 r-xp 00090000 fe:00 10182657                   /usr/lib/x86_64-linux-gnu/dri/swrast_dri.so",
            "7fab29e94000-7fab2a051000 rw-p 00000000 00:00 0 ",
            "garbage line",
            "zz-yy r-xp 0 0 0 /usr/lib/libLLVM-15.so.1",
        };
        var picked = StartupSettle.ReclaimableMappings(maps).ToArray();
        Assert.Equal(new (long, long)[]
        {
            (0x7fab1ce00000, 0x7fab2357c000),
            (0x7fab2357d000, 0x7fab23d9b000),
            (0x7fab31000000, 0x7fab31002000),
        }, picked.Select(m => ((long)m.Start, (long)m.End)));
    }
}
