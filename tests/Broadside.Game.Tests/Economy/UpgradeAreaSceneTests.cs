/*
 * Runs the real playing scene to check that a ship's fittings can be bought, stay bought and are
 * laid out without getting in each other's way. A test starts the scene on an in-memory store,
 * warps the captain to a spot or writes saved levels by hand, steps time and inspects the parts. A
 * restart is a second host on the same store once the first is disposed, so whatever carries over
 * went through saved keys. The ship properties look up the active ship at each access and so
 * follow the current host; objects taken from an earlier host must not be reused.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Physics;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Tests.Economy;

public class UpgradeAreaSceneTests
{
    /// <summary>
    /// Both keys go into the store before the host starts, so that the scene loads with the wanted
    /// ship. The second of simulated time lets start-up settle. The caller disposes the host but
    /// keeps the store for a restart.
    /// </summary>
    static HeadlessHost Playing(MemoryKeyValueStore store, int ship = 0)
    {
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(PlayerShipManager.activeShipIndexKey, ship);
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        host.Step(1f);
        return host;
    }

    static ShipController Ship => PlayerShipManager.instance!.activeShip!;
    static ShipLayout Layout => Ship.GetComponent<ShipLayout>()!;
    /// <summary>
    /// Passing true includes inactive children, so areas that are folded away are found as well.
    /// </summary>
    static UpgradeAreaController[] Areas => Ship.GetComponentsInChildren<UpgradeAreaController>(true);

    [Fact]
    public void A_fresh_captain_buys_the_first_cannon_where_he_stands_and_after_a_restart_it_is_there_and_its_area_gone()
    {
        var store = new MemoryKeyValueStore();
        using (var host = Playing(store))
        {
            var cannon = Layout.portCannons[0].GetComponentInChildren<CannonShipPart>()!;
            var area = cannon.upgradeArea!;
            var coins = ResourceManager.instance!.GetController(ResourceType.Doubloon);
            Assert.Equal(ResourceType.Doubloon, area.spendResourceType);
            // No coin count was stored, so this checks the amount the game itself hands a new
            // player.
            Assert.True(coins.GetResource() >= area.GetCurrentCost(), "the starting purse pays for the first cannon");
            Assert.False(cannon.isActive);
            Assert.False(cannon.meshCradle!.gameObject.activeSelf);
            Assert.False(Ship.IsShipComplete());
            // Both are read before the purchase, because the cost is that of the current level and
            // the purse is about to shrink.
            int start = coins.GetResource(), cost = area.GetCurrentCost();

            var captain = PlayerController.instance!;
            captain.agent!.Warp(area.transform.position);
            new ScriptedPlayer(host).Until(() => cannon.isActive, 10f, "the cannon to be bought");
            Assert.True(cannon.meshCradle.gameObject.activeSelf);
            // The two lists are searched together, so the test does not depend on which side the
            // manager files this cannon under.
            Assert.Contains(cannon, CannonManager.instance!.rightUnmannedCannons.Concat(CannonManager.instance.leftUnmannedCannons));
            // The area folds away after the part is already active, so it gets another second
            // before it is checked.
            host.Step(1f);
            Assert.True(area.hidden);
            Assert.False(area.visualCradle!.gameObject.activeSelf);
            Assert.Equal(start - cost, coins.GetResource());
        }
        using (var host = Playing(store))
        {
            var cannon = Layout.portCannons[0].GetComponentInChildren<CannonShipPart>()!;
            Assert.True(cannon.isActive);
            Assert.True(cannon.meshCradle!.gameObject.activeSelf);
            // A part loaded as bought has to stand at full size.
            Assert.Equal(Vector3.One, cannon.meshCradle.localScale);
            Assert.True(cannon.upgradeArea!.hidden);
            Assert.False(cannon.upgradeArea.visualCradle!.gameObject.activeSelf);
            // The rest of the ship is still for sale.
            Assert.Contains(Areas, a => a != cannon.upgradeArea && !a.hidden);
        }
    }

    /// <summary>
    /// Values for the saved ship index; a further ship is checked once its index is added here.
    /// </summary>
    public static readonly TheoryData<int> ShipIndices = new() { 0, 1, 2, 3 };

    [Theory, MemberData(nameof(ShipIndices))]
    public void Every_fitting_is_for_sale_on_clear_deck_beside_it_and_buying_them_all_completes_the_ship(int index)
    {
        var store = new MemoryKeyValueStore();
        List<string> names;
        using (var host = Playing(store, index))
        {
            var layout = Layout;
            var areas = Areas;
            // One area for each cannon, kitchen, hammock and door, one fewer than there are ball
            // piles, one for the quarters if the layout has them, and a fixed two. A new kind of
            // fitting has to be added to this sum.
            int expected = layout.portCannons.Count + layout.starboardCannons.Count + layout.ballPiles.Count - 1 + 2
                + layout.kitchens.Count + layout.hammocks.Count + layout.doors.Count + (layout.quarters != null ? 1 : 0);
            Assert.Equal(expected, areas.Length);
            names = areas.Select(a => a.saveName).ToList();
            // Saved levels are keyed by this name, so two areas sharing one would also share their
            // progress.
            Assert.Equal(names.Count, names.Distinct().Count());
            Assert.All(names, n => Assert.StartsWith(Ship.shipType + "_", n));

            // Squares on the ship's own grid, by level, clear of each other and of the sail area.
            var boxes = areas.Select(a => (a, box: a.GetComponent<BoxCollider>()!)).ToList();
            var sail = layout.sailArea!.position;
            foreach (var (a, box) in boxes)
            {
                var p = a.transform.position;
                // Half the X size stands for both directions, which holds as long as the areas are
                // square.
                float half = box.size.X * 0.5f;
                Assert.InRange(box.size.X, 1f, 1.45f);
                Assert.True(MathF.Abs(p.X - sail.X) >= half + 1.2f || MathF.Abs(p.Z - sail.Z) >= half + 1.2f || MathF.Abs(p.Y - sail.Y) > 1f,
                    $"{a.saveName} lies on the sail area");
                foreach (var (b, other) in boxes)
                {
                    // Skips the area itself and those more than 1 unit higher or lower, which lie
                    // on another level.
                    if (a == b || MathF.Abs(p.Y - b.transform.position.Y) > 1f) continue;
                    var q = b.transform.position;
                    float reach = half + other.size.X * 0.5f;
                    // Two squares are clear of each other if their centres are far enough apart on
                    // either axis. Two of width 1.2, for example, need 1.2 between centres along X
                    // or along Z.
                    Assert.True(MathF.Abs(p.X - q.X) >= reach || MathF.Abs(p.Z - q.Z) >= reach, $"{a.saveName} overlaps {b.saveName}");
                }
                // Off the spot where the captain comes aboard.
                var spawn = Ship.playerSpawnPoint!.position;
                Assert.True(MathF.Abs(p.X - spawn.X) >= half + 0.5f || MathF.Abs(p.Z - spawn.Z) >= half + 0.5f || MathF.Abs(p.Y - spawn.Y) > 1f,
                    $"{a.saveName} lies where the captain comes aboard");
                // Beside what it sells.
                var owner = a.transform.parent!.position;
                Assert.True(new Vector2(owner.X - p.X, owner.Z - p.Z).Length() < 4.5f, $"{a.saveName} at {p} is far from its part at {owner}");
            }
            Assert.False(Ship.IsShipComplete());
            // A ship without one of these doors leaves it null, so nulls are dropped before the
            // check.
            Assert.All(new[] { Ship.hullDoor, Ship.holdDoor }.Where(d => d != null), d => Assert.False(d!.isOpen));
        }

        // Bought in an earlier game: everything is there at once and the ship is complete.
        foreach (var n in names) store.SetInt(SaveKeys.AreaCurrentLevel(n), 1);
        using (var host = Playing(store, index))
        {
            Assert.True(Ship.IsShipComplete());
            Assert.All(Areas, a => Assert.True(a.hidden));
            Assert.All(Ship.GetComponentsInChildren<BaseShipPart>(true), p => Assert.True(p.isActive, p.name));
            // The first door makes the hull available and the second the hold, so the layout's
            // door count decides what to expect.
            Assert.Equal(Layout.doors.Count > 0, Ship.IsHullAvailable());
            Assert.Equal(Layout.doors.Count > 1, Ship.IsHoldAvailable());
            if (Ship.GetComponentInChildren<CaptainsQuarters>(true) is { } quarters)
                Assert.True(quarters.isActive && !quarters.blocker!.activeSelf);
        }
    }

    [Fact]
    public void A_door_opens_when_bought_sending_its_events_once_and_stays_open_after_a_restart()
    {
        var store = new MemoryKeyValueStore();
        // A stored purse of 1000 takes the door's price out of the question.
        store.SetInt(SaveKeys.ResourceCount(nameof(ResourceType.Doubloon)), 1000);
        using (var host = Playing(store, 2))
        {
            var door = Ship.hullDoor!;
            Assert.False(door.isOpen);
            Assert.True(door.obstacle!.activeSelf);
            // The list is static and holds what start-up sent, so it is emptied before the captain
            // reaches the area.
            Analytics.Sent.Clear();
            PlayerController.instance!.agent!.Warp(door.upgradeArea!.transform.position);
            new ScriptedPlayer(host).Until(() => door.isOpen, 15f, "the door to open");
            Assert.False(door.obstacle.activeSelf);
            // More time passes before counting, so an event sent a second time would be caught.
            host.Step(2.5f);
            Assert.Equal(1, Analytics.Sent.Count(e => e == door.eventName));
            Assert.Equal(1, Analytics.Sent.Count(e => e == door.attributionEventToken));
            Assert.True(Ship.IsHullAvailable());
        }
        Analytics.Sent.Clear();
        using (var host = Playing(store, 2))
        {
            Assert.True(Ship.hullDoor!.isOpen);
            // Loading an open door must not report it as opened again.
            Assert.DoesNotContain(Ship.hullDoor.eventName, Analytics.Sent);
        }
    }

    [Fact]
    public void A_ball_pile_not_yet_bought_gives_the_captain_nothing_and_the_cabin_opens_once_bought()
    {
        var store = new MemoryKeyValueStore();
        using (var host = Playing(store, 1))
        {
            var pile = Layout.ballPiles[1].GetComponentInChildren<StackBallSource>()!;
            var captain = PlayerController.instance!;
            Assert.False(pile.isActive);
            // The captain stands at this same spot in both runs, so the saved purchase is what
            // makes the difference.
            captain.agent!.Warp(pile.transform.position + new Vector3(0f, 0f, -0.9f));
            host.StepFrames(3);
            Assert.Null(captain.ballSource);
            var quarters = Ship.GetComponentInChildren<CaptainsQuarters>()!;
            Assert.False(quarters.isActive);
            Assert.True(quarters.blocker!.activeSelf);
        }
        // The key is built from the ship type, an underscore and the area's own name, here for the
        // ship at index 1.
        store.SetInt(SaveKeys.AreaCurrentLevel("Schooner_ballPile2"), 1);
        store.SetInt(SaveKeys.AreaCurrentLevel("Schooner_quarters"), 1);
        using (var host = Playing(store, 1))
        {
            var pile = Layout.ballPiles[1].GetComponentInChildren<StackBallSource>()!;
            var captain = PlayerController.instance!;
            captain.agent!.Warp(pile.transform.position + new Vector3(0f, 0f, -0.9f));
            host.StepFrames(3);
            Assert.Same(pile, captain.ballSource);

            // Inside the open cabin the roof lifts so the camera sees him; it comes back as he leaves.
            var quarters = Ship.GetComponentInChildren<CaptainsQuarters>()!;
            Assert.True(quarters.isActive && !quarters.blocker!.activeSelf);
            var inside = Layout.quarters!.interior!.position;
            captain.agent.Warp(inside);
            host.StepFrames(3);
            Assert.All(quarters.roofs, r => Assert.False(r.activeSelf));
            captain.agent.Warp(Ship.playerSpawnPoint!.position);
            host.StepFrames(3);
            Assert.All(quarters.roofs, r => Assert.True(r.activeSelf));
        }
    }
}
