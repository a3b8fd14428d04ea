using System.Runtime.InteropServices;
using Broadside.Engine.Logging;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;

namespace Broadside.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var (options, error) = CommandLine.Parse(args);
        if (options == null)
        {
            Console.Error.WriteLine(error);
            return ExitCode.BadCommandLine;
        }
        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return ExitCode.Ok;
        }

        using var session = new Session(DataDirectory.Resolve(options.DataDir));
        AppDomain.CurrentDomain.UnhandledException += (_, e) => session.LogCrash(e.ExceptionObject);
        try
        {
            return Run(options, session);
        }
        catch (Exception e)
        {
            session.LogCrash(e);
            return ExitCode.Unexpected;
        }
    }

    static int Run(Options options, Session session)
    {
        string? noDisplay = NoDisplayReason();
        if (noDisplay != null)
            return Fail(ExitCode.NoDisplay, $"Broadside needs a display: {noDisplay}. On a machine without a screen run it under a virtual one, e.g. xvfb-run -a dotnet run --project src/Broadside.Desktop");

        // A wrong tuning value stops the game here, before a window opens, saying where it is.
        try
        {
            _ = Broadside.Game.Content.Balance.Current;
        }
        catch (Broadside.Game.Content.BalanceException e)
        {
            return Fail(ExitCode.BadBalance, "Broadside cannot start: " + e.Message);
        }

        // Checked now rather than after the frames have run: a path that can never be written is a typo.
        if (options.ScreenshotPath != null && ScreenshotPathProblem(options.ScreenshotPath) is { } shotProblem)
            return Fail(ExitCode.ScreenshotFailed, shotProblem);

        if (!session.OpenSave(options.ResetSave))
            return Fail(ExitCode.SaveInUse, $"The save in {session.DataDir} is in use by another running copy of Broadside; close that one first (or give this one its own --data-dir).");

        using var host = new DesktopHost(options, GameBuild.Scenes, session.Store!);
        // Ctrl+C and a polite kill end the loop at the next frame; the save is closed on the way out.
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, c => Stop(c, host));
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, c => Stop(c, host));
        if (OperatingSystem.IsLinux())
        {
            X11.OnConnectionLost(() =>
            {
                Debug.LogError("The connection to the display was lost; the save is closed and the game ends.");
                session.Dispose();
                Environment.Exit(ExitCode.DisplayLost);
            });
            X11.OnRequestFailed((error, request) =>
            {
                Debug.LogError($"The display refused a request (X error {error}, request {request}), e.g. because another program destroyed the window; the save is closed and the game ends.");
                session.Dispose();
                Environment.Exit(ExitCode.DisplayError);
            });
        }
        Debug.Log($"Broadside started, playing the save at {session.Store!.FilePath}.");
        return host.Run();
    }

    static void Stop(PosixSignalContext context, DesktopHost host)
    {
        context.Cancel = true;
        Debug.Log($"{context.Signal} received: saving and closing.");
        host.RequestStop();
    }

    static int Fail(int code, string message)
    {
        Debug.LogError(message);
        return code;
    }

    /// <summary>Why no window can open here, or null when one can (or when we cannot tell).</summary>
    static string? NoDisplayReason()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
            return string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) ? "no DISPLAY is set" : null;
        return X11.ServerAnswers() == false ? $"no X server answers on DISPLAY={display}" : null;
    }

    static string? ScreenshotPathProblem(string path)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full)) return $"The screenshot cannot be saved to {full}: that is a folder.";
        try
        {
            string? dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"The screenshot cannot be saved to {full}: its folder cannot be made ({e.Message}).";
        }
    }

    /// <summary>The log, the save's lock and the save itself, closed once however the game ends.</summary>
    sealed class Session : IDisposable
    {
        readonly ConsoleLogSink console = new();
        readonly FileLogSink? file;
        readonly object gate = new();
        SaveLock? saveLock;
        bool disposed;

        public string DataDir { get; }
        public SqliteKeyValueStore? Store { get; private set; }

        public Session(string dataDir)
        {
            DataDir = dataDir;
            Debug.AddSink(console);
            try
            {
                file = new FileLogSink(Path.Combine(dataDir, "broadside.log"));
                Debug.AddSink(file);
            }
            catch (Exception e)
            {
                Debug.LogWarning($"No log file in {dataDir}: {e.Message}");
            }
        }

        /// <summary>Takes the save's lock and opens it; false when another running copy holds it.</summary>
        public bool OpenSave(bool reset)
        {
            var outcome = SaveLock.TryAcquire(DataDir, out saveLock, out string? problem);
            if (outcome == SaveLock.Outcome.HeldByAnother) return false;
            // Without the lock another copy could write at the same time: read the save, never write it.
            Store = outcome == SaveLock.Outcome.Acquired
                ? SqliteKeyValueStore.Open(DataDir)
                : SqliteKeyValueStore.OpenReadOnly(DataDir, $"its lock file {Path.Combine(DataDir, SaveLock.FileName)} could not be made ({problem})");
            if (reset)
            {
                Store.DeleteAll();
                Debug.Log($"Save at {Store.FilePath} reset.");
            }
            return true;
        }

        public void LogCrash(object error)
        {
            // One line on the console, the whole story in the log file.
            string summary = error is Exception e ? $"{e.GetType().Name}: {e.Message}" : error.ToString() ?? "unknown error";
            Console.Error.WriteLine($"[error] Broadside stopped on an unexpected error: {summary} (details in {Path.Combine(DataDir, "broadside.log")})");
            file?.Write(LogType.Error, "Broadside stopped on an unexpected error: " + error);
        }

        static void Try(Action step)
        {
            try { step(); }
            catch (Exception e) { Console.Error.WriteLine($"[error] While closing: {e.GetType().Name}: {e.Message}"); }
        }

        public void Dispose()
        {
            lock (gate)
            {
                if (disposed) return;
                disposed = true;
                // Each step alone: the save must close even when the log cannot.
                Try(() => Store?.Dispose());
                Try(() => saveLock?.Dispose());
                if (file != null) { Debug.RemoveSink(file); Try(file.Dispose); }
                Debug.RemoveSink(console);
            }
        }
    }
}
