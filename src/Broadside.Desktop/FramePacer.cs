using Stopwatch = System.Diagnostics.Stopwatch;

namespace Broadside.Desktop;

/// <summary>
/// Holds the frame rate at its cap. Each frame starts at a deadline that advances by exactly one
/// period, so the time a frame spends waiting, and the sleep's own overshoot, never push the next
/// frame later the way a wait for "period minus this frame's work" does. The wait sleeps while
/// the deadline is far and spins for the last fraction, where a sleep would overshoot.
/// A frame that runs more than a period late moves the deadline to now instead of racing to catch up.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> now;
    readonly Action<int> sleepMilliseconds;
    readonly Action spin;
    readonly long frequency, spinTicks;
    long period, deadline;

    public FramePacer() : this(Stopwatch.GetTimestamp, Stopwatch.Frequency, Thread.Sleep, static () => Thread.SpinWait(64)) { }

    /// <summary>On a clock of <paramref name="frequency"/> ticks a second, with its own sleep and spin (tests use a fake one).</summary>
    internal FramePacer(Func<long> now, long frequency, Action<int> sleepMilliseconds, Action spin)
    {
        this.now = now;
        this.frequency = frequency;
        this.sleepMilliseconds = sleepMilliseconds;
        this.spin = spin;
        // Sleep(1) on Linux wakes 1.05 to 1.2 ms later, more on a busy machine: spin the last two milliseconds.
        spinTicks = frequency / 500;
    }

    /// <summary>Frames per second to hold; 0 leaves frames unpaced.</summary>
    public int Rate { get; private set; }

    public void SetRate(int framesPerSecond)
    {
        int rate = Math.Max(framesPerSecond, 0);
        if (rate == Rate) return;
        Rate = rate;
        period = rate > 0 ? frequency / rate : 0;
        deadline = now();
    }

    /// <summary>Waits until the next frame is due; returns at once when unpaced or late.</summary>
    public void Wait()
    {
        if (period == 0) return;
        long t = now();
        if (t - deadline > period) deadline = t; // after a stall: no burst of short frames
        for (long left = deadline - t; left > 0; left = deadline - now())
        {
            if (left > spinTicks) sleepMilliseconds(Math.Max(1, (int)((left - spinTicks) * 1000 / frequency)));
            else spin();
        }
        deadline += period;
    }
}
