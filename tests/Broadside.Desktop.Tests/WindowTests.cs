/*
 * Runs the game as a child process for a set number of frames, then judges its screenshot by the
 * share of certain colours in chosen regions, or its exit code, stderr and save by what they hold.
 * Regions and colours belong to the window size of each test, so a change of layout or palette
 * must be followed here. Tests that need an old save write it first, and the store is opened for
 * checking only after the game has ended.
 */
namespace Broadside.Desktop.Tests;

public class WindowTests
{
    static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    [Fact]
    public void The_window_shows_the_splash_with_its_title_and_a_filling_bar()
    {
        using var dir = new TempDir();
        string shot = dir.File("splash.png");
        // 150 frames reach the middle of the five-second fill, which makes 60 frames a second.
        var run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--screenshot", shot, "--frames", "150");
        Assert.True(run.ExitCode == 0, run.Stderr);

        var pic = new Picture(shot);
        // No size is passed, so this also pins the default window size.
        Assert.Equal((540, 960), (pic.Width, pic.Height));
        Assert.True(pic.DistinctColours() > 20, "the frame is blank");
        // Splash background fills most of the screen.
        Assert.True(pic.Share(16, 42, 67, 6) > 0.6);
        // The cream title text sits in the upper middle band.
        Assert.True(pic.Share(255, 244, 214, 24, 0, 300, 540, 420) > 0.05, "the title text is missing");
        // Halfway through the five-second fill, the bar's left half is gold and its right half dark.
        Assert.True(pic.Share(255, 196, 61, 30, 110, 761, 250, 775) > 0.8, "the bar is not filling");
        // The probes stop at x 250 and start again at 290. The gap around the middle, 270, leaves
        // room for the bar's edge, so a few frames either way do not matter.
        Assert.True(pic.Share(255, 196, 61, 30, 290, 761, 440, 775) < 0.05, "the bar filled too far");
    }

    [Fact]
    public void After_the_splash_the_playing_scene_shows_sky_sea_and_ship_and_writes_the_save_version()
    {
        using var dir = new TempDir();
        string shot = dir.File("sea.png");
        // At 60 frames a second the splash takes 300 frames and the uncovering 60, which leaves 20
        // to spare.
        var run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--width", "360", "--height", "640", "--screenshot", shot, "--frames", "380"); // past the splash and the one-second uncovering
        Assert.True(run.ExitCode == 0, run.Stderr);

        var pic = new Picture(shot);
        Assert.Equal((360, 640), (pic.Width, pic.Height));
        var top = pic[pic.Width / 2, 5];
        var bottom = pic[5, pic.Height - 5];
        // Adding to a byte gives an int in C#, so 250 + 60 is 310 and does not wrap round.
        Assert.True(top.b > top.r + 60, $"no sky at the top: {top}");
        Assert.True(bottom.g > 150 && bottom.b > 150 && bottom.r < 100, $"no sea at the bottom: {bottom}");

        // The lower half: the ship's warm wood in a turquoise sea that waves (no one shade covers it).
        var shades = new Dictionary<(byte, byte, byte), int>();
        int seaPixels = 0, woodPixels = 0, total = 0;
        for (int y = pic.Height / 2; y < pic.Height; y++)
            for (int x = 0; x < pic.Width; x++)
            {
                var p = pic[x, y];
                total++;
                if (p.g > p.r + 50 && p.b > p.r + 50) seaPixels++;
                // Wood falls from red through green to blue: (150, 100, 60) counts, while the
                // caption's cream (255, 244, 214) does not, as its red leads green by only 11.
                if (p.r > 110 && p.r > p.g + 20 && p.g > p.b + 10) woodPixels++;
                shades[p] = shades.GetValueOrDefault(p) + 1;
            }
        Assert.True(seaPixels > total * 0.3, $"only {seaPixels * 100 / total}% of the lower half is sea-coloured");
        Assert.True(woodPixels > total * 0.05, $"only {woodPixels * 100 / total}% of the lower half is the ship's wood");
        // Shades are counted by exact colour, so a sea without waves would put most of its pixels
        // on one entry.
        Assert.True(shades.Values.Max() < total * 0.5, "the lower half is one flat colour");

        // The level caption: cream letters on a dark pill at the top centre.
        Assert.True(pic.Share(255, 244, 214, 40, 120, 30, 240, 75) > 0.02, "the level caption is missing");
        // The same height but left of the caption: it shows that the cream found above comes from
        // the letters and not from a bright sky.
        Assert.True(pic.Share(255, 244, 214, 40, 0, 30, 100, 75) < 0.002, "cream outside the caption");

        using var store = Broadside.Engine.Storage.SqliteKeyValueStore.Open(dir.Path);
        Assert.Equal(1, store.GetInt("sv_version"));
        Assert.Equal(1, store.GetInt("v_cumulativeStages"));
        Assert.True(File.Exists(dir.File("broadside.log")));
    }

    [Fact]
    public void A_save_of_random_bytes_is_moved_aside_and_the_game_starts_fresh()
    {
        using var dir = new TempDir();
        var garbage = new byte[4096];
        // The fixed seed gives the same bytes each time, so a failure can be repeated.
        new Random(5).NextBytes(garbage);
        File.WriteAllBytes(dir.File("save.db"), garbage);

        var run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--screenshot", dir.File("shot.png"), "--frames", "320");
        Assert.True(run.ExitCode == 0, run.Stderr);

        // Single throws unless exactly one file was moved aside.
        var moved = Directory.GetFiles(dir.Path, "save.db.corrupt-*").Single();
        Assert.Equal(garbage, File.ReadAllBytes(moved));
        Assert.Contains(moved, run.Stderr);
        Assert.Contains(dir.File("save.db"), run.Stderr);
        using var store = Broadside.Engine.Storage.SqliteKeyValueStore.Open(dir.Path);
        // No message on this second opening means that the fresh save is itself readable and
        // needed no recovery.
        Assert.Null(store.RecoveryMessage);
        Assert.Equal(1, store.GetInt("sv_version"));
    }

    [Fact]
    public void Reset_save_wipes_the_old_progress()
    {
        using var dir = new TempDir();
        // The block closes the store before the game starts, so the two never have the save open
        // together.
        using (var store = Broadside.Engine.Storage.SqliteKeyValueStore.Open(dir.Path))
        {
            store.SetInt("sv_version", 1);
            store.SetInt("v_cumulativeStages", 12);
        }
        // Two frames end well inside the splash, before the playing scene could write a stage
        // count of its own, so the missing key below is due to the wipe.
        var run = GameProcess.Run(Timeout, "--data-dir", dir.Path, "--hidden", "--reset-save", "--screenshot", dir.File("shot.png"), "--frames", "2");
        Assert.True(run.ExitCode == 0, run.Stderr);
        using var after = Broadside.Engine.Storage.SqliteKeyValueStore.Open(dir.Path);
        Assert.False(after.HasKey("v_cumulativeStages"));
    }

    [Fact]
    public void Without_a_display_the_game_says_so_instead_of_crashing()
    {
        var run = GameProcess.RunWithoutDisplay("--frames", "1", "--screenshot", "/tmp/never.png");
        // The literal 3 pins the number a calling script sees, which a named constant would not.
        Assert.Equal(3, run.ExitCode);
        Assert.Contains("needs a display", run.Stderr);
    }
}
