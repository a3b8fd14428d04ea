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

    [Theory]
    [InlineData(1000L, 150L, 0L)]
    [InlineData(5000L, 1900L, 300L)] // sleeps that wake very late, polls that cost a lot
    [InlineData(8000L, 0L, 50L)]
    public void A_polling_wait_reads_input_every_millisecond_or_so_and_last_just_before_the_frame_and_keeps_the_rate(long workMicros, long overshoot, long pollCost)
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(overshoot);
        pacer.SetRate(120);
        var polls = new List<long>();
        void Poll() { polls.Add(clock.now); clock.now += pollCost; }
        var starts = new long[601];
        var waitsFrom = new long[601];
        for (int f = 0; f < starts.Length; f++)
        {
            waitsFrom[f] = clock.now;
            pacer.Wait(Poll);
            starts[f] = clock.now;
            clock.now += workMicros;
        }

        Assert.InRange(starts[^1] - starts[0], 600 * 8333L, 600 * 8333L + 100 + pollCost);
        for (int f = 1; f < starts.Length; f++)
        {
            Assert.True(starts[f] - starts[0] >= f * 8333L, $"frame {f} started early");
            var during = polls.Where(p => p >= waitsFrom[f] && p <= starts[f]).ToList();
            Assert.True(during.Count > 0 && starts[f] - during[^1] == pollCost, $"frame {f} did not poll as its wait ended");
            long gap = during.Prepend(waitsFrom[f]).Zip(during, (a, b) => b - a).Max();
            Assert.True(gap <= 1000 + overshoot + 20 + pollCost, $"frame {f} went {gap} µs of its wait unpolled");
        }
    }

    [Fact]
    public void A_late_frame_is_not_polled_again_and_an_unpaced_one_never()
    {
        var clock = new FakeClock();
        var pacer = clock.Pacer(100);
        int polls = 0;
        pacer.SetRate(120);
        pacer.Wait(() => polls++);
        clock.now += 20_000; // the frame's own poll, as it ended, is the freshest there is
        pacer.Wait(() => polls++);
        Assert.Equal(0, polls);
        pacer.SetRate(0);
        pacer.Wait(() => polls++);
        Assert.Equal(0, polls);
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
