/*
 * Turns the argument array into an immutable settings record, or into an error message for the
 * user. Parse walks the arguments once, replacing the record with a changed copy at each option,
 * and checks rules that span two options only after the walk. Exactly one half of the returned
 * pair is non-null, so callers test the error before using the options. DesktopHost then reads the
 * size, visibility, screenshot path and frame count from the record.
 */
namespace Broadside.Desktop;

/// <summary>What the player asked for on the command line.</summary>
public sealed record Options
{
    public bool Help { get; init; }
    public string? DataDir { get; init; }
    public bool ResetSave { get; init; }
    public string? ScreenshotPath { get; init; }
    /// <summary>
    /// Zero means the option was not given: Parse rejects a typed 0, so the two cases cannot be
    /// confused.
    /// </summary>
    public int Frames { get; init; }
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;
    public bool Hidden { get; init; }
}

public static class CommandLine
{
    // The window cannot be made smaller than this (raylib's minimum size is set to it), nor usefully larger.
    public const int MinWidth = 180, MinHeight = 320, MaxSize = 8192;

    /// <summary>
    /// The sizes and defaults in this text are typed by hand, so change them together with the
    /// constants above and the defaults in Options. As a const it can only be joined to other
    /// constants, which ExitCode.Table must therefore remain.
    /// </summary>
    public const string Usage = """
        Broadside: a pirate arcade game.

        Usage: Broadside.Desktop [options]

          --help                 show this help and exit
          --data-dir DIR         keep the save and the log in DIR
                                 (default: $XDG_DATA_HOME/broadside, else ~/.local/share/broadside)
          --reset-save           start from a fresh save (the old one is wiped)
          --width N, --height N  window size in pixels (default 540 x 960;
                                 width 180 to 8192, height 320 to 8192)
          --screenshot FILE      run the frames given by --frames at a fixed 1/60 s step,
                                 save a PNG of the last one to FILE and exit
          --frames N             frames to run before the screenshot (default 1)
          --hidden               keep the window hidden (for screenshots under a virtual screen)

        Controls: the left mouse button is your finger: tap to set sail, press and drag to steer;
        WASD or the arrow keys steer too.
        Escape or closing the window quits; progress is saved as you play.
        """ + "\n\n" + ExitCode.Table;

    /// <summary>Parses the arguments; an error message instead when they make no sense.</summary>
    public static (Options? options, string? error) Parse(IReadOnlyList<string> args)
    {
        var o = new Options();
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            // Moves the loop's own index, so the value is consumed here and never reaches the
            // switch as an option. Null means the arguments ran out, and each caller's check turns
            // that into its error.
            string? Next()
            {
                if (i + 1 >= args.Count) return null;
                return args[++i];
            }
            switch (a)
            {
                case "--help" or "-h" or "-?":
                    o = o with { Help = true };
                    break;
                case "--reset-save":
                    o = o with { ResetSave = true };
                    break;
                case "--hidden":
                    o = o with { Hidden = true };
                    break;
                case "--data-dir":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--data-dir needs a directory.");
                    o = o with { DataDir = v };
                    break;
                }
                case "--screenshot":
                {
                    var v = Next();
                    if (string.IsNullOrWhiteSpace(v)) return (null, "--screenshot needs a file name.");
                    if (!v.EndsWith(".png", StringComparison.OrdinalIgnoreCase)) return (null, "--screenshot saves a PNG: give a file name ending in .png.");
                    o = o with { ScreenshotPath = v };
                    break;
                }
                case "--frames":
                {
                    var v = Next();
                    // TryParse returns false for null, so a missing value and a malformed one
                    // share this message.
                    if (!int.TryParse(v, out int n) || n <= 0 || n > 1_000_000) return (null, $"{a} needs a positive whole number.");
                    o = o with { Frames = n };
                    break;
                }
                case "--width" or "--height":
                {
                    var v = Next();
                    int min = a == "--width" ? MinWidth : MinHeight;
                    // The lower bound depends on the option: 200 passes as a width (minimum 180)
                    // but fails as a height (minimum 320).
                    if (!int.TryParse(v, out int n) || n < min || n > MaxSize)
                        return (null, $"{a} needs a whole number of pixels from {min} to {MaxSize}.");
                    o = a == "--width" ? o with { Width = n } : o with { Height = n };
                    break;
                }
                default:
                    return (null, $"Unknown option '{a}'. Try --help.");
            }
        }
        // Checked after the loop because the two options may come in either order.
        if (o.Frames > 0 && o.ScreenshotPath == null) return (null, "--frames goes with --screenshot.");
        if (o.ScreenshotPath != null && o.Frames == 0) o = o with { Frames = 1 };
        return (o, null);
    }
}
