using System.Diagnostics.Tracing;

namespace Broadside.Bench;

/// <summary>
/// Names what a steady allocation is made of: the runtime reports a sample about every 100 KB
/// allocated, with the type of the object that crossed the line. Long runs give a fair picture.
/// </summary>
sealed class AllocationTrace : EventListener
{
    readonly Dictionary<string, int> samples = new();
    bool on;

    protected override void OnEventSourceCreated(EventSource source)
    {
        // Keyword 0x1 is the collector's; AllocationTick is at verbose level.
        if (source.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    public void Start() => on = true;

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventName is not { } name || !name.StartsWith("GCAllocationTick") || e.Payload == null || e.PayloadNames == null) return;
        int at = e.PayloadNames.IndexOf("TypeName");
        string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (samples) samples[type] = samples.GetValueOrDefault(type) + 1;
    }

    public void Report()
    {
        on = false;
        lock (samples)
            foreach (var (type, n) in samples.OrderByDescending(p => p.Value)) Console.WriteLine($"    {n,5} x ~100 KB  {type}");
    }
}
