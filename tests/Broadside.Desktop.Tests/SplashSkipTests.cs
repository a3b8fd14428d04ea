using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;

namespace Broadside.Desktop.Tests;

/// <summary>The desktop's skip, driven the way the window loop drives it, on the game's real start-up scene.</summary>
public class SplashSkipTests
{
    const float Step = 1f / 60f;

    [Theory]
    [InlineData(-1f, 5.0f)]   // no skip: the full five seconds
    [InlineData(0f, 0.05f)]   // pressed before the first frame: the loader goes as soon as it runs
    [InlineData(1f, 1.05f)]
    [InlineData(4.5f, 4.55f)]
    public void A_press_during_the_splash_reaches_the_playing_scene_at_once_and_none_keeps_the_five_seconds(float pressAt, float playingBy)
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.StartupIndex);
        float loadedAt = -1f;
        for (int frame = 0; frame < 6.0f / Step && loadedAt < 0f; frame++)
        {
            if (pressAt >= 0f && Time.time >= pressAt - 1e-4f && host.ActiveScene.buildIndex == GameBuild.StartupIndex) DesktopHost.SkipSplash();
            host.StepFrames(1, Step);
            if (host.ActiveScene.buildIndex == GameBuild.PlayingIndex) loadedAt = Time.time;
        }

        Assert.True(loadedAt > 0f, "the playing scene never loaded");
        Assert.InRange(loadedAt, playingBy - 0.05f, playingBy + 0.02f);
        Assert.NotNull(GameManager.instance);
    }

    [Fact]
    public void The_skipping_click_leaves_the_fill_honest_and_does_not_also_set_sail()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.StartupIndex);
        host.Step(0.5f);
        var splash = SplashScreenController.instance!;
        // The window feeds the click to the game as a finger and skips in the same frame.
        host.Finger.Down(540f, 960f);
        DesktopHost.SkipSplash();
        host.StepFrames(1);
        Assert.False(splash.splashScreenReady);
        Assert.Equal(GameBuild.PlayingIndex, host.ActiveScene.buildIndex);

        host.Step(1.5f); // held past the playing scene's uncovering
        host.Finger.Up();
        DesktopHost.SkipSplash(); // no splash any more: nothing happens
        host.Step(2f);
        Assert.Equal(GameBuild.PlayingIndex, host.ActiveScene.buildIndex);
        Assert.False(GameManager.instance!.isLevelActive, "the click that skipped the splash also started the level");
    }
}
