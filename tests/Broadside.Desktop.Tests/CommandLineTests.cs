/*
 * Pins down the command line's contract: Parse returns either options or an error text, never
 * both, and refuses bad values instead of adjusting them. The first class covers parsing and
 * refusals, the second the size limits at their edges and the exit codes in the help text.
 */
namespace Broadside.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_into_a_run_description()
    {
        var (o, error) = CommandLine.Parse(["--data-dir", "/tmp/x", "--reset-save", "--screenshot", "a.png", "--frames", "600", "--width", "720", "--height", "1280"]);
        Assert.Null(error);
        // Compares the whole object by value, so an option that was not passed must also keep its
        // default.
        Assert.Equal(new Options { DataDir = "/tmp/x", ResetSave = true, ScreenshotPath = "a.png", Frames = 600, Width = 720, Height = 1280 }, o);

        var (defaults, _) = CommandLine.Parse([]);
        Assert.Equal((540, 960, 0), (defaults!.Width, defaults.Height, defaults.Frames));
        // A screenshot without a frame count runs one frame, whereas the plain default is 0.
        Assert.Equal(1, CommandLine.Parse(["--screenshot", "b.png"]).options!.Frames);
        Assert.True(CommandLine.Parse(["--help"]).options!.Help);
    }

    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "ten")]
    [InlineData("--data-dir")]
    [InlineData("--screenshot", "shot.jpg")]
    [InlineData("--frames", "5")] // without --screenshot
    [InlineData("--fly")]
    public void Bad_options_are_refused_with_a_reason(params string[] args)
    {
        var (o, error) = CommandLine.Parse(args);
        Assert.Null(o);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }
}

public class WindowSizeTests
{
    [Theory]
    [InlineData("--width", "179", false)]
    [InlineData("--width", "180", true)]
    [InlineData("--width", "8192", true)]
    [InlineData("--width", "8193", false)]
    [InlineData("--height", "319", false)]
    [InlineData("--height", "320", true)]
    [InlineData("--height", "4000", true)]
    [InlineData("--height", "1000000", false)]
    public void Sizes_outside_the_stated_range_are_refused_not_changed(string option, string value, bool accepted)
    {
        var (o, error) = CommandLine.Parse([option, value]);
        if (accepted)
        {
            Assert.Equal(int.Parse(value), option == "--width" ? o!.Width : o!.Height);
        }
        else
        {
            Assert.Null(o);
            // A refusal must state the limit, here the smallest width, as well as name the option.
            Assert.Contains("180", CommandLine.Parse(["--width", "1"]).error);
            Assert.Contains(option, error);
        }
    }

    [Fact]
    public void Help_lists_every_exit_code_once()
    {
        // Reflection finds the int constants, so a new exit code fails here until the help
        // describes it.
        foreach (var field in typeof(ExitCode).GetFields().Where(f => f.IsLiteral && f.FieldType == typeof(int)))
        {
            int code = (int)field.GetValue(null)!;
            // The two spaces after the number keep code 1 from matching a line for 10.
            Assert.Single(CommandLine.Usage.Split('\n'), l => l.TrimStart().StartsWith($"{code}  "));
        }
    }
}
