namespace Broadside.Desktop.Tests;

/// <summary>The pacer on a fake clock in microseconds whose sleeps overshoot the way a real one does.</summary>
public class FramePacerTests
{
    sealed class FakeClock
    {
        public long now;
        public int sleeps;
        public FramePacer Pacer(long sleepOvershoot) => new(() => now, 1_000_000, ms => { now += ms * 1000 + sleepOvershoot; sleeps++; }, () => now += 20);
    }

    /// <summary>Runs frames of the given work (µs each, by frame) and returns when each frame started.</summary>
    static long[] Run(FakeClock clock, FramePacer pacer, int frames, Func<int, long> work)
    {
        var starts = new long[frames];
        for (int f = 0; f < frames; f++)
        {
            pacer.Wait();
            starts[f] = clock.now;
            clock.now += work(f);
        }
        return starts;
    }

    [Theory]
    [InlineData(1000L, 150L)]   // a light frame, a sleep that wakes late
    [InlineData(5000L, 1900L)]  // a heavy frame, a sleep that wakes very late
    [InlineData(8000L, 0L)]     // nearly the whole period of work
    public void The_rate_holds_at_the_cap_whatever_the_work_and_the_sleep_overshoot(long workMicros, long overshoot)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(overshoot);
        pacer.SetRate(120);
        var starts = Run(clock, pacer, 1201, _ => workMicros);

        // 1200 periods of 8333 µs: ten seconds to within a few spins, never a frame early.
        Assert.InRange(starts[^1] - starts[0], 1200 * 8333L, 1200 * 8333L + 100);
        for (int f = 1; f < starts.Length; f++)
            Assert.True(starts[f] - starts[0] >= f * 8333L, $"frame {f} started early");
    }

    [Fact]
    public void A_stall_starts_the_next_frame_at_once_and_then_a_whole_period_apart_without_a_burst()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(100);
        pacer.SetRate(120);
        var starts = Run(clock, pacer, 20, f => f == 10 ? 50_000 : 2000);

        Assert.Equal(starts[10] + 50_000, starts[11]);
        for (int f = 12; f < 20; f++) Assert.InRange(starts[f] - starts[11], (f - 11) * 8333L, (f - 11) * 8333L + 40);
    }

    [Fact]
    public void Unpaced_it_never_waits()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(100);
        pacer.SetRate(120);
        pacer.SetRate(0);
        var starts = Run(clock, pacer, 10, _ => 1000);
        Assert.Equal(9000, starts[^1] - starts[0]);
        Assert.Equal(0, clock.sleeps);
    }
}
