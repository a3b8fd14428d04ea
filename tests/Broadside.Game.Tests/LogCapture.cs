using Broadside.Engine.Logging;

namespace Broadside.Game.Tests;

/// <summary>Collects the engine's log lines for the duration of a test.</summary>
internal sealed class LogCapture : IDisposable
{
    public readonly MemoryLogSink Sink = new();
    public LogCapture() => Debug.AddSink(Sink);
    public IEnumerable<string> Errors => Sink.Lines.Where(l => l.type == LogType.Error).Select(l => l.message);
    public IEnumerable<string> Warnings => Sink.Lines.Where(l => l.type == LogType.Warning).Select(l => l.message);
    public void Dispose() => Debug.RemoveSink(Sink);
}
