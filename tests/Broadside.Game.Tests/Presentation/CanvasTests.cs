/*
 * Checks how the game's panels and popups fade and when they accept touches. Most tests start the
 * playing scene, trigger a change through CanvasManager or GameManager, step time and read alpha
 * and blocksRaycasts. The two follow different rules: panels switch touches at once and fade
 * afterwards, while a popup under CanvasVisibilityController accepts them only when its fade in is
 * done. Hideable builds such popups for the tests that need their own settings.
 */
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Presentation;
using static Broadside.Game.Presentation.CanvasManager;

namespace Broadside.Game.Tests.Presentation;

public class CanvasTests
{
    static HeadlessHost Playing() => HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);

    /// <summary>
    /// Builds a popup with the parts the controller works on and returns it awake. Its start state
    /// is settled on waking, so callers can read alpha without stepping a frame.
    /// </summary>
    static CanvasVisibilityController Hideable(bool startHidden, bool unscaled = false)
    {
        var go = new GameObject("Popup");
        go.SetActive(false); // settings first, then it wakes
        go.AddComponent<RectTransform>();
        go.AddComponent<CanvasGroup>();
        var v = go.AddComponent<CanvasVisibilityController>();
        v.startHidden = startHidden;
        v.useUnscaledTime = unscaled;
        go.SetActive(true);
        return v;
    }

    [Fact]
    public void A_fresh_install_shows_level_one_and_the_main_menu_takes_touches()
    {
        using var host = Playing();
        host.StepFrames(1);
        var ui = CanvasManager.instance!;
        Assert.Equal("LEVEL 1", ui.levelText!.text);
        Assert.True(ui.mainMenuCanvasGroup!.blocksRaycasts);
        Assert.False(ui.gameCanvasGroup!.blocksRaycasts);
        host.Step(1f);
        Assert.Equal(1f, ui.mainMenuCanvasGroup.alpha, 3);
        Assert.Equal(0f, ui.screenFader!.color.a, 3); // the screen uncovered in one second
    }

    [Fact]
    public void Only_the_shown_panel_takes_touches_at_once_while_the_others_fade_out()
    {
        using var host = Playing();
        host.Step(1f);
        var ui = CanvasManager.instance!;
        ui.ShowPanel(PanelType.Success);
        host.StepFrames(1);
        Assert.True(ui.successCanvasGroup!.blocksRaycasts);
        // Touches are already off although these panels may still be visible, so a tap during the
        // fade cannot reach the old panel.
        Assert.All(new[] { ui.mainMenuCanvasGroup, ui.gameCanvasGroup, ui.failCanvasGroup }, g => Assert.False(g!.blocksRaycasts));
        Assert.True(ui.mainMenuCanvasGroup!.alpha > 0.5f); // still fading
        // Runs one more full fade length, after which both fades must have ended.
        host.Step(PanelFade);
        Assert.Equal(0f, ui.mainMenuCanvasGroup.alpha, 3);
        Assert.Equal(1f, ui.successCanvasGroup.alpha, 3);
    }

    [Fact]
    public void Level_events_switch_the_panels()
    {
        using var host = Playing();
        host.StepFrames(1);
        var ui = CanvasManager.instance!;
        GameManager.instance!.StartGame();
        // No frame is stepped between the game event and the check, so the panels must switch
        // touches inside the event handler.
        Assert.True(ui.gameCanvasGroup!.blocksRaycasts);
        GameManager.instance.EndGame(false);
        Assert.True(ui.failCanvasGroup!.blocksRaycasts);
        Assert.False(ui.gameCanvasGroup.blocksRaycasts);
    }

    [Fact]
    public void A_hidden_canvas_takes_no_touches_until_it_is_almost_fully_shown()
    {
        using var host = Playing();
        var v = Hideable(startHidden: true);
        Assert.Equal(0f, v.canvas!.alpha);
        Assert.False(v.canvas.blocksRaycasts);

        v.Show();
        int frames = 0;
        // The limit of 120 frames makes a canvas that never opens fail the next assertion instead
        // of looping forever.
        while (!v.canvas.blocksRaycasts && frames < 120)
        {
            host.StepFrames(1);
            frames++;
            if (!v.canvas.blocksRaycasts) Assert.True(v.canvas.alpha <= 0.99f);
        }
        Assert.True(v.canvas.blocksRaycasts);
        Assert.Equal(1f, v.canvas.alpha); // snapped within 0.01
        // Solving e^(-15 t) = 0.01 gives t = 0.307 seconds, or some 18 frames at 60 a second; the
        // range leaves room for stepwise easing.
        Assert.InRange(frames, 15, 25);   // e^(-15 t) < 0.01 after about 0.31 s
    }

    [Fact]
    public void An_unscaled_canvas_fades_at_time_scale_zero_and_a_scaled_one_waits()
    {
        using var host = Playing();
        var unscaled = Hideable(startHidden: false, unscaled: true);
        var scaled = Hideable(startHidden: false);
        // Both popups start shown and get the same order to hide, so the clock they use is the
        // only difference between them.
        Time.timeScale = 0f;
        unscaled.Hide();
        scaled.Hide();
        host.Step(0.5f);
        Assert.Equal(0f, unscaled.canvas!.alpha);
        Assert.Equal(1f, scaled.canvas!.alpha);
    }

    [Fact]
    public void The_crew_notice_pulses_while_shown()
    {
        using var host = Playing();
        host.StepFrames(1);
        var ui = CanvasManager.instance!;
        ui.ToggleCrewImage(true);
        // The scale is sampled 0.8 seconds in, when the pulse stands at 1.1. A change to its tempo
        // or size moves this value.
        host.Step(0.8f);
        Assert.Equal(1.1f, ui.waitForCrewImg!.transform.localScale.X, 2);
        Assert.True(ui.canvasVisibility!.isShown);
        ui.ToggleCrewImage(false);
        // Half a second outlasts the fade of about 0.31 seconds, after which alpha snaps to
        // exactly 0.
        host.Step(0.5f);
        Assert.Equal(0f, ui.canvasVisibility.canvas!.alpha);
    }
}
