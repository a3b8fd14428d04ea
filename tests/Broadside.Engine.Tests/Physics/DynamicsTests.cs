/*
 * Drives single bodies and simple pairs through the simulation and compares positions, velocities
 * and collision reports with values worked out by hand. Each test opens an empty scene host,
 * builds its shapes, steps frames and reads the transforms and bodies back. A default frame runs
 * one step of 1/60 s, and the expected numbers rest on that. Many tests run one frame before they
 * set a velocity or push, so that the simulation has already picked the body up.
 */
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

using Physics = Broadside.Engine.Physics.Physics;

public class DynamicsTests
{
    /// <summary>
    /// Must match the engine's fixed step, as the expected speeds and distances are multiples of
    /// it.
    /// </summary>
    const float Dt = 1f / 60f;

    /// <summary>
    /// The box is 1 thick and centred at -0.5, while the plane stays at the origin, so one resting
    /// height serves both kinds of floor.
    /// </summary>
    static GameObject Floor(bool mesh)
    {
        // Top face at y = 0 either way.
        var floor = new GameObject("Floor");
        if (mesh)
        {
            floor.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(20, 20, 4, 4);
        }
        else
        {
            floor.transform.position = new Vector3(0, -0.5f, 0);
            floor.AddComponent<BoxCollider>().size = new Vector3(20, 1, 20);
        }
        return floor;
    }

    [Theory]
    // shape and size, the roll applied before the drop, floor made of a mesh, resting height of the centre
    [InlineData(Kind.Sphere, 1f, 1f, 1f, 0f, false, 0.5f)]
    [InlineData(Kind.Sphere, 1f, 1f, 1f, 0f, true, 0.5f)]
    [InlineData(Kind.Box, 1f, 0.6f, 1f, 0f, false, 0.3f)]
    [InlineData(Kind.Box, 1f, 0.6f, 1f, 0f, true, 0.3f)]
    [InlineData(Kind.Box, 1f, 1f, 1f, 20f, false, 0.5f)]          // lands on an edge and tips flat
    [InlineData(Kind.Capsule, 0.5f, 2f, 0f, 0f, false, 0.25f)]    // lying along x
    [InlineData(Kind.Capsule, 0.5f, 2f, 0f, 0f, true, 0.25f)]
    public void A_dropped_body_comes_to_rest_on_the_floor(Kind kind, float sx, float sy, float sz, float roll, bool meshFloor, float restY)
    {
        using var host = TestScenes.Empty();
        Floor(meshFloor);
        var body = Shapes.Make(kind, "Body", new Vector3(0.3f, 2f, -0.2f), new Vector3(sx, sy, sz));
        body.transform.rotation = Rotation.Euler(0, 0, roll);
        var rb = Shapes.Body(body);
        // The fall itself takes about half a second; the rest of the 4 s is for tipping over and
        // settling.
        host.Step(4f);
        Assert.InRange(body.transform.position.Y, restY - 0.02f, restY + 0.02f);
        // Height alone could match while the body still slides or bounces, so the speed is checked
        // as well.
        Assert.True(rb.velocity.Length() < 0.05f, $"still moving at {rb.velocity}");
        Assert.True(MathF.Abs(body.transform.position.X - 0.3f) < 0.5f, "stays about where it fell");
        var q = body.transform.rotation;
        // The capsule's own x axis may rise by 0.03 at most, a tilt of about 1.7 degrees.
        if (kind == Kind.Capsule) Assert.True(MathF.Abs(Rotation.Right(q).Y) < 0.03f, "lies flat");
        if (kind == Kind.Box)
        {
            // Takes the body axis closest to vertical, whichever it is, so any face may be the one
            // underneath. Flat gives 1, balanced on an edge at 45 degrees gives 0.71, and the
            // limit of 0.999 allows about 2.5 degrees.
            float aligned = MathF.Max(MathF.Abs(Rotation.Right(q).Y), MathF.Max(MathF.Abs(Rotation.Up(q).Y), MathF.Abs(Rotation.Forward(q).Y)));
            Assert.True(aligned > 0.999f, $"rests on a face ({aligned})");
        }
    }

    [Fact]
    public void A_falling_body_follows_gravity_step_by_step()
    {
        using var host = TestScenes.Empty();
        var ball = Shapes.Make(Kind.Sphere, "Ball", new Vector3(0, 100, 0), Vector3.One);
        var rb = Shapes.Body(ball);
        host.StepFrames(1);   // the body is picked up; it has fallen one step
        // Measured from after the first step, so the result doesn't depend on how the body's first
        // frame is handled.
        float v0 = rb.velocity.Y, y0 = ball.transform.position.Y;
        host.StepFrames(30);
        // 30 steps are half a second, so the speed changes by 4.905. The tight tolerance leaves no
        // room for noticeable drag.
        Assert.Equal(v0 - 9.81f * 30 * Dt, rb.velocity.Y, 1e-3f);
        // Semi-implicit Euler: each step moves by the velocity after that step's kick.
        float expected = y0;
        float v = v0;
        // The velocity must change before the position does. Moving first would end 9.81 * 30 /
        // 3600 = 0.08 higher, far outside the tolerance.
        for (int i = 0; i < 30; i++) { v -= 9.81f * Dt; expected += v * Dt; }
        Assert.Equal(expected, ball.transform.position.Y, 1e-3f);
    }

    [Fact]
    public void A_ball_landing_reports_one_collision_on_both_sides_with_the_contact()
    {
        using var host = TestScenes.Empty();
        var floor = Floor(false);
        var onFloor = floor.AddComponent<Probe>();
        var ball = Shapes.Make(Kind.Sphere, "Ball", new Vector3(1, 1.5f, 0), new Vector3(0.4f));
        Shapes.Body(ball);
        var onBall = ball.AddComponent<Probe>();
        // The ball's underside starts 1.3 above the floor, so it lands at about 5 units a second
        // after half a second and then lies there.
        host.Step(2f);
        // The whole journal is compared, so a second hit, or a parting from a bounce, fails the
        // test.
        Assert.Equal(["hit Floor"], onBall.journal);
        Assert.Equal(["hit Ball"], onFloor.journal);
        // Each side sees the contact from its own point of view: for the ball the normal points up
        // and the relative velocity down, and for the floor both are reversed.
        var (_, point, normal, relative) = onBall.collisions[0];
        Near.Equal(new Vector3(1, 0, 0), point, 0.05f);
        Near.Equal(Vector3.UnitY, normal, 1e-3f);
        Assert.True(relative.Y < -3f, $"came down fast: {relative}");
        Near.Equal(-Vector3.UnitY, onFloor.collisions[0].normal, 1e-3f);
        Assert.True(onFloor.collisions[0].relative.Y > 3f);

        ball.transform.position = new Vector3(1, 5, 0);   // lifted clear
        host.StepFrames(2);
        // Two frames are enough for the move to be noticed and the contact ended, and too few for
        // the ball to fall back.
        Assert.Equal(["hit Floor", "part Floor"], onBall.journal);
        Assert.Equal(["hit Ball", "part Ball"], onFloor.journal);
    }

    [Fact]
    public void A_fast_ball_does_not_pass_through_a_thin_wall()
    {
        using var host = TestScenes.Empty();
        // Without gravity the ball flies straight along z and meets the middle of the wall.
        Physics.gravity = Vector3.Zero;
        var wall = Shapes.Make(Kind.Box, "Hull", new Vector3(0, 0, 5), new Vector3(4, 4, 0.1f));
        var probe = wall.AddComponent<Probe>();
        var ball = Shapes.Make(Kind.Sphere, "Ball", Vector3.Zero, new Vector3(0.2f));
        var rb = Shapes.Body(ball);
        host.StepFrames(1);
        rb.velocity = new Vector3(0, 0, 60);   // a metre a step
        // Unhindered, ten steps would carry the ball to about z = 10. Each step covers ten times
        // the wall's thickness of 0.1.
        host.StepFrames(10);
        Assert.True(ball.transform.position.Z < 5f, $"went through to {ball.transform.position.Z}");
        Assert.Equal(["hit Ball"], probe.journal);
    }

    [Theory]
    // mode, push along x, mass, velocity right after the call, velocity after one step
    [InlineData(ForceMode.Impulse, 2f, 2f, 1f, 1f)]
    [InlineData(ForceMode.VelocityChange, 2f, 2f, 2f, 2f)]
    [InlineData(ForceMode.Force, 60f, 2f, 0f, 0.5f)]        // spread over one step of 1/60 s
    [InlineData(ForceMode.Acceleration, 60f, 2f, 0f, 1f)]
    public void Force_modes_change_the_velocity_as_named(ForceMode mode, float push, float mass, float atOnce, float afterStep)
    {
        using var host = TestScenes.Empty();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        var rb = Shapes.Body(crate, gravity: false);
        // A mass other than 1 separates the modes: 2 / 2 = 1 for Impulse against 2 for
        // VelocityChange, and 60 / 2 / 60 = 0.5 for Force against 1 for Acceleration.
        rb.mass = mass;
        host.StepFrames(1);
        rb.AddForce(new Vector3(push, 0, 0), mode);
        // Impulse and VelocityChange act inside the call; Force and Acceleration leave the
        // velocity alone until the next step.
        Assert.Equal(atOnce, rb.velocity.X, 1e-5f);
        host.StepFrames(1);
        Assert.Equal(afterStep, rb.velocity.X, 1e-4f);
        // The step moves the body by its new velocity, so the push already shows in the position:
        // 0.5 / 60 = 0.0083 for Force.
        Assert.Equal(afterStep * Dt, crate.transform.position.X, 1e-4f);
        host.StepFrames(1);
        Assert.Equal(afterStep, rb.velocity.X, 1e-4f);   // a force lasts one step only
    }

    [Fact]
    public void A_kinematic_body_ignores_forces()
    {
        using var host = TestScenes.Empty();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        var rb = Shapes.Body(crate, kinematic: true);
        host.StepFrames(1);
        rb.AddForce(Vector3.UnitX * 10f, ForceMode.VelocityChange);
        host.StepFrames(5);
        // Compared exactly, since neither the push nor gravity may move the crate at all.
        Assert.Equal(Vector3.Zero, crate.transform.position);
    }

    [Fact]
    public void Spin_turns_the_body_about_the_axis_by_the_right_hand()
    {
        using var host = TestScenes.Empty();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        var rb = Shapes.Body(crate, gravity: false);
        // Any drag would slow the spin and leave the turn short of 90 degrees.
        rb.angularDrag = 0f;
        host.StepFrames(1);
        // A quarter of pi * 2 radians a second, held for 60 steps, is one quarter turn.
        rb.angularVelocity = new Vector3(0, MathF.PI / 2f, 0);
        host.StepFrames(60);
        // A quarter turn about +y carries +z onto +x.
        Near.Equal(Vector3.UnitX, crate.transform.forward, 0.02f);
    }

    [Fact]
    public void Spin_is_clamped_to_the_maximum()
    {
        using var host = TestScenes.Empty();
        var crate = Shapes.Make(Kind.Box, "Crate", Vector3.Zero, Vector3.One);
        var rb = Shapes.Body(crate, gravity: false);
        host.StepFrames(1);
        // One step of this would give 1000 / 60 = 16.7 radians a second, so the check needs a
        // maximum below that.
        rb.AddTorque(Vector3.UnitX * 1000f, ForceMode.Acceleration);
        host.StepFrames(1);
        Assert.Equal(rb.maxAngularVelocity, rb.angularVelocity.Length(), 1e-3f);
    }

    [Theory]
    // centre distance of a ball (radius 0.5) from the blast, expected push (force 10, radius 5, as a velocity change)
    [InlineData(1f, 9f)]       // nearest surface at 0.5: 10 x (1 - 0.5 / 5)
    [InlineData(3f, 5f)]       // at 2.5
    [InlineData(5.4f, 0.2f)]   // at 4.9
    [InlineData(6f, 0f)]       // beyond the radius
    public void An_explosion_pushes_away_and_fades_with_distance(float distance, float expected)
    {
        using var host = TestScenes.Empty();
        // Diagonal, so that a push along a single axis would not pass.
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        var ball = Shapes.Make(Kind.Sphere, "Ball", dir * distance, Vector3.One);
        var rb = Shapes.Body(ball, gravity: false);
        host.StepFrames(1);
        rb.AddExplosionForce(10f, Vector3.Zero, 5f, 0f, ForceMode.VelocityChange);
        // Read without another step, because a velocity change takes effect in the call.
        Assert.Equal(expected, rb.velocity.Length(), 1e-3f);
        // Beyond the radius the velocity is zero and normalizing it would give NaN, so the
        // direction is checked only when there is a push.
        if (expected > 0f) Near.Equal(dir, Vector3.Normalize(rb.velocity), 1e-4f);
    }

    [Fact]
    public void The_upward_modifier_lifts_the_blast()
    {
        using var host = TestScenes.Empty();
        var limb = Shapes.Make(Kind.Capsule, "Limb", new Vector3(2, 0, 0), new Vector3(0.2f, 0.8f, 1f));
        limb.layer = 18;
        var rb = Shapes.Body(limb, kinematic: true);
        host.StepFrames(1);
        // The ragdoll blast: stop being kinematic, then push, all as accelerations.
        rb.isKinematic = false;
        // Gravity would take 9.81 / 60 off the upward speed and spoil the ratio checked below.
        rb.useGravity = false;
        rb.AddExplosionForce(500f, Vector3.Zero, 10f, 5f, ForceMode.Acceleration);
        // An acceleration reaches the velocity only in a step, so one has to run before it is
        // read.
        host.StepFrames(1);
        var v = rb.velocity;
        Assert.True(v.X > 0f && v.Y > 0f, $"away and up: {v}");
        // The ratio doesn't depend on how far the blast has faded: from (0, -5, 0) to the limb at
        // (2, 0, 0) is 2 across and 5 up.
        Assert.Equal(5f / 2f, v.Y / v.X, 1e-3f);   // direction from 5 below the centre
    }

    [Fact]
    public void A_body_moved_by_hand_is_teleported_and_keeps_falling_from_there()
    {
        using var host = TestScenes.Empty();
        var ball = Shapes.Make(Kind.Sphere, "Ball", new Vector3(0, 10, 0), Vector3.One);
        var rb = Shapes.Body(ball);
        host.StepFrames(10);
        ball.transform.position = new Vector3(5, 50, 0);
        host.StepFrames(1);
        Assert.Equal(5f, ball.transform.position.X, 1e-4f);
        // After 11 steps the ball falls at about 1.8 units a second, so this step takes only 0.03
        // off the new height.
        Assert.True(ball.transform.position.Y < 50f && ball.transform.position.Y > 49f);
        Assert.True(rb.velocity.Y < 0f);
    }

    [Fact]
    public void A_moving_kinematic_paddle_pushes_a_resting_ball()
    {
        using var host = TestScenes.Empty();
        Floor(false);
        var ball = Shapes.Make(Kind.Sphere, "Ball", new Vector3(0, 0.5f, 0), Vector3.One);
        Shapes.Body(ball);
        var paddle = Shapes.Make(Kind.Box, "Paddle", new Vector3(-2, 0.5f, 0), new Vector3(0.5f, 1f, 2f));
        Shapes.Body(paddle, kinematic: true);
        paddle.AddComponent<Walker>().step = new Vector3(0.05f, 0, 0);
        host.Step(2f);   // the paddle travels 6 units
        // Touching, the centres are 0.25 + 0.5 = 0.75 apart; 0.7 allows a slight overlap.
        Assert.True(ball.transform.position.X > paddle.transform.position.X + 0.7f, $"ball at {ball.transform.position}, paddle at {paddle.transform.position}");
    }

    [Fact]
    public void Interpolated_bodies_move_every_frame_when_frames_outpace_steps()
    {
        using var host = TestScenes.Empty();
        var smooth = Shapes.Make(Kind.Sphere, "Smooth", new Vector3(0, 100, 0), Vector3.One);
        var plain = Shapes.Make(Kind.Sphere, "Plain", new Vector3(5, 100, 0), Vector3.One);
        Shapes.Body(smooth).interpolation = RigidbodyInterpolation.Interpolate;
        Shapes.Body(plain);
        // The frame time is half a step, so a step runs in every other frame. The first four
        // frames get both bodies moving before the count starts.
        host.StepFrames(4, 1f / 120f);
        int smoothMoves = 0, plainMoves = 0;
        float ys = smooth.transform.position.Y, yp = plain.transform.position.Y;
        for (int i = 0; i < 20; i++)
        {
            host.StepFrames(1, 1f / 120f);
            if (smooth.transform.position.Y < ys) smoothMoves++;
            if (plain.transform.position.Y < yp) plainMoves++;
            ys = smooth.transform.position.Y;
            yp = plain.transform.position.Y;
        }
        Assert.Equal(20, smoothMoves);
        // 20 frames hold 10 steps, and without interpolation the transform changes only when a
        // step runs.
        Assert.Equal(10, plainMoves);
    }

    [Fact]
    public void Bodies_in_a_hierarchy_move_as_their_own_and_the_parent_goes_first()
    {
        using var host = TestScenes.Empty();
        Physics.gravity = Vector3.Zero;
        var waist = Shapes.Make(Kind.Box, "Waist", Vector3.Zero, new Vector3(0.4f));
        var thigh = Shapes.Make(Kind.Capsule, "Thigh", new Vector3(0, -1, 0), new Vector3(0.2f, 0.8f, 1f), parent: waist.transform);
        // The world position is set again after parenting, which fixes the start the final check
        // counts from.
        thigh.transform.position = new Vector3(0, -1, 0);
        var rw = Shapes.Body(waist);
        var rt = Shapes.Body(thigh);
        Physics.IgnoreCollision(waist.GetComponent<Collider>()!, thigh.GetComponent<Collider>()!);
        host.StepFrames(1);
        rw.velocity = new Vector3(1, 0, 0);
        rt.velocity = new Vector3(0, 0, -1);
        host.StepFrames(60);
        Near.Equal(new Vector3(1, 0, 0), waist.transform.position, 0.03f);
        // The thigh keeps x = 0 although its parent has moved to x = 1. If the parent's motion
        // carried it along, it would end near (1, -1, -1).
        Near.Equal(new Vector3(0, -1, -1), thigh.transform.position, 0.03f);
    }
}
