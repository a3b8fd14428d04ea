/*
 * Sets cannons and ball sources on a bare deck and checks who may man a cannon, when it is
 * reloaded and where balls are fetched from. Each test takes its host, ship hub and cannon manager
 * from Deck, which starts the host before anything else is made. Cannon and Source then place
 * objects by x, and Battle puts the ship in a fight on one side. Tests that query the manager step
 * at least one frame first, so that the new parts have registered. Each test disposes its host at
 * the end, as the engine keeps one runtime per process.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Combat;

public class CannonTests
{
    /// <summary>An empty deck with the ship hub and the cannon manager.</summary>
    static (HeadlessHost host, PlayerShipManager ship, CannonManager manager) Deck()
    {
        // The scene's build step is empty, so the deck holds just the hub and the manager made
        // here plus whatever the test adds. The caller owns the returned host and must dispose it.
        var host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
        var ship = new GameObject("Player Ship").AddComponent<PlayerShipManager>();
        var manager = new GameObject("Cannon Manager").AddComponent<CannonManager>();
        return (host, ship, manager);
    }

    /// <summary>
    /// The sign of x picks the side: -3 gives a cannon on the left, 3 one on the right. Several
    /// cannons on one side need only different x values, such as 3 and 4.
    /// </summary>
    static CannonShipPart Cannon(float x, bool loaded = false, bool broken = false)
    {
        var go = new GameObject("Cannon");
        // The object stays inactive while it is put together, so the cover, the loaded flag and
        // the broken flag are all in place before activation runs the cannon's own setup. The
        // cover starts open, which lets a test see that the setup closes it.
        go.SetActive(false);
        go.transform.position = new Vector3(x, 2f, 0f);
        var cover = new GameObject("Cover", go.transform).transform;
        cover.localEulerAngles = CannonShipPart.coverOpenRotation;
        go.AddComponent<PlayerCollisionSignaller>();
        var cannon = go.AddComponent<CannonShipPart>();
        cannon.cover = cover;
        cannon.readyToShoot = loaded;
        cannon.broken = broken;
        go.SetActive(true);
        return cannon;
    }

    /// <summary>
    /// Sets the battle and the movement state directly instead of going through SetState, as the
    /// harbor test does. The manager needs a battle to know which side's cannons to hand out.
    /// </summary>
    static void Battle(PlayerShipManager ship, Side side)
    {
        var battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
        battle.side = side;
        ship.activeShipBattle = battle;
        ship.movementState = PlayerShipManager.ShipMovementState.ShipBattle;
    }

    /// <summary>
    /// Puts a ball source of the given type at height 0, so sources made here differ only in x and
    /// in type.
    /// </summary>
    static T Source<T>(float x) where T : BaseBallSource, new()
    {
        var go = new GameObject(typeof(T).Name);
        go.transform.position = new Vector3(x, 0f, 0f);
        return go.AddComponent<T>();
    }

    [Fact]
    public void A_cannon_is_built_closed_on_its_side_and_joins_the_unmanned_list_of_that_side()
    {
        var (host, _, manager) = Deck();
        // Disposes the host when the test ends, even after a failed assert, so the next test can
        // start its own runtime.
        using var _h = host;
        var port = Cannon(-3f);
        var starboard = Cannon(3f);
        // No frame has been stepped yet: the closed cover, the signaller and the side all come
        // from activation alone.
        Assert.Equal(Vector3.Zero, port.cover!.localEulerAngles);
        Assert.Same(port.GetComponent<PlayerCollisionSignaller>(), port.collisionSignaller);
        Assert.True(port.onLeft);
        Assert.False(starboard.onLeft);

        // Joining the manager's lists is checked after one frame, while leaving them, just below,
        // is checked straight after deactivation with no frame in between.
        host.StepFrames(1);
        Assert.Equal([port], manager.leftUnmannedCannons);
        Assert.Equal([starboard], manager.rightUnmannedCannons);

        port.gameObject.SetActive(false);
        Assert.Empty(manager.leftUnmannedCannons);
    }

    [Theory]
    [InlineData(Side.Left)]
    [InlineData(Side.Right)]
    public void Gunners_are_given_a_free_cannon_on_the_battle_side_only_during_a_battle(Side side)
    {
        var (host, ship, manager) = Deck();
        using var _h = host;
        var port = Cannon(-3f);
        var starboard = Cannon(3f);
        host.StepFrames(1);

        // Outside a battle the request must return null and also leave both lists as they were, so
        // a refused gunner does not use up a cannon.
        Assert.Null(manager.RequestUnmannedCannon());
        Assert.Single(manager.leftUnmannedCannons);
        Assert.Single(manager.rightUnmannedCannons);

        Battle(ship, side);
        var expected = side == Side.Left ? port : starboard;
        var picked = manager.RequestUnmannedCannon();
        Assert.Same(expected, picked);
        // The one cannon on the battle side is now taken. The free cannon on the other side is not
        // offered in its place and stays listed.
        Assert.Null(manager.RequestUnmannedCannon());
        Assert.Empty(side == Side.Left ? manager.leftUnmannedCannons : manager.rightUnmannedCannons);
        Assert.Single(side == Side.Left ? manager.rightUnmannedCannons : manager.leftUnmannedCannons);

        // The cannon is handed back after the battle is marked dead, so that the null is down to
        // the dead battle and not to an empty list.
        ship.activeShipBattle!.dead = true;
        picked!.CannonLeft();
        Assert.Null(manager.RequestUnmannedCannon());
    }

    [Fact]
    public void A_gunner_leaving_an_empty_cannon_frees_it_and_lists_it_for_reloading()
    {
        var (host, ship, manager) = Deck();
        using var _h = host;
        var loaded = Cannon(3f, loaded: true);
        var empty = Cannon(4f);
        host.StepFrames(1);
        Battle(ship, Side.Right);
        // One cannon is unloaded already, yet nothing is offered for reloading: it gets on that
        // list only once a gunner leaves it.
        Assert.Null(manager.RequestEmptyCannon());

        foreach (var cannon in new[] { loaded, empty })
        {
            // Takes the cannon off the free list by hand, as RequestUnmannedCannon would, because
            // the test needs both cannons manned and not whichever one the manager would pick.
            manager.RemoveUnmannedCannon(cannon);
            cannon.CannonPicked();
            Assert.True(cannon.isOccupied);
            cannon.CannonLeft();
            Assert.False(cannon.isOccupied);
        }

        // Both cannons are free again, but only the unloaded one waits for a reload. Requesting it
        // also removes it, so two crew members are not sent to the same cannon.
        Assert.Equal(2, manager.rightUnmannedCannons.Count);
        Assert.Equal([empty], manager.emptyCannons);
        Assert.Same(empty, manager.RequestEmptyCannon());
        Assert.Empty(manager.emptyCannons);
    }

    /// <summary>
    /// The rows are an empty sound cannon, a broken empty one and a loaded one. Only the first
    /// changes; the last ends loaded because it already was.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void Reload_loads_only_an_empty_sound_cannon_closes_its_cover_and_takes_it_off_the_empty_list(bool broken, bool loaded, bool loadedAfter)
    {
        var (host, _, manager) = Deck();
        using var _h = host;
        var cannon = Cannon(3f, loaded, broken);
        host.StepFrames(1);
        // Activation closed the cover, so it is opened again here. The cannon is also listed as
        // empty whatever its state, which makes a refused reload visible: the cannon must still be
        // on the list afterwards.
        cannon.cover!.localEulerAngles = CannonShipPart.coverOpenRotation;
        manager.AddEmptyCannon(cannon);

        cannon.Reload();
        bool reloaded = !broken && !loaded;
        Assert.Equal(loadedAfter, cannon.readyToShoot);
        Assert.Equal(reloaded ? [] : [cannon], manager.emptyCannons);

        // Half a second is enough for the cover to close. Where the reload was refused, it must
        // still stand at the open rotation, 120 degrees from closed.
        host.Step(0.5f);
        float coverAngle = Rotation.Angle(Rotation.Euler(CannonShipPart.coverClosedRotation), cannon.cover.localRotation);
        if (reloaded) Assert.True(coverAngle < 0.01f, $"cover at {coverAngle}");
        else Assert.Equal(120f, coverAngle, 2);
    }

    [Fact]
    public void Entering_the_harbor_reloads_every_registered_cannon_that_is_not_broken()
    {
        var (host, ship, manager) = Deck();
        using var _h = host;
        var sound = Cannon(3f);
        var broken = Cannon(-3f, broken: true);
        var gone = Cannon(4f);
        host.StepFrames(1);
        // Another frame follows the destruction so that it has taken effect before the harbor
        // event is raised.
        Destroy(gone.gameObject);
        host.StepFrames(1);

        int entered = 0;
        ship.HarborEnteredEvent += () => entered++;
        ship.SetState(PlayerShipManager.ShipMovementState.IdleAtHarbor);
        host.Step(3f);
        Assert.Equal(1, entered);
        Assert.True(sound.readyToShoot);
        Assert.False(broken.readyToShoot);
        Assert.False(gone.readyToShoot); // a destroyed cannon no longer listens
    }

    [Fact]
    public void Break_tells_the_listeners()
    {
        var (host, _, _) = Deck();
        using var _h = host;
        var cannon = Cannon(3f);
        int raised = 0;
        // The delegate is kept in a variable so that the same instance is added and removed. The
        // second Break must then leave the count at 1.
        Action listener = () => raised++;
        cannon.BrokenEvent += listener;
        cannon.Break();
        cannon.BrokenEvent -= listener;
        cannon.Break();
        Assert.Equal(1, raised);
    }

    /// <summary>
    /// With piles at -2, 2 and 5, a query at 3 is 5, 1 and 2 away along x, so index 1 wins; a query
    /// at 40 is nearest to the pile at 5, index 2. In the last row two piles share x = 2 and the
    /// first of them, index 1, is expected.
    /// </summary>
    [Theory]
    [InlineData(new[] { -2f, 2f, 5f }, 0f, 0)]   // tie: the earlier registered wins
    [InlineData(new[] { 2f, -2f, 5f }, 0f, 0)]
    [InlineData(new[] { -2f, 2f, 5f }, 3f, 1)]
    [InlineData(new[] { -2f, 2f, 5f }, 40f, 2)]
    [InlineData(new[] { 5f, 2f, 2f }, 2f, 1)]
    public void Gunners_are_sent_to_the_nearest_source_with_balls(float[] xs, float queryX, int expected)
    {
        var (host, _, manager) = Deck();
        using var _h = host;
        var piles = xs.Select(Source<StackBallSource>).ToArray();
        // The magazine sits right on the query point but never counts as a source.
        Source<StorageBallSource>(queryX);
        host.StepFrames(1);

        // The query is one unit above the piles, which adds the same height to each distance and
        // leaves their order unchanged.
        Assert.Same(piles[expected], manager.RequestBallSource(new Vector3(queryX, 1f, 0f)));
    }

    /// <summary>
    /// Lets the tests call the engine's static Destroy by its short name.
    /// </summary>
    static void Destroy(SceneObject o) => SceneObject.Destroy(o);
}
