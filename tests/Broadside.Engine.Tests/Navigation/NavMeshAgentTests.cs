/*
 * Drives agents frame by frame over small decks and checks where they end up, which way they face
 * and what they allocate. Each test lays its geometry in a NavRig, builds the mesh and only then
 * adds agents, which need a mesh to stand on. A destination or a velocity is then set, and
 * rig.Frames advances the simulation. Loops that wait for hasPath to drop also have a frame or
 * time limit, so an agent that never arrives fails an assertion instead of hanging the run.
 */
using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Navigation;

public class NavMeshAgentTests
{
    /// <summary>
    /// The deck ends at 5 and the radius of 0.35 would leave 4.65, but the border falls on a cell
    /// line, and with cells of 0.2 the last one inside is 4.6.
    /// </summary>
    const float Edge = 4.6f;   // a 10 x 10 deck eroded by the default radius on the default cells

    static void AssertNear(Vector3 expected, Vector3 actual, float tolerance) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(3.5f, 8f, 0f)]
    [InlineData(6f, 20f, 1f)]
    [InlineData(2f, 3f, 0.5f)]
    public void An_agent_sent_somewhere_arrives_in_time_facing_its_way_and_stops(float speed, float acceleration, float stopping)
    {
        using var rig = new NavRig();
        rig.Deck(-10f, 10f, -10f, 10f, top: 2f);
        rig.Build();
        var agent = rig.Agent(new Vector3(-6f, 2f, 0f), speed, acceleration, angularSpeed: 360f);
        agent.stoppingDistance = stopping;
        // Starting the wrong way round means the facing check at the end can pass only if the
        // agent really turned.
        agent.transform.rotation = Rotation.Euler(0f, 270f, 0f);                // facing away, along -x
        var goal = new Vector3(6f, 2f, 0f);

        Assert.True(agent.SetDestination(goal));
        Assert.True(agent.hasPath);
        Assert.False(agent.pathPending);
        Assert.Equal(12f, agent.remainingDistance, 2);

        // The agent halts short of the goal by the stopping distance. For the first row, 12 / 3.5
        // gives at least 3.43 s, and 3.5 / 8 plus the 0.1 margin allows at most 3.97 s.
        float travel = 12f - stopping;
        float t = 0f;
        // The agent drops its path on arrival, which ends the loop. If it never arrives, t runs to
        // 20 and fails the range check below.
        while (agent.hasPath && t < 20f)
        {
            rig.Frames(1);
            t += NavRig.Frame;
        }

        // Cruising plus a speeding up and a braking phase of speed / acceleration each, at most.
        Assert.InRange(t, travel / speed, travel / speed + speed / acceleration + 0.1f);
        float left = Vector3.Distance(goal, agent.transform.position);
        Assert.InRange(left, stopping - 0.02f, stopping + 0.02f);
        Assert.Equal(2f, agent.transform.position.Y, 3);
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.99f, $"facing {agent.transform.forward}");

        // Arrival must be a true rest: 30 more frames may not move the agent, and the destination
        // still reads as the goal although the path is gone.
        var stoppedAt = agent.transform.position;
        rig.Frames(30);
        AssertNear(stoppedAt, agent.transform.position, 1e-4f);
        Assert.True(agent.velocity.Length() < 1e-3f);
        Assert.Equal(goal, agent.destination);
    }

    [Fact]
    public void An_agent_climbs_the_ramp_to_the_deck_above()
    {
        using var rig = new NavRig();
        rig.Deck(-4f, 4f, -6f, 6f, top: 2f);
        rig.Deck(-4f, 4f, 2f, 6f, top: 4.5f);
        // The ramp rises 2.5 over a run of 5.05, about 26 degrees, and its top reaches 0.05 past
        // the upper deck's edge at z = 2 so that no gap is left between them.
        rig.Ramp(new Vector3(-2.5f, 2f, -3f), new Vector3(-2.5f, 4.5f, 2.05f), width: 2f);
        rig.Build();
        var agent = rig.Agent(new Vector3(2f, 2f, -4f));
        var goal = new Vector3(2f, 4.5f, 4f);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
        for (int i = 0; i < 600 && agent.hasPath; i++)
        {
            rig.Frames(1);
            // Checked on each frame, because a shortcut through the air between the decks would
            // not show in the final position.
            Assert.True(NavRig.OnMesh(agent.transform.position), $"left the mesh at {agent.transform.position}");
        }

        Assert.False(agent.hasPath);
        AssertNear(goal, agent.transform.position, 0.02f);
    }

    [Theory]
    [InlineData(1f, 0f)]       // straight into the edge: stops there
    [InlineData(1f, 0.5f)]     // slanting: slides along it
    [InlineData(0f, -1f)]
    [InlineData(-1f, -1f)]     // into a corner
    public void An_agent_driven_by_velocity_slides_along_edges_and_never_leaves_the_mesh(float dx, float dz)
    {
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -5f, 5f, top: 1f);
        rig.Build();
        var agent = rig.Agent(new Vector3(0f, 1f, 0f));
        agent.updateRotation = false;
        // Normalizing first keeps the push at 4 units per second in each direction. The slanting
        // row becomes about (3.58, 0, 1.79).
        var push = Vector3.Normalize(new Vector3(dx, 0f, dz)) * 4f;

        for (int i = 0; i < 120; i++)
        {
            // Set again before each frame, because the edge may have taken part of the velocity
            // away in the last one.
            agent.velocity = push;
            rig.Frames(1);
            var p = agent.transform.position;
            Assert.True(MathF.Abs(p.X) <= Edge && MathF.Abs(p.Z) <= Edge, $"past the edge at {p}");
            Assert.True(NavRig.OnMesh(p), $"off the mesh at {p}");
        }

        // Two seconds of pushing: each axis goes as far as the edge lets it.
        var end = agent.transform.position;
        // For the slanting row, x would travel 7.16 and is held at 4.6, while z covers its whole
        // 3.58.
        Assert.Equal(Math.Clamp(push.X * 2f, -Edge, Edge), end.X, 1);
        Assert.Equal(Math.Clamp(push.Z * 2f, -Edge, Edge), end.Z, 1);
        // An axis that ran into the edge must report no speed, and a free one keeps its share of
        // the push. The slanting row therefore ends with velocity (0, 0, 1.79), and the corner row
        // with none at all.
        float freeX = MathF.Abs(push.X * 2f) < Edge ? push.X : 0f;
        float freeZ = MathF.Abs(push.Z * 2f) < Edge ? push.Z : 0f;
        AssertNear(new Vector3(freeX, 0f, freeZ), agent.velocity, 0.05f);
    }

    /// <summary>
    /// The second row lies 0.9 beyond the walkable border and is still accepted. The third lies
    /// 15.4 beyond it and is refused, so its expected position is where the agent started.
    /// </summary>
    public static TheoryData<Vector3, bool, Vector3> Warps => new()
    {
        { new Vector3(1f, 2.5f, 1f), true, new Vector3(1f, 1f, 1f) },     // above the deck
        { new Vector3(5.5f, 1f, 0f), true, new Vector3(Edge, 1f, 0f) },   // just off the side
        { new Vector3(20f, 1f, 0f), false, new Vector3(-2f, 1f, -2f) },   // nowhere near: stays put
    };

    [Theory]
    [MemberData(nameof(Warps))]
    public void Warp_snaps_the_agent_onto_the_mesh(Vector3 to, bool placed, Vector3 expected)
    {
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -5f, 5f, top: 1f);
        rig.Build();
        var agent = rig.Agent(new Vector3(-2f, 1f, -2f));
        // Gives the agent a path to lose, so that the last assertion can tell a warp that happened
        // from one that was refused.
        agent.SetDestination(new Vector3(3f, 1f, 3f));

        Assert.Equal(placed, agent.Warp(to));

        AssertNear(expected, agent.transform.position, 0.01f);
        Assert.True(agent.isOnNavMesh);
        // A successful warp drops the path, since it led from the old place. A refused one leaves
        // it in force.
        Assert.Equal(!placed, agent.hasPath);
    }

    [Fact]
    public void An_agent_pushed_up_a_ramp_off_its_path_finds_its_way_back_down()
    {
        using var rig = new NavRig();
        rig.Deck(-4f, 4f, -6f, 6f, top: 2f);
        rig.Deck(-4f, 4f, 2f, 6f, top: 4.5f);
        rig.Ramp(new Vector3(-2.5f, 2f, -3f), new Vector3(-2.5f, 4.5f, 2.05f), width: 2f);
        rig.Build();
        var agent = rig.Agent(new Vector3(-2.5f, 2f, -4f));
        var goal = new Vector3(-2.5f, 2f, 4f);                           // under the deck above, straight past the ramp
        Assert.True(agent.SetDestination(goal));

        // At 60 frames a second this is 1.5 s at 3 units per second, from z = -4 to about 0.5. The
        // ramp is about 3.7 high there, hence the check for more than 3.5.
        for (int i = 0; i < 90; i++)                                     // shoved up the ramp
        {
            agent.velocity = new Vector3(0f, 0f, 3f);
            rig.Frames(1);
        }
        Assert.True(agent.transform.position.Y > 3.5f, $"only got to {agent.transform.position}");

        // The destination is not set again, so the agent has to find the way down from the ramp
        // itself.
        for (int i = 0; i < 1200 && agent.hasPath; i++) rig.Frames(1);

        Assert.False(agent.hasPath);
        // The upper deck lies 2.5 above the goal, so this tolerance also proves that the agent
        // ended on the lower one.
        AssertNear(goal, agent.transform.position, 0.02f);
    }

    [Fact]
    public void With_position_updates_off_the_agent_moves_on_but_the_transform_stays()
    {
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -5f, 5f, top: 1f);
        rig.Build();
        var agent = rig.Agent(new Vector3(0f, 1f, 0f));
        agent.updatePosition = false;
        var held = new Vector3(0.5f, 3f, -0.5f);
        agent.transform.position = held;                // the caller animates the transform itself

        for (int i = 0; i < 30; i++)
        {
            agent.velocity = new Vector3(2f, 0f, 0f);
            rig.Frames(1);
        }

        Assert.Equal(held, agent.transform.position);
        // Half a second at 2 units per second from the agent's own start at x = 0 gives 1. Had it
        // started from the held transform, x would be 1.5.
        AssertNear(new Vector3(1f, 1f, 0f), agent.nextPosition, 0.01f);
        agent.updatePosition = true;
        // No frame runs in between: switching updates back on moves the transform to the agent at
        // once.
        AssertNear(agent.nextPosition, agent.transform.position, 1e-4f);
    }

    [Fact]
    public void Switching_the_agent_off_stops_it_and_leaves_the_transform_alone()
    {
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -5f, 5f, top: 1f);
        rig.Build();
        var agent = rig.Agent(new Vector3(-4f, 1f, 0f));
        // The agent is still walking when it is switched off, so there is a path to drop.
        agent.SetDestination(new Vector3(4f, 1f, 0f));
        rig.Frames(30);

        agent.enabled = false;
        var held = new Vector3(-1f, 2.5f, 0.5f);
        agent.transform.position = held;                // off the mesh, as while the captain works a station
        rig.Frames(60);

        Assert.Equal(held, agent.transform.position);
        Assert.False(agent.isOnNavMesh);
        Assert.False(agent.hasPath);
        // A disabled agent has no place on the mesh and refuses a destination instead of storing
        // it for later.
        Assert.False(agent.SetDestination(Vector3.Zero));

        agent.enabled = true;                           // back on: found again on the mesh below
        // Enabling alone puts the agent on the deck, 1.5 below the held point, before any frame
        // has run.
        AssertNear(new Vector3(-1f, 1f, 0.5f), agent.transform.position, 0.01f);
        Assert.True(agent.SetDestination(new Vector3(3f, 1f, 0.5f)));
        rig.Frames(180);
        AssertNear(new Vector3(3f, 1f, 0.5f), agent.transform.position, 0.02f);
    }

    [Theory]
    [InlineData(true)]    // a carving door opens by itself
    [InlineData(false)]   // a baked wall is gone after a rebuild
    public void An_agent_held_back_by_a_barrier_goes_on_once_it_is_removed(bool carve)
    {
        using var rig = new NavRig();
        rig.Deck(-2f, 2f, -8f, 8f, top: 1f);
        // The barrier is 4.5 wide on a deck of 4, so there is no way round its ends.
        var door = rig.Box(new Vector3(0f, 2f, 0f), new Vector3(4.5f, 2f, 0.2f), carve);
        rig.Build();
        var agent = rig.Agent(new Vector3(0f, 1f, -6f));
        var goal = new Vector3(0f, 1f, 6f);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.PathPartial, agent.pathStatus);
        rig.Frames(300);
        // The near face is at z = -0.1, and the radius of 0.35 puts the closest standing place at
        // about -0.45.
        Assert.InRange(agent.transform.position.Z, -1f, -0.3f);          // waits at the barrier

        door.gameObject.SetActive(false);
        // A carved cut goes away with its obstacle, but a baked one stays until the next build. In
        // neither case is the destination set again: the agent must notice the change and replan.
        if (!carve) rig.Build();
        rig.Frames(300);

        AssertNear(goal, agent.transform.position, 0.02f);
        Assert.Equal(NavMeshPathStatus.PathComplete, agent.pathStatus);
    }

    [Fact]
    public void An_agent_rides_along_when_its_surface_moves()
    {
        using var rig = new NavRig();
        rig.Deck(-3f, 3f, -3f, 3f, top: 2f);
        rig.Build();
        var agent = rig.Agent(new Vector3(1f, 2f, 1f));
        rig.Frames(1);

        rig.Surface.transform.position = new Vector3(0f, -20f, 0f);     // the ship sinks with the crew aboard
        rig.Frames(1);

        // The agent keeps its place relative to the surface: x and z stay and the height goes from
        // 2 to -18, without a rebuild.
        AssertNear(new Vector3(1f, -18f, 1f), agent.transform.position, 1e-3f);
        Assert.True(agent.isOnNavMesh);
    }

    /// <summary>
    /// Sends its agent to a new point on a circle of radius 3 each frame, so that replanning falls
    /// inside the measured frames too.
    /// </summary>
    sealed class Chaser : Behaviour
    {
        public NavMeshAgent agent = null!;
        protected internal override void Update() =>
            agent.SetDestination(new Vector3(MathF.Sin(Time.time) * 3f, 1f, MathF.Cos(Time.time) * 3f));
    }

    [Fact]
    public void Walking_agents_allocate_nothing_per_frame()
    {
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -5f, 5f, top: 1f);
        // The box stands on the diagonal between the sent agent and its goal, so its route has to
        // bend.
        rig.Box(new Vector3(0f, 1.5f, 0f), Vector3.One);
        rig.Build();
        var driven = rig.Agent(new Vector3(-3f, 1f, -3f));
        var sent = rig.Agent(new Vector3(3f, 1f, 3f));
        var chaser = rig.Agent(new Vector3(-3f, 1f, 3f));
        chaser.gameObject.AddComponent<Chaser>().agent = chaser;
        sent.SetDestination(new Vector3(-3f, 1f, -3f));
        // Warms up first, so that one-time costs such as buffers growing to size are not counted
        // as per-frame allocations.
        rig.Frames(60);

        // The counter covers this thread alone, so work done by other tests in parallel does not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 120; i++)
        {
            driven.velocity = new Vector3(MathF.Cos(i * 0.1f), 0f, MathF.Sin(i * 0.1f)) * 3f;
            rig.Frames(1);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
