/*
 * Runs a bare unit with a health bar beneath it through damage, death and reset inside the
 * headless playing scene, reading back the fill, the events raised and the way the bar faces.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Presentation;

namespace Broadside.Game.Tests.Presentation;

public class HealthBarTests
{
    sealed class Dummy : BaseUnit { }

    [Fact]
    public void The_bar_shows_the_share_of_health_left_and_a_dead_unit_takes_no_more()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);
        var go = new GameObject("Bandit");
        // Kept inactive until maxHealth and fillImage are set, so that activation finds both in
        // place.
        go.SetActive(false);
        var unit = go.AddComponent<Dummy>();
        unit.maxHealth = 120f;
        var bar = new GameObject("Health Bar", go.transform);
        var fill = bar.AddComponent<Image>();
        var controller = bar.AddComponent<HealthBarController>();
        controller.fillImage = fill;
        go.SetActive(true);
        host.StepFrames(1);

        var events = new List<string>();
        unit.UnitDamagedEvent += (_, d, _) => events.Add("damaged " + d);
        unit.UnitDiedEvent += _ => events.Add("died");

        Assert.False(unit.TakeDamage(90f, Vector3.Zero));
        // 90 of 120 is gone, so 30 / 120 = 0.25 remains.
        Assert.Equal(0.25f, fill.fillAmount, 4);
        Assert.True(unit.TakeDamage(40f, Vector3.Zero));
        Assert.True(unit.TakeDamage(10f, Vector3.Zero));
        // The killing hit reports its full 40 although only 30 was left, and the later hit of 10
        // returns true without raising anything.
        Assert.Equal(["damaged 90", "damaged 40", "died"], events);
        Assert.False(unit.IsValidTarget());

        unit.ResetState();
        Assert.Equal(120f, unit.GetCurrentHealth());
        Assert.True(unit.IsValidTarget());

        // The bar faces back along the camera's view.
        var cam = CameraManager.instance!.mainCam!;
        // The bar needs a frame to turn towards the camera.
        host.StepFrames(1);
        Assert.True(Vector3.Dot(bar.transform.forward, -cam.transform.forward) > 0.999f);
    }
}
