/*
 * Checks how DataDirectory.Resolve chooses the save folder. The environment lookup and home folder
 * are passed in as delegates, so results do not depend on the machine's own settings.
 */
using Broadside.Engine.Storage;

namespace Broadside.Engine.Tests.Storage;

public sealed class DataDirectoryTests
{
    /// <summary>
    /// Empty strings count as unset and a relative XDG path is skipped. An override is used without
    /// adding "broadside", and its ".." parts are collapsed.
    /// </summary>
    [Theory]
    [InlineData("/games/saves", "/xdg", "/home/anne", "/games/saves")]
    [InlineData("/games/saves/../other", null, "/home/anne", "/games/other")]
    [InlineData(null, "/xdg", "/home/anne", "/xdg/broadside")]
    [InlineData(null, "/xdg/", "/home/anne", "/xdg/broadside")]
    [InlineData("", "/xdg", "/home/anne", "/xdg/broadside")]
    [InlineData(null, null, "/home/anne", "/home/anne/.local/share/broadside")]
    [InlineData(null, "", "/home/anne", "/home/anne/.local/share/broadside")]
    [InlineData(null, "relative/xdg", "/home/anne", "/home/anne/.local/share/broadside")]
    public void Resolve_picks_override_then_xdg_then_home(string? overrideDir, string? xdg, string home, string expected)
    {
        // Other variable names read as null, so only a lookup of XDG_DATA_HOME can produce the
        // "/xdg" rows.
        string? Env(string name) => name == "XDG_DATA_HOME" ? xdg : null;
        Assert.Equal(expected, DataDirectory.Resolve(overrideDir, Env, () => home));
    }

    [Fact]
    public void A_relative_override_is_made_absolute()
    {
        string resolved = DataDirectory.Resolve("saves", _ => "/xdg", () => "/home/anne");
        Assert.Equal(Path.Combine(Environment.CurrentDirectory, "saves"), resolved);
    }
}
