namespace Broadside.Engine.Storage;

/// <summary>
/// One running game per save: an exclusive lock on save.db.lock beside the save, held for the
/// life of the process. The system frees it when the process ends, however it ends.
/// </summary>
public sealed class SaveLock : IDisposable
{
    public const string FileName = "save.db.lock";

    readonly FileStream stream;

    public string FilePath { get; }

    SaveLock(string path, FileStream stream)
    {
        FilePath = path;
        this.stream = stream;
    }

    public enum Outcome { Acquired, HeldByAnother, Unavailable }

    /// <summary>
    /// Takes the lock for the save in <paramref name="directory"/>. HeldByAnother: another running
    /// copy has it. Unavailable: the lock file cannot be made (read-only folder...), see <paramref name="problem"/>.
    /// </summary>
    public static Outcome TryAcquire(string directory, out SaveLock? saveLock, out string? problem)
    {
        saveLock = null;
        problem = null;
        string path = Path.Combine(Path.GetFullPath(directory), FileName);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            // On Unix, FileShare.None takes a non-blocking flock: advisory, per open file, released by the kernel on exit.
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            saveLock = new SaveLock(path, stream);
            return Outcome.Acquired;
        }
        catch (IOException e) when (IsSharingViolation(e))
        {
            problem = e.Message;
            return Outcome.HeldByAnother;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            problem = e.Message;
            return Outcome.Unavailable;
        }
    }

    // ERROR_SHARING_VIOLATION / ERROR_LOCK_VIOLATION, which .NET also reports for a held flock on Unix.
    static bool IsSharingViolation(IOException e) => (e.HResult & 0xFFFF) is 32 or 33 || e.HResult == 11 /* EWOULDBLOCK */;

    public void Dispose() => stream.Dispose();
}
