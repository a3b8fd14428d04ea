namespace Broadside.Engine.Logging;

public enum LogType { Log, Warning, Error }

/// <summary>Receives every line written to the engine's debug log.</summary>
public interface ILogSink
{
    void Write(LogType type, string message);
}

/// <summary>
/// The engine's debug log. Lines go to every registered sink; with no sink they are dropped,
/// so tests stay quiet unless they listen.
/// </summary>
public static class Debug
{
    static readonly object gate = new();
    static ILogSink[] sinks = Array.Empty<ILogSink>();

    public static void AddSink(ILogSink sink)
    {
        lock (gate) sinks = [.. sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (gate) sinks = sinks.Where(s => s != sink).ToArray();
    }

    public static void Log(object? message) => Write(LogType.Log, message);
    public static void LogWarning(object? message) => Write(LogType.Warning, message);
    public static void LogError(object? message) => Write(LogType.Error, message);

    public static void Write(LogType type, object? message)
    {
        var current = sinks;
        if (current.Length == 0) return;
        string text = message?.ToString() ?? "Null";
        foreach (var sink in current)
        {
            try { sink.Write(type, text); }
            catch { /* a failing sink must never take the game down */ }
        }
    }
}

/// <summary>Writes log lines to standard error with a level prefix.</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogType type, string message)
    {
        var prefix = type switch { LogType.Warning => "[warning] ", LogType.Error => "[error] ", _ => "" };
        Console.Error.WriteLine(prefix + message);
    }
}

/// <summary>Appends time-stamped log lines to a file, flushed line by line.</summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    readonly StreamWriter writer;
    readonly object gate = new();

    public FileLogSink(string path)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        writer = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
    }

    public void Write(LogType type, string message)
    {
        lock (gate) writer.WriteLine($"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {type,-7} {message}");
    }

    public void Dispose()
    {
        lock (gate) writer.Dispose();
    }
}

/// <summary>Keeps lines in memory; tests read them back.</summary>
public sealed class MemoryLogSink : ILogSink
{
    readonly object gate = new();
    readonly List<(LogType type, string message)> lines = new();

    public void Write(LogType type, string message)
    {
        lock (gate) lines.Add((type, message));
    }

    public IReadOnlyList<(LogType type, string message)> Lines
    {
        get { lock (gate) return lines.ToArray(); }
    }

    public void Clear()
    {
        lock (gate) lines.Clear();
    }
}
