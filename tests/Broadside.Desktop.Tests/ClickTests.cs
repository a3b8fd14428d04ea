using System.Diagnostics;

namespace Broadside.Desktop.Tests;

/// <summary>Real clicks from xdotool on the game's window.</summary>
public class ClickTests
{
    [Fact]
    public async Task A_quick_click_on_the_splash_skips_it()
    {
        using var dir = new TempDir();
        using var game = GameProcess.Start(null, "--data-dir", dir.Path);
        var playing = new TaskCompletionSource<DateTime>();
        // The game logs to its standard error.
        game.ErrorDataReceived += (_, e) => { if (e.Data?.Contains("First playable frame") == true) playing.TrySetResult(DateTime.UtcNow); };
        game.BeginErrorReadLine();
        var stdout = game.StandardOutput.ReadToEndAsync();
        try
        {
            string window = GameProcess.Xdotool("search", "--sync", "--name", "^Broadside$").Split('\n')[0].Trim();
            Thread.Sleep(1500); // the window is up; let the frame loop start on the splash
            Assert.False(playing.Task.IsCompleted, "the splash was over before the click");
            GameProcess.Xdotool("mousemove", "--window", window, "270", "480");
            var clicked = DateTime.UtcNow;
            GameProcess.Xdotool("mousedown", "1", "sleep", "0.03", "mouseup", "1");

            // Skipped, the playing scene is up about a second later; unskipped, the splash runs on for three more.
            var first = await Task.WhenAny(playing.Task, Task.Delay(TimeSpan.FromSeconds(15)));
            Assert.True(first == playing.Task, "the game never reached the playing scene");
            double after = (await playing.Task - clicked).TotalSeconds;
            Assert.True(after < 2.5, $"the playing scene came {after:0.0} s after the click: the click was lost");
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
            game.WaitForExit(10_000);
        }
    }
}
