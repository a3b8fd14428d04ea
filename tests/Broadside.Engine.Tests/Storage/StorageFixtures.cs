using Broadside.Engine.Logging;

namespace Broadside.Engine.Tests.Storage;

/// <summary>A fresh folder under the system temp path, removed afterwards.</summary>
sealed class TempDir : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "broadside storage #%41 \\ " + Guid.NewGuid().ToString("N"));

    public TempDir() => Directory.CreateDirectory(Path);

    public string this[string name] => System.IO.Path.Combine(Path, name);

    public string[] FileNames() => Directory.GetFileSystemEntries(Path).Select(System.IO.Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { /* a leftover temp folder must not fail the run */ }
    }
}

/// <summary>
/// Listens to the engine log, keeping only lines that mention <c>filter</c> (a temp path),
/// because tests in other classes log at the same time.
/// </summary>
sealed class LogCapture : IDisposable
{
    readonly MemoryLogSink sink = new();
    readonly string filter;

    public LogCapture(string filter)
    {
        this.filter = filter;
        Debug.AddSink(sink);
    }

    public string[] Of(LogType type) =>
        sink.Lines.Where(l => l.type == type && l.message.Contains(filter, StringComparison.Ordinal)).Select(l => l.message).ToArray();

    public void Dispose() => Debug.RemoveSink(sink);
}
