/*
 * Takes a ship part through loading and buying, and checks when it counts as present and how its
 * mesh appears. Part builds a probe with a hidden cradle but steps no frame, so a test can still
 * disable it and call the level methods itself. The probe records which hook ran, which tells a
 * loaded part, shown at full size at once, from a bought one, which grows in.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Tests.Combat;

public class ShipPartTests
{
    /// <summary>
    /// Notes each hook call in order, so comparing the whole list also catches a hook that runs
    /// twice.
    /// </summary>
    sealed class ProbePart : BaseShipPart
    {
        public readonly List<string> calls = new();
        protected override void PartEnabled() => calls.Add("enabled");
        protected override void PartLoaded() => calls.Add("loaded");
    }

    /// <summary>A part with a hidden mesh cradle, not yet started.</summary>
    static (HeadlessHost host, ProbePart part, Transform cradle) Part()
    {
        var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        var part = new GameObject("Part").AddComponent<ProbePart>();
        var cradle = new GameObject("Cradle", part.transform).transform;
        cradle.gameObject.SetActive(false);
        part.meshCradle = cradle;
        return (host, part, cradle);
    }

    [Fact]
    public void A_part_without_an_upgrade_area_is_present_from_its_first_frame_without_animation()
    {
        var (host, part, cradle) = Part();
        using var _ = host;
        Assert.False(part.isActive);

        host.StepFrames(1);
        Assert.True(part.isActive);
        Assert.True(cradle.gameObject.activeSelf);
        Assert.Equal(Vector3.One, cradle.localScale);
        Assert.Equal(["loaded"], part.calls);
        // Ten more frames show that no late animation disturbs the scale.
        host.StepFrames(10);
        Assert.Equal(Vector3.One, cradle.localScale);
    }

    [Theory]
    [InlineData(true, 0, false, "")]
    [InlineData(true, 2, true, "loaded")]
    [InlineData(false, 0, false, "")]
    [InlineData(false, 3, true, "enabled")]
    public void Only_levels_above_zero_make_the_part_present(bool load, int level, bool present, string call)
    {
        var (host, part, cradle) = Part();
        using var _ = host;
        part.enabled = false; // keep the first-frame load out of the way

        if (load) part.OnPartLoaded(level);
        else part.OnPartUpgraded(level);

        Assert.Equal(present, part.isActive);
        Assert.Equal(present, cradle.gameObject.activeSelf);
        Assert.Equal(call == "" ? [] : [call], part.calls);
    }

    [Fact]
    public void Buying_level_one_pops_the_mesh_in_over_half_a_second_with_an_overshoot()
    {
        var (host, part, cradle) = Part();
        using var _ = host;
        part.enabled = false;

        part.OnPartUpgraded(1);
        // Buying sets the scale to zero and calls the hook at once, before any frame has run.
        Assert.Equal(Vector3.Zero, cradle.localScale);
        Assert.Equal(["enabled"], part.calls);

        float largest = 0f;
        // Thirty frames make up the half second. After 29 the scale must not have settled yet, and
        // it must have passed 1.05 on the way; the thirtieth has to land on exactly one.
        for (int f = 0; f < 29; f++)
        {
            host.StepFrames(1);
            largest = MathF.Max(largest, cradle.localScale.X);
        }
        Assert.NotEqual(Vector3.One, cradle.localScale);
        Assert.True(largest > 1.05f, $"peak {largest}");
        host.StepFrames(1);
        Assert.Equal(Vector3.One, cradle.localScale);
    }
}
