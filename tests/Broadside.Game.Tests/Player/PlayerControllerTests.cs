/*
 * Tests the captain on a small hand-built deck instead of the full playing scene: carrying and
 * throwing cannonballs, jumping to sea and back, and walking in and out of trigger volumes. The
 * nested Deck builds the managers, the walkable surface and the captain, and each test adds the
 * piles, cannons or stations it needs. StartBattle opens the exchange of balls, and MoveCaptain
 * places him without walking speed. Trigger volumes report him after a frame's updates, so their
 * effects on the exchange show one stepped frame after a move.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Content.Prefabs.Stations;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Player;

public class PlayerControllerTests
{
    sealed class Deck : IDisposable
    {
        public readonly HeadlessHost host;
        public readonly PlayerShipManager ship;
        public readonly PlayerController captain;
        public ShipBattleVoyage? battle;

        public Deck(float startX = 0f)
        {
            // The scene definition is empty, so what a test finds in the world was created by Deck
            // or by the test itself.
            host = HeadlessHost.Start([new SceneDefinition("Deck", _ => { })]);
            new GameObject("Game").AddComponent<GameManager>();
            new GameObject("Cannon Manager").AddComponent<CannonManager>();
            ship = new GameObject("Player Ship").AddComponent<PlayerShipManager>();
            var surface = new GameObject("Deck Surface").AddComponent<NavSurface>();
            var deck = new GameObject("Deck", surface.transform);
            // The slab is 0.3 thick and centred at 1.85, so its top is at 2.0, the height at which
            // the captain is placed. It spans x from -15 to 15 and z from -8 to 8.
            deck.transform.position = new Vector3(0f, 1.85f, 0f);
            deck.AddComponent<NavWalkable>().size = new Vector3(30f, 0.3f, 16f);
            // Baked before the captain is switched on, because his navigation agent needs a mesh
            // to stand on.
            surface.BuildNavMesh();
            captain = Captain.Build();
            captain.transform.position = new Vector3(startX, 2f, 0f);
            captain.gameObject.SetActive(true);
            host.StepFrames(3);
        }

        public void StartBattle()
        {
            battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
            ship.activeShipBattle = battle;
            // Both the battle reference and the movement state are set here, directly and without
            // SetState, so no transition code of the ship runs.
            ship.movementState = PlayerShipManager.ShipMovementState.ShipBattle;
        }

        public StackController Stack => captain.stackController!;

        public void MoveCaptain(Vector3 p)
        {
            // Warping avoids a walk, whose speed would block the exchange. The single frame lets
            // the volumes notice the new place, and the exchange itself begins on the next one.
            captain.agent!.Warp(p);
            host.StepFrames(1);
        }

        public void Dispose() => host.Dispose();
    }

    static int Balls() => SceneObject.FindObjectsOfType<Transform>().Count(t => t.name.StartsWith("Cannonball"));

    [Fact]
    public void A_pile_fills_the_stack_one_ball_a_frame_during_a_battle_then_is_forgotten_until_he_steps_back_in()
    {
        using var d = new Deck();
        var pile = BallPile.BuildPile(null, new Vector3(6f, 1.85f, 0f));
        d.host.StepFrames(1);
        d.MoveCaptain(new Vector3(6f, 2f, 0f));
        Assert.Equal(0, d.Stack.GetElementCount()); // no battle, no balls

        d.StartBattle();
        int limit = d.Stack.elementLimit;
        // He was inside the volume before the battle began, so the first frame already hands over
        // a ball, and the count equals the frame number up to the limit.
        for (int i = 1; i <= limit; i++)
        {
            d.host.StepFrames(1);
            Assert.Equal(i, d.Stack.GetElementCount());
        }
        Assert.Null(d.captain.ballSource);
        Assert.Equal(1f, d.captain.characterAnimator!.targetTorsoLayerWeight);

        // Emptied while still inside: nothing more until he leaves and comes back.
        d.captain.DiscardAllCannonballs(false);
        d.host.StepFrames(3);
        Assert.Equal(0, d.Stack.GetElementCount());

        // Stepping out and in again is what makes him take notice of the pile once more. The entry
        // is reported at the end of the second move, hence the extra frame.
        d.MoveCaptain(new Vector3(0f, 2f, 0f));
        d.MoveCaptain(new Vector3(6f, 2f, 0f));
        d.host.StepFrames(1);
        Assert.True(d.Stack.GetElementCount() > 0);
        // The source is null again if the stack is already full, so null is accepted here.
        // Otherwise it has to be this pile.
        Assert.Same(pile, d.captain.ballSource ?? pile);
    }

    [Fact]
    public void Walking_faster_than_one_unit_a_second_stops_the_exchange()
    {
        using var d = new Deck();
        BallPile.BuildPile(null, new Vector3(0f, 1.85f, 0f));
        d.StartBattle();
        d.host.StepFrames(2);
        // The agent reports the speed of its last step, so walk one frame first.
        d.captain.agent!.velocity = new Vector3(0f, 0f, 1.5f);
        d.host.StepFrames(1);
        int before = d.Stack.GetElementCount();
        // The count is taken after one frame at speed 1.5, and a second such frame must add
        // nothing.
        d.captain.agent.velocity = new Vector3(0f, 0f, 1.5f);
        d.host.StepFrames(1);
        Assert.Equal(before, d.Stack.GetElementCount());
        // Rules out the other reason for a standstill: there was still room in the stack.
        Assert.False(d.Stack.IsFull());
    }

    [Fact]
    public void The_magazine_is_never_picked_from_and_is_filled_one_ball_a_frame_up_to_its_capacity()
    {
        using var d = new Deck();
        var storage = BallPile.BuildMagazine(null, new Vector3(6f, 1.85f, 0f), capacity: 3, startCount: 1);
        BallPile.BuildPile(null, new Vector3(-6f, 1.85f, 0f));
        d.StartBattle();
        d.MoveCaptain(new Vector3(-6f, 2f, 0f));
        // One ball a frame, so as many frames as the stack has places fill it completely.
        d.host.StepFrames(d.Stack.elementLimit);
        Assert.True(d.Stack.IsFull());

        d.MoveCaptain(new Vector3(6f, 2f, 0f));
        int carried = d.Stack.GetElementCount();
        Assert.Equal(1, storage.currentBallCount);   // the volume reports him after the frame's updates
        d.host.StepFrames(1);
        Assert.Equal(2, storage.currentBallCount);
        d.host.StepFrames(1);
        Assert.Equal(3, storage.currentBallCount);
        // He now has free places and stands at a magazine holding three balls. An unchanged count
        // over five frames shows that it neither overfills nor gives balls back.
        d.host.StepFrames(5);
        Assert.Equal(3, storage.currentBallCount);
        // Starting from 1 with a capacity of 3, the magazine has room for two balls, and just
        // those leave the stack.
        Assert.Equal(carried - 2, d.Stack.GetElementCount());
    }

    [Fact]
    public void An_empty_cannon_takes_exactly_one_ball_and_a_loaded_one_none()
    {
        using var d = new Deck();
        BallPile.BuildPile(null, new Vector3(-6f, 1.85f, 0f));
        var loaded = DeckCannon.Build(null, new Vector3(6f, 1.85f, -5f), +1, loaded: true);
        var empty = DeckCannon.Build(null, new Vector3(6f, 1.85f, 5f), +1, loaded: false);
        d.StartBattle();
        d.MoveCaptain(new Vector3(-6f, 2f, 0f));
        d.host.StepFrames(d.Stack.elementLimit);
        int full = d.Stack.GetElementCount();

        // The cannons are ten units apart in z, so he is beside one at a time. Three frames next
        // to the loaded one must cost him nothing.
        d.MoveCaptain(new Vector3(5.4f, 2f, -5f));
        d.host.StepFrames(3);
        Assert.Equal(full, d.Stack.GetElementCount());

        d.MoveCaptain(new Vector3(5.4f, 2f, 5f));
        Assert.False(empty.readyToShoot);
        d.host.StepFrames(3);
        Assert.True(empty.readyToShoot);
        // Three frames passed but one ball is gone: once loaded, the cannon accepts no more.
        Assert.Equal(full - 1, d.Stack.GetElementCount());
        Assert.True(loaded.readyToShoot);
    }

    [Fact]
    public void Balls_are_gone_the_frame_after_the_battle_ends()
    {
        using var d = new Deck();
        BallPile.BuildPile(null, new Vector3(0f, 1.85f, 0f));
        d.StartBattle();
        d.host.StepFrames(3);
        Assert.True(d.Stack.GetElementCount() > 0);

        // The movement state still says ShipBattle, so the dead flag of the battle alone has to
        // make him drop the balls.
        d.battle!.dead = true;
        d.host.StepFrames(1);
        Assert.True(d.Stack.IsEmpty());
        Assert.Equal(0f, d.captain.characterAnimator!.targetTorsoLayerWeight);
        // The stack lets go of the balls at once, while the objects themselves leave the scene a
        // frame later.
        d.host.StepFrames(1);
        Assert.Equal(0, Balls());
    }

    [Theory]
    [InlineData(-3f, -12.5f)]
    [InlineData(0f, 12.5f)]
    public void Thrown_balls_fly_overboard_on_his_side_and_are_gone_after_the_throw(float captainX, float expectedX)
    {
        using var d = new Deck(captainX);
        BallPile.BuildPile(null, new Vector3(captainX, 1.85f, 0f));
        d.StartBattle();
        d.host.StepFrames(d.Stack.elementLimit);
        // The balls are collected before the throw because the stack is empty right after it and
        // could no longer lead to them.
        var balls = Enumerable.Range(0, d.Stack.GetElementCount()).Select(d.Stack.GetElement).ToList();
        var startZ = balls.Select(b => b.position.Z).ToList();

        d.captain.DiscardAllCannonballs(true);
        Assert.True(d.Stack.IsEmpty());
        d.host.Step(0.8f);
        for (int i = 0; i < balls.Count; i++)
        {
            Assert.True(balls[i].IsAlive());
            Assert.InRange(balls[i].position.X, expectedX - 1.5f, expectedX + 1.5f);
            Assert.Equal(startZ[i], balls[i].position.Z, 3);
        }
        // At 0.8 seconds the balls still exist and at 0.9 they must not, so the throw ends between
        // the two.
        d.host.Step(0.1f);
        Assert.All(balls, b => Assert.False(b.IsAlive()));
    }

    [Fact]
    public void The_sea_jump_splashes_once_and_leaves_him_in_the_water_and_the_climb_brings_him_back()
    {
        using var d = new Deck();
        var visibility = new GameObject("Visibility").AddComponent<ShipVisibilityManager>();
        var sea = new GameObject("Sea Surface").AddComponent<NavSurface>();
        var water = new GameObject("Water", sea.transform);
        // The water's top lies at -0.15 + 0.15 = 0, the height of the landing point. It spans x
        // from -24 to -16 and so does not touch the deck, which ends at -15.
        water.transform.position = new Vector3(-20f, -0.15f, 0f);
        water.AddComponent<NavWalkable>().size = new Vector3(8f, 0.3f, 16f);
        sea.BuildNavMesh();

        var splash = d.captain.splashEffect!;
        int splashes = 0;
        // Starts as NaN, which fails every comparison, so the height check below cannot pass if no
        // splash was seen.
        float heightAtSplash = float.NaN;
        bool wasPlaying = false;
        d.captain.JumpToSea(new Vector3(-20f, 0f, 0f));
        Assert.True(visibility.block);
        for (float t = 0f; t < d.captain.seaJumpDuration + 0.1f; t += 1f / 60f)
        {
            d.host.StepFrames(1);
            // Counts changes from silent to playing rather than frames in which it plays, so a
            // splash lasting many frames counts once.
            if (splash.isPlaying && !wasPlaying)
            {
                splashes++;
                heightAtSplash = d.captain.transform.position.Y;
            }
            wasPlaying = splash.isPlaying;
        }
        Assert.Equal(1, splashes);
        Assert.True(heightAtSplash < 0.1f);
        Assert.True(d.captain.onPlunder);
        Assert.False(d.captain.onIsland);
        Assert.Equal(-20f, d.captain.transform.position.X, 1);

        // The visibility block set by the jump into the sea has to last until this climb is over.
        d.captain.JumpToShip(new Vector3(0f, 2f, 0f));
        d.host.Step(d.captain.shipJumpDuration + 0.1f);
        Assert.False(d.captain.onPlunder);
        Assert.False(visibility.block);
        Assert.Equal(2f, d.captain.transform.position.Y, 1);
    }

    [Fact]
    public void Island_ground_under_him_switches_swimming_to_walking_and_back()
    {
        using var d = new Deck();
        var land = new GameObject("Land");
        land.layer = Layers.IslandLand;
        // The box is one unit high and centred at 0.5, so its top is at y = 1, where he is put
        // down. It reaches from x = -22 to -18, which leaves -26 four units outside.
        land.transform.position = new Vector3(-20f, 0.5f, 0f);
        land.AddComponent<BoxCollider>().size = new Vector3(4f, 1f, 4f);
        d.captain.onPlunder = true;
        // The agent is switched off so that the positions written below stay as set and are not
        // pulled to a navigation mesh.
        d.captain.agent!.enabled = false;

        d.captain.transform.position = new Vector3(-26f, 0f, 0f);
        d.host.StepFrames(2);
        Assert.False(d.captain.onIsland);
        d.captain.transform.position = new Vector3(-20f, 1f, 0f);
        d.host.StepFrames(2);
        Assert.True(d.captain.onIsland);
        d.captain.transform.position = new Vector3(-26f, 0f, 0f);
        d.host.StepFrames(2);
        Assert.False(d.captain.onIsland);
        Assert.Equal(0f, d.captain.dropTimer);
    }

    [Fact]
    public void A_station_volume_switched_while_he_stands_in_it_sends_him_out_until_he_comes_back()
    {
        using var d = new Deck();
        var station = new GameObject("Station");
        station.transform.position = new Vector3(6f, 2f, 0f);
        station.AddComponent<BoxCollider>().isTrigger = true;
        station.GetComponent<BoxCollider>()!.size = new Vector3(2f, 2f, 2f);
        var signaller = station.AddComponent<PlayerCollisionSignaller>();
        int entered = 0, exited = 0;
        signaller.PlayerEnteredEvent += () => entered++;
        signaller.PlayerExitedEvent += () => exited++;

        d.MoveCaptain(new Vector3(6f, 2f, 0f));
        d.host.StepFrames(1);
        Assert.Equal((1, 0), (entered, exited));
        // The exit is raised inside this call, with no frame stepped. The five frames below then
        // check that still standing there does not count as entering again.
        signaller.SetState(true);
        Assert.Equal((1, 1), (entered, exited));
        Assert.False(signaller.IsPlayerInside());
        d.host.StepFrames(5);
        Assert.Equal(1, entered);

        // He was already reported as out, so this real departure adds no second exit, and the pair
        // after his return is (2, 1).
        d.MoveCaptain(new Vector3(0f, 2f, 0f));
        d.MoveCaptain(new Vector3(6f, 2f, 0f));
        d.host.StepFrames(1);
        Assert.Equal((2, 1), (entered, exited));

        // Shut, his leaving raises nothing.
        signaller.isActive = false;
        d.MoveCaptain(new Vector3(0f, 2f, 0f));
        d.host.StepFrames(1);
        Assert.Equal(1, exited);
    }

    [Fact]
    public void A_pop_up_area_fades_its_panel_in_while_he_stands_in_it_and_closing_it_raises_the_exit()
    {
        using var d = new Deck();
        var area = new GameObject("Area");
        // Kept inactive while the collider and the panel are added, so the controller wakes with
        // both in place and can find the panel among its children.
        area.SetActive(false);
        area.transform.position = new Vector3(6f, 2f, 0f);
        var box = area.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(2f, 2f, 2f);
        var panel = new GameObject("Panel", area.transform).AddComponent<Broadside.Engine.UI.CanvasGroup>();
        var controller = area.AddComponent<PlayerAreaController>();
        area.SetActive(true);
        int exited = 0;
        controller.PlayerExitedEvent += () => exited++;
        Assert.Same(panel, controller.canvas);
        Assert.Equal(0f, panel.alpha);

        controller.ToggleTriggerEntry(false);   // nobody inside, still raised
        Assert.Equal(1, exited);
        controller.ToggleTriggerEntry(true);

        d.MoveCaptain(new Vector3(6f, 2f, 0f));
        d.host.Step(0.5f);
        Assert.Equal(1f, panel.alpha);
        Assert.True(panel.blocksRaycasts);

        // He has not moved, so the exit and the fade that follows come from the close button
        // alone.
        controller.OnTapClose();
        Assert.Equal(2, exited);
        d.host.Step(0.5f);
        Assert.Equal(0f, panel.alpha);
        Assert.False(panel.blocksRaycasts);
    }
}
