/*
 * Checks the shared math, colour, list and physics lookup helpers. The math tests compare results
 * with values worked out by hand, while the random ones check only what holds for any outcome. The
 * lookup test needs a running host, because it builds real objects with colliders and a rigidbody.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Game.Core;

namespace Broadside.Game.Tests.Core;

public class VorlaUtilitiesTests
{
    [Theory]
    [InlineData(3f, 3f, 10f, 0.016f, 3f)]            // equal: exactly the target
    [InlineData(1f, 1.0000004f, 10f, 0.016f, 1.0000004f)] // within tolerance: snaps to the target
    [InlineData(0f, 10f, 0f, 0.016f, 0f)]            // lambda*dt = 0: stays
    [InlineData(0f, 10f, 1e6f, 1f, 10f)]             // huge lambda*dt: arrives
    [InlineData(0f, 10f, 15f, 0.1f, 7.768698f)]      // 1 - e^-1.5 of the way
    public void Decay_approaches_exponentially(float from, float to, float lambda, float dt, float expected)
    {
        Assert.Equal(expected, VorlaUtilities.Decay(from, to, lambda, dt), 5);
        // The vector form must match the scalar one on X, while Z starts at its target and has to
        // stay there exactly.
        var v = VorlaUtilities.Decay(new Vector3(from), new Vector3(to, to, from), lambda, dt);
        Assert.Equal(expected, v.X, 5);
        Assert.Equal(from, v.Z);
    }

    [Fact]
    public void Decay_is_frame_rate_independent()
    {
        // Each step multiplies the remaining gap by e^(-lambda * dt). Both loops cover one second,
        // so both leave e^-5, about 0.0067, and end near 0.9933. A plain lerp by lambda * dt would
        // leave about 0.0042 and 0.0061 instead.
        float a = 0f, b = 0f;
        for (int i = 0; i < 30; i++) a = VorlaUtilities.Decay(a, 1f, 5f, 1f / 30f);
        for (int i = 0; i < 120; i++) b = VorlaUtilities.Decay(b, 1f, 5f, 1f / 120f);
        Assert.Equal(a, b, 4);
    }

    /// <summary>
    /// The expected arcs fit 2 * height * t * (1 - t) with height 4: t = 1.2 gives 8 * 1.2 * -0.2 =
    /// -1.92.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 2f)]     // the arc tops out at height/2
    [InlineData(1f, 0f)]
    [InlineData(1.2f, -1.92f)] // past the end: x and z hold, y dips below the line
    [InlineData(-0.5f, -6f)]
    public void Parabolic_lerp_follows_the_arc_of_the_raw_t(float t, float arc)
    {
        var start = new Vector3(0, 1, 0);
        var end = new Vector3(10, 1, 20);
        var p = VorlaUtilities.ParabolicLerp(start, end, 4f, t);
        // Only x and z follow the clamped t; the arc uses the raw one, which is why y goes on
        // falling outside 0 to 1.
        float a = Math.Clamp(t, 0f, 1f);
        Assert.Equal(10f * a, p.X, 4);
        Assert.Equal(20f * a, p.Z, 4);
        Assert.Equal(1f + arc, p.Y, 4);
    }

    [Fact]
    public void Red_to_green_runs_through_the_hue_circle_and_clamps()
    {
        Assert.Equal(new Color(1, 0, 0), VorlaUtilities.LerpFromRedToGreen(-1f));
        var green = VorlaUtilities.LerpFromRedToGreen(2f);
        Assert.Equal(0f, green.r, 4);
        Assert.Equal(1f, green.g, 4);
        // Red is hue 0 and green is hue 1/3, so halfway lies at 1/6. Blending the channels
        // directly would give a darker 0.5, 0.5 instead of full yellow.
        var mid = VorlaUtilities.LerpFromRedToGreen(0.5f); // hue 1/6: yellow
        Assert.Equal(1f, mid.r, 4);
        Assert.Equal(1f, mid.g, 4);
        Assert.Equal(1f, mid.a);
    }

    [Fact]
    public void Random_picks_handle_empty_and_single_lists()
    {
        var empty = new List<string>();
        Assert.Null(VorlaUtilities.GetRandom(empty));
        Assert.Null(VorlaUtilities.PopRandom(empty));
        Assert.Empty(empty);

        var one = new List<string> { "only" };
        Assert.Equal("only", VorlaUtilities.PopRandom(one));
        Assert.Empty(one);

        var list = Enumerable.Range(0, 50).Select(i => i.ToString()).ToList();
        VorlaUtilities.Shuffle(list);
        // Sorting both sides shows that nothing was lost or doubled. The next assert could fail by
        // chance only if the shuffle gave back the starting order, one in 50! for an even shuffle.
        Assert.Equal(Enumerable.Range(0, 50).Select(i => i.ToString()).Order(), list.Order());
        Assert.NotEqual(Enumerable.Range(0, 50).Select(i => i.ToString()), list);

        var single = new List<int> { 7 };
        VorlaUtilities.Shuffle(single);
        Assert.Equal([7], single);
    }
}

public class RigidbodyLookupTests
{
    sealed class Marker : Broadside.Engine.Scenes.Behaviour { }

    [Fact]
    public void Components_are_found_on_the_body_that_carries_the_collider_not_on_the_collider()
    {
        using var host = Broadside.Engine.Hosting.HeadlessHost.Start(Broadside.Game.Content.Scenes.GameBuild.Scenes,
            Broadside.Game.Content.Scenes.GameBuild.PlayingIndex);
        var loose = new Broadside.Engine.Scenes.GameObject("Loose");
        loose.AddComponent<Marker>();
        var looseCollider = loose.AddComponent<Broadside.Engine.Physics.SphereCollider>();
        // The marker sits right beside the collider, yet the lookup fails because no rigidbody
        // carries that collider.
        Assert.False(VorlaUtilities.TryGetRigidbodyComponent<Marker>(looseCollider, out var none));
        Assert.Null(none);

        var body = new Broadside.Engine.Scenes.GameObject("Captain");
        body.AddComponent<Broadside.Engine.Physics.Rigidbody>().isKinematic = true;
        var marker = body.AddComponent<Marker>();
        // The arm has a collider but neither a body nor a marker of its own, so a hit on it has to
        // lead to the parent's rigidbody and the marker there.
        var limb = new Broadside.Engine.Scenes.GameObject("Arm", body.transform);
        var limbCollider = limb.AddComponent<Broadside.Engine.Physics.BoxCollider>();
        Assert.True(VorlaUtilities.TryGetRigidbodyComponent<Marker>(limbCollider, out var found));
        Assert.Same(marker, found);
        // A body is found here, but it holds nothing of the requested type, so the answer is
        // false.
        Assert.False(VorlaUtilities.TryGetRigidbodyComponent<VorlaUtilitiesTests>(limbCollider, out _));
    }
}
