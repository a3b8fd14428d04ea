/*
 * Plays the ship's interior in the built game scenes: the hull door, the captain's cabin and the
 * coins it tosses. Most tests write upgrade levels into an in-memory store, start the host through
 * Playing, then move the captain by warping his agent and step time. Results are read from the
 * navigation mesh, the cabin's counters, the wallet and the renderers. The store has to be filled
 * before the host starts, because saved levels are read as the scene comes up. One test builds a
 * bare cabin by hand to cover areas with several levels.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using static Broadside.Game.Economy.ResourceController;
using static Broadside.Game.Ship.PlayerShipManager;

namespace Broadside.Game.Tests.Player;

public class ShipInteriorTests
{
    /// <summary>
    /// Belongs to the ship at index 1; tests that play index 2 use the Brigantine keys instead. Key
    /// and index must match, or the saved level lands on a ship that is not in play.
    /// </summary>
    const string QuartersKey = "Schooner_quarters";

    /// <summary>
    /// Writes the version and the active ship before starting, then runs one second so the scene
    /// has settled. That second counts towards the first coin's cooldown. The caller owns the
    /// returned host and disposes it.
    /// </summary>
    static HeadlessHost Playing(MemoryKeyValueStore store, int ship)
    {
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(activeShipIndexKey, ship);
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        host.Step(1f);
        return host;
    }

    /// <summary>
    /// Looked up anew on each use, so it follows the current active ship; it throws unless a host
    /// is playing.
    /// </summary>
    static ShipController Ship => PlayerShipManager.instance!.activeShip!;
    static ShipLayout Layout => Ship.GetComponent<ShipLayout>()!;
    /// <summary>
    /// Passing true finds the cabin even when it sits on an inactive object, which the closed cases
    /// may need.
    /// </summary>
    static CaptainsQuarters Quarters => Ship.GetComponentInChildren<CaptainsQuarters>(true)!;

    /// <summary>The coins lying out, not the spares nor the template.</summary>
    static List<BaseCollectable> CoinsOut(CaptainsQuarters q) =>
        q.coinParent!.GetComponentsInChildren<BaseCollectable>().Where(c => !c.isCollected).ToList();

    /// <summary>
    /// Snaps both points to the mesh within one unit, then asks for a route. Only PathComplete
    /// counts, so a route that stops short at a shut door gives false, as does a point with no mesh
    /// near it.
    /// </summary>
    static bool PathBetween(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        return NavMesh.SamplePosition(from, out var a, 1f, NavMesh.AllAreas)
            && NavMesh.SamplePosition(to, out var b, 1f, NavMesh.AllAreas)
            && NavMesh.CalculatePath(a.position, b.position, NavMesh.AllAreas, path)
            && path.status == NavMeshPathStatus.PathComplete;
    }

    [Fact]
    public void Opening_the_door_below_swings_both_leaves_and_makes_the_gun_deck_reachable()
    {
        using var host = Playing(new MemoryKeyValueStore(), 2);
        var door = Ship.hullDoor!;
        var from = Ship.playerSpawnPoint!.position;
        var below = Layout.kitchens[0].position;
        Assert.False(PathBetween(from, below), "the shut door blocks the way below");

        door.OnUpgrade(1);
        // One frame is enough for the way to open, while the leaves need about two seconds more to
        // finish swinging. Reachability therefore does not wait for the animation.
        host.StepFrames(1);
        Assert.True(PathBetween(from, below), "the open door lets the captain down");
        host.Step(2.1f);
        Assert.True(Near(door.leftDoor!.localRotation, Rotation.Euler(0f, 0f, 155f)), "the left leaf lies open");
        Assert.True(Near(door.rightDoor!.localRotation, Rotation.Euler(0f, 0f, -155f)), "the right leaf lies open");

        // A quaternion and its negative are the same rotation, hence the absolute value. A dot
        // product above 0.9999 allows a difference of about 1.6 degrees.
        static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 0.9999f;
    }

    [Theory, InlineData(0), InlineData(1)]
    public void A_cabin_bought_in_an_earlier_game_is_open_walkable_and_tossing_coins(int level)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.AreaCurrentLevel(QuartersKey), level);
        using var host = Playing(store, 1);
        var q = Quarters;
        Assert.Equal(level > 0, q.isActive);
        Assert.Equal(level == 0, q.blocker!.activeSelf);
        Assert.Equal(level > 0, PathBetween(Ship.playerSpawnPoint!.position, Layout.quarters!.interior!.position));
        // Four seconds exceed the three-second cooldown, so an open cabin has tossed at least one
        // coin by now and a shut one still has none.
        host.Step(4f);
        Assert.Equal(level > 0, q.activeCoins > 0);
    }

    // An area of several levels loaded past its first: the cabin is open, as the doors below are.
    [Theory, InlineData(0, false), InlineData(1, true), InlineData(2, true), InlineData(3, true)]
    public void A_cabin_whose_area_loads_at_any_level_above_zero_opens(int level, bool open)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.AreaCurrentLevel("cabin"), level);
        using var host = HeadlessHost.Start([new SceneDefinition("Cabin", _ => { })], store: store);
        var cabin = new GameObject("Cabin");
        // Kept inactive while it is put together, so the components wake only once the blocker,
        // save name and costs are set. Activating earlier would let the area load without its save
        // name.
        cabin.SetActive(false);
        var q = cabin.AddComponent<CaptainsQuarters>();
        q.blocker = new GameObject("Blocker", cabin.transform);
        var area = new GameObject("Area", cabin.transform).AddComponent<UpgradeAreaController>();
        area.saveName = "cabin";
        // Three costs go with the cases 0 to 3, from nothing bought to every level bought.
        area.upgradeCosts = [5, 10, 20];
        cabin.SetActive(true);
        host.StepFrames(2);
        Assert.Equal(level, area.currentLevel);
        Assert.Equal(open, q.isActive);
        Assert.Equal(!open, q.blocker.activeSelf);
    }

    [Fact]
    public void The_open_cabin_tosses_a_coin_each_cooldown_up_to_its_cap_and_none_in_battle()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.AreaCurrentLevel(QuartersKey), 1);
        using var host = Playing(store, 1);
        var play = new ScriptedPlayer(host);
        var q = Quarters;
        var captain = PlayerController.instance!;
        // Out of the coins' way, at the bow.
        captain.agent!.Warp(Layout.helm!.position + new Vector3(0f, 0f, 20f));
        // Waiting for the first coin sets the zero point for the timings below, whatever part of
        // the cooldown start-up has used.
        play.Until(() => q.activeCoins == 1, 4f, "the first coin");

        // Each cooldown one more: 10 in the 30 seconds from the first, lying on deck beside the door.
        host.Step(27.3f);
        Assert.Equal(10, q.activeCoins);
        // This makes 29.9 seconds since the first coin. Nine more fell at 3, 6, up to 27 seconds,
        // and the next is not due until 30, so the count stays at 10.
        host.Step(2.6f);
        Assert.Equal(10, q.activeCoins);
        var coins = CoinsOut(q);
        Assert.Equal(10, coins.Count);
        Assert.All(coins, c =>
        {
            Assert.Equal(CaptainsQuarters.CoinAmount, c.amount);
            Assert.False(c.IsHopping);
            // Compares X and Z only, so the height of the coin or its target plays no part;
            // landing within 1.5 units of any target is enough.
            Assert.Contains(q.spawnTargets, t => Vector2.Distance(new(t.position.X, t.position.Z), new(c.transform.position.X, c.transform.position.Z)) <= 1.5f);
        });

        // At the cap nothing more comes.
        q.maxCoins = 10;
        // Three cooldowns pass, so a cap that was ignored would show up as extra coins.
        host.Step(9f);
        Assert.Equal(10, CoinsOut(q).Count);

        // In battle the cabin waits (the captain goes to his post, so count the tosses, not the coins);
        // afterwards it starts again without a burst.
        q.maxCoins = 100;
        var ships = PlayerShipManager.instance!;
        var before = ships.movementState;
        float last = q.lastCoinSpawnTimestamp;
        ships.SetState(ShipMovementState.ShipBattle);
        host.Step(10f);
        Assert.Equal(last, q.lastCoinSpawnTimestamp);
        ships.SetState(before);
        host.StepFrames(2);
        // Arguments are evaluated left to right: the old timestamp is passed first, then last
        // takes the new one. The assertion thus proves a fresh toss and also resets the reference
        // for the next two checks.
        Assert.NotEqual(last, last = q.lastCoinSpawnTimestamp);
        // 2.9 seconds is just short of a cooldown and the next step brings it to 3.1. Ten seconds
        // of battle therefore earn one toss at once, not three in a row.
        host.Step(2.9f);
        Assert.Equal(last, q.lastCoinSpawnTimestamp);
        host.Step(0.2f);
        Assert.NotEqual(last, q.lastCoinSpawnTimestamp);
    }

    [Fact]
    public void Coins_the_captain_walks_over_pay_two_doubloons_each_and_free_room_under_the_cap()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.AreaCurrentLevel(QuartersKey), 1);
        using var host = Playing(store, 1);
        var q = Quarters;
        q.maxCoins = 4;
        var captain = PlayerController.instance!;
        captain.agent!.Warp(Layout.helm!.position + new Vector3(0f, 0f, 20f));
        // Four coins need about twelve seconds at one per three, so sixteen fill the cap with time
        // to spare.
        host.Step(16f);
        Assert.Equal(4, q.activeCoins);

        var wallet = ResourceManager.instance!.GetController(ResourceType.Doubloon);
        int purse = wallet.GetResource();
        // A long cooldown for now, so no coin takes the freed room while we count.
        q.spawnCooldown = 1000f;
        // Coins may lie close together, so one warp can pick up several. The test counts what was
        // taken and works from that number instead of expecting one.
        captain.agent.Warp(CoinsOut(q)[0].transform.position);
        host.StepFrames(3);
        // Collected coins stay under the coin parent for a while as they shrink, which is why they
        // can still be counted here although CoinsOut leaves them out.
        int taken = q.coinParent!.GetComponentsInChildren<BaseCollectable>().Count(c => c.isCollected);
        Assert.InRange(taken, 1, 4);
        Assert.Equal(4 - taken, q.activeCoins);
        // Paid as the flying coins reach the counter; the coins shrink away and go.
        host.Step(1.5f);
        Assert.Equal(purse + 2 * taken, wallet.GetResource());
        Assert.Equal(4 - taken, CoinsOut(q).Count);
        Assert.All(q.coinParent.GetComponentsInChildren<BaseCollectable>(), c => Assert.False(c.isCollected));

        // Walking over them again pays nothing more; the freed room fills again, one per cooldown.
        captain.agent.Warp(Layout.helm.position + new Vector3(0f, 0f, 20f));
        q.spawnCooldown = 3f;
        // Slightly more than one cooldown for each coin taken: with two taken, 6.2 seconds cover
        // two tosses. The cap of 4 stops any further ones.
        host.Step(3.1f * taken);
        Assert.Equal(4, q.activeCoins);
        Assert.Equal(purse + 2 * taken, wallet.GetResource());
    }

    [Fact]
    public void Coins_on_the_upper_deck_hide_with_it_while_the_captain_is_below()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.AreaCurrentLevel("Brigantine_quarters"), 1);
        // The hull door is saved as open too, so that the deck below is in use when the captain is
        // warped there.
        store.SetInt(SaveKeys.AreaCurrentLevel("Brigantine_hullDoor"), 1);
        using var host = Playing(store, 2);
        var q = Quarters;
        host.Step(4f);
        // The renderers are gathered once and the same ones are checked in all three phases, so
        // coins tossed later do not affect the result.
        var looks = CoinsOut(q).SelectMany(c => c.GetComponentsInChildren<MeshRenderer>()).ToList();
        // Assert.All passes on an empty list, so without this check the test could succeed with no
        // coins at all.
        Assert.NotEmpty(looks);
        Assert.All(looks, r => Assert.True(r.enabled));

        var captain = PlayerController.instance!;
        captain.agent!.Warp(Layout.kitchens[0].position);
        host.StepFrames(3);
        Assert.All(looks, r => Assert.False(r.enabled));
        captain.agent.Warp(Ship.playerSpawnPoint!.position);
        host.StepFrames(3);
        Assert.All(looks, r => Assert.True(r.enabled));
    }
}
