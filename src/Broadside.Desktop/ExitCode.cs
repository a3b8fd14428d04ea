namespace Broadside.Desktop;

/// <summary>How the game's process ends: one code per cause, listed in --help and the README.</summary>
public static class ExitCode
{
    public const int Ok = 0;                // quit, window closed, SIGTERM or SIGINT: progress flushed and the save closed
    public const int Unexpected = 1;        // an error the game did not foresee (written to the log)
    public const int BadCommandLine = 2;
    public const int NoDisplay = 3;         // DISPLAY unset, or no X server answers on it
    public const int BadBalance = 4;        // a tuning file is wrong
    public const int ScreenshotFailed = 5;
    public const int WindowFailed = 6;
    public const int SaveInUse = 7;         // another running copy plays on this save
    public const int DisplayLost = 8;       // the X connection dropped during play
    public const int DisplayError = 9;      // the X server refused a request (the window destroyed by another program)

    public const string Table = """
        Exit codes:
          0  ended normally (quit, window closed, SIGTERM or SIGINT): progress saved
          1  unexpected error (see the log)
          2  bad command line
          3  no display to open a window on
          4  a balance file is wrong
          5  the screenshot could not be saved
          6  the window could not be opened
          7  the save is in use by another running copy of the game
          8  the connection to the display was lost (progress saved)
          9  the display refused a request, e.g. the window was destroyed by another program (progress saved)
        """;
}
