using Stopwatch = System.Diagnostics.Stopwatch;

namespace Broadside.Desktop;

/// <summary>
/// Holds the frame rate at its cap. Each frame starts at a deadline that advances by exactly one
/// period, so the time a frame spends waiting, and the sleep's own overshoot, never push the next
/// frame later the way a wait for "period minus this frame's work" does. The wait sleeps while
/// the deadline is far and spins for the last fraction, where a sleep would overshoot.
/// A frame that runs more than a period late moves the deadline to now instead of racing to catch up.
/// The wait can poll the window's input as it goes, so a click shorter than a frame is still seen.
/// </summary>
public sealed class FramePacer
{
    readonly Func<long> now;
    readonly Action<int> sleepMilliseconds;
    readonly Action spin;
    readonly long frequency, spinTicks, pollTicks;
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
        pollTicks = frequency / 1000;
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

    /// <summary>Waits until the next frame is due; returns at once when unpaced or late. A
    /// <paramref name="poll"/> runs about every millisecond of a wait and once as the wait ends.</summary>
    public void Wait(Action? poll = null)
    {
        if (period == 0) return;
        long t = now();
        if (t - deadline > period) deadline = t; // after a stall: no burst of short frames
        long nextPoll = t + pollTicks;
        bool waited = false;
        for (long left = deadline - t; left > 0; left = deadline - t)
        {
            waited = true;
            if (left <= spinTicks) spin();
            else if (poll != null) sleepMilliseconds(1);
            else sleepMilliseconds(Math.Max(1, (int)((left - spinTicks) * 1000 / frequency)));
            t = now();
            // Not in the last moments: the poll as the wait ends is close enough, and a late one would delay the frame.
            if (poll != null && t >= nextPoll && deadline - t > pollTicks / 4)
            {
                poll();
                t = now();
                nextPoll = t + pollTicks;
            }
        }
        // The freshest input for the frame; a late frame was polled as the last one ended.
        if (waited) poll?.Invoke();
        deadline += period;
    }
}
