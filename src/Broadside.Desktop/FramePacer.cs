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
    // Sleep(1) on Linux wakes 1.05 to 1.2 ms later; spin the last two milliseconds.
    static readonly long SpinTicks = Stopwatch.Frequency / 500;

    long period, deadline;

    /// <summary>Frames per second to hold; 0 or less leaves frames unpaced.</summary>
    public int Rate { get; private set; }

    public void SetRate(int framesPerSecond)
    {
        int rate = Math.Max(framesPerSecond, 0);
        if (rate == Rate) return;
        Rate = rate;
        period = rate > 0 ? Stopwatch.Frequency / rate : 0;
        deadline = Stopwatch.GetTimestamp();
    }

    /// <summary>Waits until the next frame is due; returns at once when unpaced or late.</summary>
    public void Wait()
    {
        if (period == 0) return;
        long now = Stopwatch.GetTimestamp();
        if (now - deadline > period) deadline = now; // resync after a stall: no burst of short frames
        for (long left = deadline - now; left > 0; left = deadline - Stopwatch.GetTimestamp())
        {
            if (left > SpinTicks) Thread.Sleep(Math.Max(1, (int)((left - SpinTicks) * 1000 / Stopwatch.Frequency)));
            else Thread.SpinWait(64);
        }
        deadline += period;
    }
}
