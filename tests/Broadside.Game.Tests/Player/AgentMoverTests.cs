/*
 * Runs the captain's mover on a navigation mesh in a headless host and checks its speed, facing
 * and moving flag frame by frame. Deck() builds the scene and starts the level; the tests then act
 * through JoystickManager.instance or AddKnockbackForce and read the result back from the mover
 * and its agent. A test that calls Deck() owns the host it gets and disposes it at the end.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Game.Content;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;

namespace Broadside.Game.Tests.Player;

public class AgentMoverTests
{
    /// <summary>A bare deck with the game frame, the joystick and a captain with an agent and the mover.</summary>
    static (HeadlessHost host, AgentMover mover, NavMeshAgent agent) Deck()
    {
        var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        new GameObject("Game").AddComponent<GameManager>();
        new GameObject("Joystick").AddComponent<JoystickManager>();
        var surface = new GameObject("Deck Surface").AddComponent<NavSurface>();
        var deck = new GameObject("Deck", surface.transform);
        // 1.85 plus half the 0.3 thickness is 2, the height the captain starts at. Half the 6
        // width is 3, the upper bound for X when he is held against the side.
        deck.transform.position = new Vector3(0f, 1.85f, 0f);
        deck.AddComponent<NavWalkable>().size = new Vector3(6f, 0.3f, 16f);
        surface.BuildNavMesh();

        var captain = new GameObject("Captain");
        // He stays inactive while he is put together, so he is switched on only with his position,
        // agent, mover and speed all in place.
        captain.SetActive(false);
        captain.transform.position = new Vector3(0f, 2f, 0f);
        var agent = captain.AddComponent<NavMeshAgent>();
        var mover = captain.AddComponent<AgentMover>();
        mover.movementSpeed = Balance.Current.captain.movementSpeed;
        captain.SetActive(true);
        agent.Warp(captain.transform.position);
        host.StepFrames(1);
        // The mover answers only while a level is running, so the tests need it started.
        GameManager.instance!.StartGame();
        return (host, mover, agent);
    }

    [Fact]
    public void The_captain_speeds_up_with_inertia_and_turns_toward_the_steering()
    {
        var (host, mover, agent) = Deck();
        using var _ = host;
        var joystick = JoystickManager.instance!;
        joystick.cameraRelativeDelta = Vector3.UnitZ; // held steering toward the bow
        host.StepFrames(1);
        // One frame of steering gives some speed but less than half of it; 31 frames, about half a
        // second, give more than nine tenths.
        Assert.True(mover.currentVelocity.Z > 0f && mover.currentVelocity.Z < mover.movementSpeed * 0.5f);
        host.StepFrames(30);
        Assert.True(mover.currentVelocity.Z > mover.movementSpeed * 0.9f);
        Assert.True(agent.transform.position.Z > 1f);
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitZ) > 0.99f);
        Assert.True(mover.IsMoving());

        // Held against the side of the deck, he stops at its edge and no longer counts as moving.
        joystick.cameraRelativeDelta = Vector3.UnitX;
        host.StepFrames(120);
        Assert.InRange(agent.transform.position.X, 2f, 3f);
        Assert.False(mover.IsMoving());

        joystick.cameraRelativeDelta = Vector3.Zero;
        host.StepFrames(60);
        Assert.False(mover.IsMoving());
        // He keeps facing where he last walked.
        Assert.True(Vector3.Dot(agent.transform.forward, Vector3.UnitX) > 0.99f);
    }

    [Fact]
    public void A_knockback_fades_back_to_the_steering_and_nothing_moves_outside_a_level()
    {
        var (host, mover, _) = Deck();
        using var _h = host;
        mover.AddKnockbackForce(new Vector3(0f, 0f, 5f));
        host.StepFrames(1);
        Assert.True(mover.currentVelocity.Z > 3f);
        host.StepFrames(60);
        Assert.True(mover.currentVelocity.Length() < 0.01f);

        GameManager.instance!.EndGame(true);
        JoystickManager.instance!.cameraRelativeDelta = Vector3.UnitZ;
        // The knockback is spent but the stick is now held, so an unchanged velocity over ten
        // frames shows that the steering was ignored.
        var before = mover.currentVelocity;
        host.StepFrames(10);
        Assert.Equal(before, mover.currentVelocity);
    }

    [Theory]
    [InlineData(0.1f, false)]   // exactly 0.1 is not moving
    [InlineData(0.1001f, true)]
    [InlineData(0f, false)]
    public void Moving_means_faster_than_a_tenth_of_a_unit_a_second(float speed, bool moving) =>
        Assert.Equal(moving, AgentMover.IsMovingVelocity(new Vector3(0f, 0f, speed)));
}
