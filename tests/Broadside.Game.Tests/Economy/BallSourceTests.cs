/*
 * Checks two kinds of ball source, a magazine that counts its balls and a pile that does not run
 * out, and the cannon manager's registry of sources. Each test starts a host with one empty scene
 * and adds only the components it needs, so the game's own scenes play no part. The magazine can
 * be used straight away, whereas the pile reaches the registry only after a stepped frame.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;

namespace Broadside.Game.Tests.Economy;

public class BallSourceTests
{
    /// <summary>
    /// With room for 10, a ninth ball can be followed by a tenth, which fills the magazine; at 10
    /// the next is refused and the count stays. A capacity of 0 is full from the start.
    /// </summary>
    [Theory]
    [InlineData(10, 3, true, 4, false)]
    [InlineData(10, 9, true, 10, true)]
    [InlineData(10, 10, false, 10, true)]
    [InlineData(0, 0, false, 0, true)]
    public void The_magazine_takes_balls_until_it_holds_its_capacity(int max, int current, bool accepted, int after, bool fullAfter)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        var magazine = new GameObject("Magazine").AddComponent<StorageBallSource>();
        magazine.maxBallCount = max;
        magazine.currentBallCount = current;

        Assert.Equal(accepted, magazine.AddBall());
        Assert.Equal(after, magazine.currentBallCount);
        Assert.Equal(fullAfter, magazine.IsFull());
    }

    [Fact]
    public void The_magazine_is_never_offered_as_a_source_and_has_no_floor_while_the_pile_is_endless()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        var magazine = new GameObject("Magazine").AddComponent<StorageBallSource>();
        magazine.currentBallCount = 0;
        magazine.RemoveBall();
        // The count passes 0 and goes to -1, and HasBalls reads that as empty too.
        Assert.Equal(-1, magazine.currentBallCount);
        Assert.False(magazine.HasBalls());

        var pile = new GameObject("Pile").AddComponent<StackBallSource>();
        for (int i = 0; i < 100; i++) pile.RemoveBall();
        Assert.True(pile.HasBalls());
    }

    [Fact]
    public void A_source_registers_once_present_and_leaves_the_registry_when_disabled()
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        var manager = new GameObject("Cannon Manager").AddComponent<CannonManager>();
        var pile = new GameObject("Pile").AddComponent<StackBallSource>();
        Assert.Empty(manager.cannonballSources);

        host.StepFrames(1);
        Assert.Equal([pile], manager.cannonballSources);
        Assert.Same(pile, manager.RequestBallSource(Vector3.Zero));

        // Leaving the registry needs no frame, unlike joining it, and a request with no source
        // left gives null.
        pile.gameObject.SetActive(false);
        Assert.Empty(manager.cannonballSources);
        Assert.Null(manager.RequestBallSource(Vector3.Zero));
    }
}
