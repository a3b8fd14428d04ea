using Broadside.Engine.Logging;
using Broadside.Game.Core;

namespace Broadside.Game.Tests;

/// <summary>
/// Collects the engine's log lines for the duration of a test. The game's own logger is silent
/// in release builds, so the capture switches it on: a test hears the same lines in any build.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    public readonly MemoryLogSink Sink = new();
    readonly bool loggerWas = Logger.enabled;

    public LogCapture()
    {
        Logger.enabled = true;
        Debug.AddSink(Sink);
    }

    public IEnumerable<string> Errors => Sink.Lines.Where(l => l.type == LogType.Error).Select(l => l.message);
    public IEnumerable<string> Warnings => Sink.Lines.Where(l => l.type == LogType.Warning).Select(l => l.message);

    public void Dispose()
    {
        Debug.RemoveSink(Sink);
        Logger.enabled = loggerWas;
    }
}
