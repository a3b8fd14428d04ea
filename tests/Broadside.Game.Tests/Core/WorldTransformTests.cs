/*
 * Checks WorldTransform, the movable anchor that world objects hang from, inside the headless
 * playing scene. Each test starts its own host through Playing and only then reads
 * WorldTransform.instance, which the scene supplies. Objects parented to positionTarget move with
 * the anchor, while a ship created without a parent stays at the scene origin. The tests therefore
 * compare two views of one object: its position in the scene and its position in the anchor's
 * frame.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Tests.Core;

public class WorldTransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tol = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    static HeadlessHost Playing() => HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex);

    [Fact]
    public void Translating_accumulates_and_is_clamped_to_ninety_thousand_units()
    {
        using var host = Playing();
        var world = WorldTransform.instance!;
        world.SetPosition(new Vector3(1, 0, 3));
        // Five steps of -5 take z from 3 to -22 while x stays at 1, so each step adds to the
        // position already held.
        for (int i = 0; i < 5; i++) world.Translate(new Vector3(0, 0, -5));
        Near(new Vector3(1, 0, -22), world.positionTarget.localPosition);

        world.SetPosition(Vector3.Zero);
        var dir = Vector3.Normalize(new Vector3(3, 0, -4));
        // The clamp shortens the vector without turning it: a length of 100000 becomes 90000 and
        // the direction stays (0.6, 0, -0.8).
        world.Translate(dir * 100000f);
        Assert.Equal(90000f, world.positionTarget.localPosition.Length(), 0);
        Near(dir, Vector3.Normalize(world.positionTarget.localPosition));

        world.ResetAnchor();
        Assert.Equal(new Vector3(0, 0, -400), world.positionTarget.localPosition);
    }

    [Fact]
    public void Points_and_directions_round_trip_through_a_moved_and_rolled_anchor()
    {
        using var host = Playing();
        var world = WorldTransform.instance!;
        world.SetPosition(new Vector3(12, -3, -250));
        // The offset and the roll together matter here, since a conversion that left out either
        // one in just one direction would not bring the point back.
        world.SetRotation(Rotation.Euler(0, 0, 7));
        var p = new Vector3(4, 2, -9);
        Near(p, world.ToLocalPoint(world.FromLocalPoint(p)));
        Near(p, world.FromLocalPoint(world.ToLocalPoint(p)));
        var d = Vector3.Normalize(new Vector3(1, 2, 3));
        Near(d, world.ToLocalDirection(world.FromLocalDirection(d)));

        // Sailing forward is a decrease of the anchor's z: a point fixed in the world falls behind.
        var island = new GameObject("Island", world.positionTarget).transform;
        island.localPosition = new Vector3(0, 0, 100);
        float before = island.position.Z;
        world.Translate(new Vector3(0, 0, -10));
        Assert.True(island.position.Z < before);
        Near(new Vector3(0, 0, 100), island.GetWorldLocalPosition());
    }

    [Fact]
    public void The_anchor_position_reaches_the_shaders_after_the_frame()
    {
        using var host = Playing();
        var world = WorldTransform.instance!;
        world.SetPosition(new Vector3(0, 0, -42));
        // The position is copied to the shader global while a frame runs, so a frame has to be
        // stepped before reading it.
        host.StepFrames(1);
        var v = Shader.GetGlobalVector(WorldTransform.anchorPosID);
        Near(world.positionTarget.position, new Vector3(v.X, v.Y, v.Z));
        Assert.Equal(0f, v.W);
    }

    [Fact]
    public void Placing_ahead_of_the_ship_keeps_the_sideways_offset()
    {
        using var host = Playing();
        var world = WorldTransform.instance!;
        var ship = new GameObject("Ship").transform; // stays at the scene origin
        world.SetPosition(new Vector3(6, 0, -130));
        var island = new GameObject("Island", world.positionTarget).transform;
        island.SetWorldLocalPosition(new Vector3(-15, 1, 0));

        island.PlaceTransformInFrontOf(ship);
        var local = island.GetWorldLocalPosition();
        Assert.Equal(-15f, local.X, 3);
        Assert.Equal(1f, local.Y, 3);
        Assert.Equal(ship.GetWorldLocalPosition().Z + 70f, local.Z, 3);
        // With an unrotated anchor at z = -130 the ship's world-local z is 130, so the island goes
        // to 200 in that frame, which is 70 in the scene.
        Assert.Equal(70f, island.position.Z, 3);
    }
}
