namespace Broadside.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Options_parse_into_a_run_description()
    {
        var (o, error) = CommandLine.Parse(["--data-dir", "/tmp/x", "--reset-save", "--screenshot", "a.png", "--frames", "600", "--width", "720", "--height", "1280"]);
        Assert.Null(error);
        Assert.Equal(new Options { DataDir = "/tmp/x", ResetSave = true, ScreenshotPath = "a.png", Frames = 600, Width = 720, Height = 1280 }, o);

        var (defaults, _) = CommandLine.Parse([]);
        Assert.Equal((540, 960, 0), (defaults!.Width, defaults.Height, defaults.Frames));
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
