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

/// <summary>
/// Appends time-stamped log lines to a file, flushed line by line. Past a size limit the file
/// rolls over: it becomes &lt;name&gt;.1 (replacing the older one) and a new file starts.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    readonly string path;
    readonly long maxBytes;
    readonly object gate = new();
    StreamWriter? writer;
    long length;
    bool disposed;
    bool cannotRoll;  // a failed rename is not retried on every line

    public FileLogSink(string path, long maxBytes = DefaultMaxBytes)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        this.path = Path.GetFullPath(path);
        this.maxBytes = maxBytes;
        Directory.CreateDirectory(Path.GetDirectoryName(this.path)!);
        writer = OpenWriter();
        if (length >= maxBytes) RollOver();
    }

    /// <summary>Where the previous file goes when this one rolls over.</summary>
    public string OldFilePath => path + ".1";

    StreamWriter OpenWriter()
    {
        var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        length = stream.Length;
        return new StreamWriter(stream) { AutoFlush = true };
    }

    public void Write(LogType type, string message)
    {
        lock (gate)
        {
            if (disposed) return;
            string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {type,-7} {message}";
            try
            {
                writer ??= OpenWriter();  // reopened after a failure, e.g. once a full disk has room again
                writer.WriteLine(line);
                length += writer.Encoding.GetByteCount(line) + writer.Encoding.GetByteCount(writer.NewLine);
                if (length >= maxBytes && !cannotRoll) RollOver();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // A full disk must not take the game down with its log: drop the stuck buffer, try again next line.
                Discard();
            }
        }
    }

    void Discard()
    {
        try { writer?.Dispose(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* the unwritten lines are lost, the file is closed */ }
        writer = null;
    }

    void RollOver()
    {
        writer?.Dispose();
        writer = null;
        try
        {
            File.Move(path, OldFilePath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cannot rename (a read-only folder...): keep appending rather than lose lines.
            cannotRoll = true;
        }
        writer = OpenWriter();
    }

    public void Dispose()
    {
        lock (gate)
        {
            disposed = true;
            Discard();
        }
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
