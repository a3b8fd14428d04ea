/*
 * Gives the window tests a built game to run and a screen to run it on. Run waits for the game and
 * returns its exit code and output, Start hands back the live process, and RunWithoutDisplay
 * removes the screen variables. Xdotool sends input to the shared test display, which is chosen
 * once, on first need, and kept in static state for the whole test run.
 */
using System.Diagnostics;

namespace Broadside.Desktop.Tests;

/// <summary>
/// Runs the real game executable in a child process on a display: the one in DISPLAY, or a
/// private Xvfb started for the test run when there is none.
/// </summary>
internal static class GameProcess
{
    /// <summary>
    /// Guards the choice of display, so that two callers cannot each start a virtual screen.
    /// </summary>
    static readonly object gate = new();
    static string? display;
    static Process? xvfb;

    public sealed record Result(int ExitCode, string Stdout, string Stderr);

    public static string RepoRoot
    {
        get
        {
            // Climbs from the test binaries' folder to the first one holding the solution file, so
            // the result does not depend on the working directory.
            var dir = new DirectoryInfo(AppContext.BaseDirectory);
            while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Broadside.slnx"))) dir = dir.Parent;
            return dir?.FullName ?? throw new InvalidOperationException("Cannot find the repository root above " + AppContext.BaseDirectory);
        }
    }

    static string GameDll
    {
        get
        {
            // Built beside the tests by the project reference, in the same configuration.
            string config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
            // The framework folder is spelled out, so it has to change together with the game's
            // target framework.
            string path = Path.Combine(RepoRoot, "src", "Broadside.Desktop", "bin", config, "net10.0", "Broadside.Desktop.dll");
            if (!File.Exists(path)) throw new InvalidOperationException("The game is not built: " + path);
            return path;
        }
    }

    static string Display()
    {
        lock (gate)
        {
            if (display != null) return display;
            var existing = Environment.GetEnvironmentVariable("DISPLAY");
            // A screen that already exists is used as it is and is not shut down by this class.
            if (!string.IsNullOrEmpty(existing)) return display = existing;

            for (int n = 90; n < 140; n++)
            {
                // A lock file or a socket marks the number as taken, so the search moves to the
                // next, from 90 up to 139.
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
                Process p;
                try
                {
                    p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp")
                    {
                        RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
                    })!;
                }
                catch (System.ComponentModel.Win32Exception)
                {
                    throw new InvalidOperationException("No DISPLAY is set and Xvfb is not installed: apt-get install -y xvfb");
                }
                // The socket appears once the server accepts connections. Polls 50 times, 100 ms
                // apart, for about five seconds, and stops early if the server exits.
                for (int i = 0; i < 50 && !File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited; i++) Thread.Sleep(100);
                // A server that quit did not get this number, for instance because another process
                // took it first, so the next one is tried.
                if (p.HasExited) continue;
                xvfb = p;
                // Without this the server would outlive the test run. A failed kill is ignored, as
                // it may already have ended.
                AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { xvfb.Kill(); } catch { } };
                return display = $":{n}";
            }
            throw new InvalidOperationException("Could not start a virtual screen.");
        }
    }

    public static Result Run(TimeSpan timeout, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display();
        // Has Mesa render in software, so the game needs no graphics hardware.
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        using var p = Process.Start(psi)!;
        // Both streams are read while the game runs. If one were left unread, its pipe could fill
        // and block the game, and the wait would never end.
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(timeout))
        {
            // Killed before the error text is taken, because that read completes only when the
            // pipe closes.
            p.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {timeout}: {stderr.Result}");
        }
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Starts the game without waiting; <paramref name="display"/> replaces the test display when given.</summary>
    public static Process Start(string? display, params string[] args)
    {
        // Through env, so the game gets the signals' default handling even when the test run was
        // started in the background, where a shell leaves SIGINT ignored for its children.
        var psi = new ProcessStartInfo("env") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add("--default-signal=INT,TERM");
        psi.ArgumentList.Add("dotnet");
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // A display passed in also avoids starting the virtual screen, since Display is then not
        // called.
        psi.Environment["DISPLAY"] = display ?? Display();
        psi.Environment["LIBGL_ALWAYS_SOFTWARE"] = "1";
        // The caller owns the process: it must read both redirected streams and end the game, as
        // ClickTests does in its finally block.
        return Process.Start(psi)!;
    }

    public static Result RunWithoutDisplay(params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(GameDll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so both the X11 and the Wayland variable
        // have to go.
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        p.WaitForExit(60_000);
        return new Result(p.ExitCode, stdout.Result, stderr.Result);
    }

    /// <summary>Runs xdotool on the game's display and returns what it printed.</summary>
    public static string Xdotool(params string[] args)
    {
        var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) psi.ArgumentList.Add(a);
        psi.Environment["DISPLAY"] = Display();
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new TimeoutException("xdotool " + string.Join(' ', args) + " did not finish");
        }
        // A non-zero exit becomes an exception carrying xdotool's own message, so a failed click
        // cannot pass for a sent one.
        if (p.ExitCode != 0) throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {stderr.Result}");
        return stdout.Result;
    }
}

/// <summary>A temporary folder for one test's save and pictures.</summary>
internal sealed class TempDir : IDisposable
{
    /// <summary>
    /// This property hides the Path class inside TempDir, hence the full names. The random suffix
    /// keeps tests' folders apart.
    /// </summary>
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "broadside-desktop-" + Guid.NewGuid().ToString("N")[..8]);
    public TempDir() => Directory.CreateDirectory(Path);
    /// <summary>
    /// Only builds a path; the file is not created.
    /// </summary>
    public string File(string name) => System.IO.Path.Combine(Path, name);
    /// <summary>
    /// Clean-up errors are swallowed, so a leftover folder does not fail a test.
    /// </summary>
    public void Dispose() { try { Directory.Delete(Path, true); } catch { } }
}
