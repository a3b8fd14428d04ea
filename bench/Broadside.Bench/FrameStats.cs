using System.Diagnostics;

namespace Broadside.Bench;

/// <summary>
/// Per-frame time and bytes of a measured run, so every bench reports the same figures:
/// mean, p99 and max milliseconds, bytes a frame, and how many frames allocated at all.
/// </summary>
sealed class FrameStats
{
    readonly double[] times;
    readonly long[] bytesOf;
    long total, worstBytes;
    int count, allocating;
    long began, bytesBefore;

    public FrameStats(int frames)
    {
        times = new double[frames];
        bytesOf = new long[frames];
    }

    public void Begin()
    {
        bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        began = Stopwatch.GetTimestamp();
    }

    public void End()
    {
        double ms = Stopwatch.GetElapsedTime(began).TotalMilliseconds;
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        if (count < times.Length)
        {
            bytesOf[count] = bytes;
            times[count++] = ms;
        }
        total += bytes;
        worstBytes = Math.Max(worstBytes, bytes);
        if (bytes > 0) allocating++;
    }

    /// <summary>Steps <paramref name="frames"/> single frames with <paramref name="step"/>, measuring each.</summary>
    public static FrameStats Measure(int frames, Action step)
    {
        var stats = new FrameStats(frames);
        for (int i = 0; i < frames; i++)
        {
            stats.Begin();
            step();
            stats.End();
        }
        return stats;
    }

    public double Mean => count == 0 ? 0 : times.AsSpan(0, count).ToArray().Average();
    public double MeanBytes => count == 0 ? 0 : total / (double)count;

    /// <summary>The <paramref name="n"/> slowest frames: index, milliseconds and bytes, to find what a spike is.</summary>
    public string Worst(int n)
    {
        var order = new int[count];
        for (int i = 0; i < count; i++) order[i] = i;
        Array.Sort(order, (a, b) => times[b].CompareTo(times[a]));
        return string.Join(", ", order.Take(n).Select(i => $"#{i} {times[i]:0.00} ms {bytesOf[i]} B"));
    }

    public override string ToString()
    {
        if (count == 0) return "no frames";
        var sorted = times.AsSpan(0, count).ToArray();
        Array.Sort(sorted);
        return $"mean {Mean:0.000} ms, p99 {sorted[Math.Min(count - 1, (int)(count * 0.99))]:0.000} ms, max {sorted[^1]:0.000} ms; " +
            $"{MeanBytes:0.0} bytes a frame, {allocating} of {count} frames allocating (worst {worstBytes} bytes)";
    }
}
