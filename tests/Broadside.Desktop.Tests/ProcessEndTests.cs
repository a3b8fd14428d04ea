/*
 * Runs the game as a child process and checks its exit code, stderr, log and save folder when the
 * display, the screenshot path, the save or a signal gets in its way. Tests that act on a running
 * game use GameProcess.Start, wait in WaitUntilPlaying if it must be up first, and collect the
 * result with Finish; the others call GameProcess.Run. Each test has its own temporary data
 * folder. Some cases rely on outside programs: kill, Xvfb, xdotool and chattr.
 */
using System.Diagnostics;
using Broadside.Engine.Storage;

namespace Broadside.Desktop.Tests;

/// <summary>How the game's process starts and ends when the world around it misbehaves.</summary>
public class ProcessEndTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void A_display_with_no_server_behind_it_gets_the_no_display_message()
    {
        using var dir = new TempDir();
        // A display is named, but no server has a lock file or socket for that number, so the
        // connection itself is what fails.
        using var game = GameProcess.Start(":" + UnusedDisplayNumber(), "--data-dir", dir.Path, "--hidden");
        var run = Finish(game);

        Assert.Equal(ExitCode.NoDisplay, run.ExitCode);
        Assert.Contains("needs a display", run.Stderr);
        Assert.Contains("needs a display", File.ReadAllText(dir.File("broadside.log")));
    }

    [Fact]
    public void A_screenshot_path_under_a_file_is_a_one_line_error()
    {
        using var dir = new TempDir();
        // Since blocker is a file, no folder of that name can be made, and writing
        // blocker/shot.png fails even for root.
        File.WriteAllText(dir.File("blocker"), "a file, not a folder");

        var run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--screenshot", dir.File("blocker/shot.png"));

        Assert.Equal(ExitCode.ScreenshotFailed, run.ExitCode);
        string line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(dir.File("blocker/shot.png"), line);
        Assert.DoesNotContain("   at ", run.Stderr);
    }

    [Fact]
    public void A_second_copy_on_the_same_save_refuses_to_run()
    {
        using var dir = new TempDir();
        // The test itself plays the first copy: it holds the lock until the using block ends,
        // after the assertions.
        Assert.Equal(SaveLock.Outcome.Acquired, SaveLock.TryAcquire(dir.Path, out var held, out _));
        using (held)
        {
            var run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--screenshot", dir.File("shot.png"), "--frames", "2");

            Assert.Equal(ExitCode.SaveInUse, run.ExitCode);
            Assert.Contains("in use by another running copy", run.Stderr);
            Assert.Contains("in use by another running copy", File.ReadAllText(dir.File("broadside.log")));
            // There was no save.db beforehand, so its absence shows that the second copy gave up
            // before creating one.
            Assert.False(File.Exists(dir.File("save.db")), "the second copy touched the save");
        }
    }

    [Theory]
    [InlineData("TERM")]
    [InlineData("INT")]
    public void A_signal_ends_the_game_cleanly_with_the_save_closed(string signal)
    {
        using var dir = new TempDir();
        using var game = GameProcess.Start(null, "--data-dir", dir.Path, "--hidden");
        // The signal has to wait for the start line. Sent before the handlers are in place, it
        // would end the process by its default action and the save would not be closed.
        WaitUntilPlaying(game);

        using (var kill = Process.Start("kill", ["-" + signal, game.Id.ToString()])) kill.WaitForExit();
        var run = Finish(game);

        Assert.True(run.ExitCode == ExitCode.Ok, run.Stderr);
        Assert.Contains($"SIG{signal} received", File.ReadAllText(dir.File("broadside.log")));
        // Closed for real: the WAL was folded back and removed.
        Assert.False(File.Exists(dir.File("save.db-wal")), "the save was not closed");
    }

    [Theory]
    [InlineData("the X server dies", ExitCode.DisplayLost, "connection to the display was lost")]
    [InlineData("another program destroys the window", ExitCode.DisplayError, "display refused a request")]
    public void When_the_display_fails_under_the_game_the_save_is_closed_first(string failure, int code, string logged)
    {
        using var dir = new TempDir();
        int number = UnusedDisplayNumber();
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", $":{number} -screen 0 1280x1024x24 -nolisten tcp")
        {
            RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false,
        })!;
        try
        {
            // Waits up to 100 * 100 ms = 10 seconds for the server's socket, because Process.Start
            // returns before the server can accept a connection.
            for (int i = 0; i < 100 && !File.Exists($"/tmp/.X11-unix/X{number}"); i++) Thread.Sleep(100);
            // A private screen: this game's window is the only one on it.
            using var game = GameProcess.Start($":{number}", "--data-dir", dir.Path, "--hidden");
            WaitUntilPlaying(game);
            Thread.Sleep(1000);  // well inside the frame loop

            // The failure text doubles as the switch, so it must match the InlineData above letter
            // for letter; any other text takes the branch that destroys the window.
            if (failure == "the X server dies")
            {
                xvfb.Kill();
            }
            else
            {
                // windowclose destroys the window without asking the game, which keeps running and
                // finds its window gone. DISPLAY is set below so that xdotool searches the private
                // server.
                var destroy = new ProcessStartInfo("sh", ["-c", "xdotool windowclose $(xdotool search --name '^Broadside$' | head -1)"]) { UseShellExecute = false };
                destroy.Environment["DISPLAY"] = $":{number}";
                using var p = Process.Start(destroy)!;
                p.WaitForExit();
            }
            var run = Finish(game);

            Assert.True(run.ExitCode == code, $"{run.ExitCode}: {run.Stderr}");
            Assert.Contains(logged, File.ReadAllText(dir.File("broadside.log")));
            Assert.False(File.Exists(dir.File("save.db-wal")), "the save was not closed");
        }
        finally
        {
            // Disposing a Process does not end it. After the window case, or a failed assertion,
            // the server would otherwise outlive the test.
            if (!xvfb.HasExited) xvfb.Kill();
        }
    }

    [Fact]
    public void A_save_in_a_read_only_folder_is_played_with_a_notice_on_screen()
    {
        using var dir = new TempDir();
        // The store is closed before the bytes are read, so the comparison starts from a finished
        // file.
        using (var store = SqliteKeyValueStore.Open(dir.Path))
        {
            store.SetInt("sv_version", 1);
            store.SetInt("v_Doubloon_count", 777);
        }
        byte[] before = File.ReadAllBytes(dir.File("save.db"));
        // The picture is kept out of the data folder, which takes no new files during the run and
        // is later checked to hold save.db alone.
        string shot = Path.Combine(Path.GetTempPath(), $"broadside-ro-{Guid.NewGuid():N}.png");
        ReadOnly(dir.Path, true);
        GameProcess.Result run;
        try
        {
            run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--screenshot", shot, "--frames", "380");
        }
        finally
        {
            // Write access is given back even if the run throws, or the folder could not be
            // cleaned up.
            ReadOnly(dir.Path, false);
        }

        try
        {
            Assert.True(run.ExitCode == ExitCode.Ok, run.Stderr);
            Assert.Contains(SqliteKeyValueStore.ReadOnlyNotice, run.Stderr);
            Assert.Equal(before, File.ReadAllBytes(dir.File("save.db")));
            Assert.Equal(["save.db"], Directory.GetFileSystemEntries(dir.Path).Select(Path.GetFileName));
            // The dark red strip along the bottom of a 540 x 960 window.
            var pic = new Picture(shot);
            // The region is 460 by 55 pixels, 25,300 in all, of which more than 7,590 must have
            // the strip's colour.
            Assert.True(pic.Share(112, 45, 45, 45, 40, 875, 500, 930) > 0.3, "no notice strip at the bottom");
        }
        finally
        {
            File.Delete(shot);
        }
    }

    static void ReadOnly(string path, bool on)
    {
        // Root ignores permissions, so there the folder is marked immutable instead.
        if (Environment.UserName == "root")
        {
            using var p = Process.Start("chattr", [on ? "+i" : "-i", path]);
            p.WaitForExit();
            Assert.Equal(0, p.ExitCode);
        }
        else
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, on ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    static void WaitUntilPlaying(Process game)
    {
        // The game says so once its save is open and the signals are handled; the wait only guards a hang.
        var deadline = DateTime.UtcNow + Timeout;
        while (DateTime.UtcNow < deadline)
        {
            // Lines up to and including the start line are used up here, so the stderr that Finish
            // returns begins after it.
            var line = game.StandardError.ReadLineAsync();
            // A null line means stderr was closed. That and a timeout both leave the loop, and
            // whatever still runs is killed before the throw.
            if (!line.Wait(deadline - DateTime.UtcNow) || line.Result == null) break;
            if (line.Result.Contains("Broadside started")) return;
        }
        if (!game.HasExited) game.Kill(entireProcessTree: true);
        throw new TimeoutException("The game never said it started.");
    }

    static GameProcess.Result Finish(Process game)
    {
        // Both pipes are read while waiting, because a child that fills a pipe nobody empties
        // blocks and never exits.
        var stdout = game.StandardOutput.ReadToEndAsync();
        var stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(Timeout))
        {
            game.Kill(entireProcessTree: true);
            throw new TimeoutException($"The game did not finish within {Timeout}.");
        }
        return new GameProcess.Result(game.ExitCode, stdout.Result, stderr.Result);
    }

    static int UnusedDisplayNumber()
    {
        // Starts at a random number from 150 to 199, which makes tests running side by side
        // unlikely to pick the same one, and counts up past those in use.
        for (int n = 150 + Random.Shared.Next(50); ; n++)
            if (!File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}")) return n;
    }
}
