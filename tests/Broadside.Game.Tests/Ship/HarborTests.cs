/*
 * Plays the real scene up to the harbor and checks what happens there: trading, the gangways, the
 * position and walkable ground of the quay, and the change to a bigger ship. Saved values go into
 * an in-memory store before the host starts, because the game reads them as it loads. Tests then
 * wait on the docking event rather than on a fixed time, and act through the scene's singletons.
 * Coming back to harbor is compared with the first docking exactly, not within a tolerance, so
 * that drift cannot build up unseen.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Tests.Ship;

public class HarborTests
{
    /// <summary>
    /// Starts from a save past the first start with the given ship, waits up to 40 s for docking,
    /// then lets half a second settle. The caller owns the returned host and must dispose it.
    /// </summary>
    static HeadlessHost Docked(MemoryKeyValueStore store, int ship = 0)
    {
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(PlayerShipManager.activeShipIndexKey, ship);
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        int docked = 0;
        PlayerShipManager.instance!.HarborEnteredEvent += () => docked++;
        new ScriptedPlayer(host).Until(() => docked > 0, 40f, "docking");
        host.Step(0.5f);
        return host;
    }

    [Fact]
    public void The_stand_swaps_doubloons_for_goods_only_when_they_are_there_and_its_button_follows_the_purse()
    {
        var store = new MemoryKeyValueStore();
        // Four doubloons are less than the price, which the dark button below confirms.
        store.SetInt(SaveKeys.ResourceCount(nameof(ResourceType.Doubloon)), 4);
        using var host = Docked(store);
        var trade = SceneObjectFinder.Find<TradeAreaController>();
        var coins = ResourceManager.instance!.GetController(ResourceType.Doubloon);
        var goods = ResourceManager.instance.GetController(ResourceType.TradeGoods);
        int cost = trade.fromResource.value, gain = trade.toResource.value;
        Assert.False(trade.swapButton!.interactable);

        // The list is static, so entries from earlier play must go before anything is asserted
        // about it.
        Analytics.Sent.Clear();
        // Calls the handler directly, past the disabled button, to show that the handler itself
        // turns down a purse that is too small.
        trade.OnTapSwap();
        host.Step(1f);
        Assert.Equal(4, coins.GetResource());
        Assert.Equal(0, goods.GetResource());
        Assert.DoesNotContain(Analytics.Sent, e => e.StartsWith("resourceSwapped"));

        // Money arriving lights the button up without a tap.
        coins.AddResource(cost);
        host.Step(0.5f);
        Assert.True(trade.swapButton.interactable);

        // Standing at the stand, the card opens over the HUD and a tap on it swaps.
        var captain = Broadside.Game.Player.PlayerController.instance!;
        captain.agent!.Warp(trade.transform.position);
        host.Step(0.6f);
        new ScriptedPlayer(host).Tap(trade.swapButton);
        // The purse held 4 + cost, and the tap takes the cost at once, before another frame. The
        // goods are looked at only after a further second.
        Assert.Equal(4, coins.GetResource());
        host.Step(1f);
        Assert.Equal(gain, goods.GetResource());
        Assert.Contains("resourceSwapped:Doubloon:TradeGoods", Analytics.Sent);
        Assert.False(trade.swapButton.interactable);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    public void Docking_puts_out_only_the_gangway_of_the_ship_in_use_and_sailing_takes_them_all_in(int ship)
    {
        using var host = Docked(new MemoryKeyValueStore(), ship);
        var bridges = HarborBridgeController.instance!.bridges;
        Assert.Equal(4, bridges.Length);
        foreach (var b in bridges)
        {
            // The saved ship index and the ship type share their numbering, so index 3 must match
            // the bridge whose type has the value 3.
            bool mine = (int)b.shipType == ship;
            Assert.Equal(mine, b.isShown);
            // Passing true takes in inactive children, so the colliders of hidden gangways are
            // checked as well.
            Assert.All(b.GetComponentsInChildren<Collider>(true), c => Assert.Equal(mine, c.enabled));
        }
        Assert.True(HarborManager.instance!.walkingSurfaceParent!.activeSelf);

        PlayerShipManager.instance!.LeaveHarbor();
        host.StepFrames(2);
        Assert.All(bridges, b => Assert.False(b.isShown));
        Assert.False(HarborManager.instance.walkingSurfaceParent.activeSelf);
    }

    [Fact]
    public void Docking_again_leaves_the_harbor_level_where_it_lay_and_walkable_as_a_fresh_bake_of_it()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var ship = PlayerShipManager.instance!;
        var quay = HarborManager.instance!.walkingSurfaceParent!.transform;
        var sway = WorldTransform.instance!.rotationTarget;
        var poses = new List<(Quaternion roll, Matrix4x4 quay)>();
        // Recorded inside the event, so the poses are those of the very moment of docking and not
        // of a later frame.
        ship.HarborEnteredEvent += () => poses.Add((sway.localRotation, quay.localToWorldMatrix));
        int plundered = 0;
        ship.PlunderEnteredEvent += () => plundered++;

        // Uneven frames, as a real window gives, and not the same on the two legs.
        float[] frameTimes = [1f / 60f, 1f / 83f, 1f / 47f, 1f / 120f, 1f / 71f];
        // Runs on across all the waits, so each leg enters the cycle of frame times at a different
        // place.
        int frame = 0;
        void Until(Func<bool> done, float seconds, string what)
        {
            for (float t = 0f; t < seconds && !done(); frame++)
            {
                // After the first docking every frame is a tenth shorter, so the way home cannot
                // repeat the rounding of the way out.
                float dt = frameTimes[frame % frameTimes.Length] * (poses.Count == 0 ? 1f : 0.9f);
                host.StepFrames(1, dt);
                t += dt;
            }
            if (!done()) throw new Xunit.Sdk.XunitException($"Gave up waiting: {what}.");
        }

        new ScriptedPlayer(host).TapToPlay();
        Until(() => poses.Count == 1, 40f, "docking");
        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        host.Step(1f);
        sail.OnTapContinue();
        Until(() => plundered == 1, 90f, "the island");
        host.Step(1f);
        sail.OnTapReturnToHarbor();
        Until(() => poses.Count == 2, 40f, "docking again");

        // The sway must be exactly level on docking, because any roll left over would tilt the
        // quay away from its baked ground.
        Assert.All(poses, p => Assert.Equal(Quaternion.Identity, p.roll));
        Assert.Equal(poses[0].quay, poses[1].quay);
        var docked = WalkableArea();
        // The area must be sampled before this point: all navigation data is dropped and baked
        // anew, and the fresh result is held against the earlier sample.
        foreach (var s in SceneObject.FindObjectsOfType<NavSurface>(true)) s.RemoveData();
        NavMesh.RemoveAllData();
        NavSurface.BuildAllEnabled();
        Assert.Equal(WalkableArea(), docked);
    }

    [Theory]
    [InlineData(1.3f)]
    [InlineData(-2.2f)]
    [InlineData(0.37f)]
    public void Placed_ahead_while_the_sea_rolls_the_harbor_keeps_its_own_offsets_exactly(float roll)
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var harbor = HarborManager.instance!.transform;
        var world = WorldTransform.instance!;
        var before = harbor.localPosition;
        world.ResetAnchor();
        world.SetRotation(Rotation.Euler(0f, 0f, roll));
        HarborManager.instance.PlaceHarborAtFront();
        // The expected Z is worked out in the rolled world's own space, as the ship's place plus
        // the placement distance. X and Y must match to the bit, since placing may move the harbor
        // only along Z.
        var ahead = world.ToLocalPoint(PlayerShipManager.instance!.transform.position).Z + WorldTransformExtensions.PlacementDistance;
        Assert.Equal(before.X, harbor.localPosition.X);
        Assert.Equal(before.Y, harbor.localPosition.Y);
        Assert.Equal(ahead, harbor.localPosition.Z, 1e-3f);
    }

    /// <summary>Nearest walkable points over the deck, the gangway and the quay, and the cells in all.</summary>
    static List<Vector3> WalkableArea()
    {
        // The first entry packs the cell and piece counts into a vector, so a mesh of another size
        // fails even where all the samples agree.
        var seen = new List<Vector3> { new(NavMesh.cellCount, NavMesh.pieceCount, 0f) };
        for (float x = -5f; x <= 28f; x += 0.43f)
            for (float z = -24f; z <= 26f; z += 0.53f)
                seen.Add(NavMesh.SamplePosition(new Vector3(x, 2.5f, z), out var hit, 2.5f, NavMesh.AllAreas) ? hit.position : new Vector3(float.NaN));
        return seen;
    }
}

static class SceneObjectFinder
{
    /// <summary>
    /// Includes inactive objects. The null-forgiving mark hides a failed search, so a missing
    /// object shows up only when the caller uses it.
    /// </summary>
    public static T Find<T>() where T : class => Broadside.Engine.Scenes.SceneObject.FindObjectOfType<T>(true)!;
}

/// <summary>
/// Runs a whole ship upgrade in the docked scene, where the ships, saved index, gangways, captain
/// and cameras all have to change over together.
/// </summary>
public class ShipUpgradeSceneTests
{
    [Fact]
    public void Docked_in_the_real_harbor_the_sloop_gives_way_to_the_schooner()
    {
        using var log = new LogCapture();
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        player.Until(() => docked > 0, 40f, "docking");
        player.Seconds(3f);

        ship.UpgradeToNextShip();
        // The upgrade plays out over many frames, so nothing about the new ship is checked until
        // the flag clears.
        player.Until(() => !ship.isUpgrading, 15f, "the upgrade");
        var schooner = ship.activeShip!;
        Assert.Equal(ShipType.Schooner, schooner.shipType);
        Assert.False(ship.ships[0].gameObject.activeSelf);
        Assert.Equal(1, store.GetInt(PlayerShipManager.activeShipIndexKey, 0));
        // The new ship must lie at the same berth, with no distance left to the harbor.
        Assert.True(ship.GetDirectionToHarbor().Length() < 1e-3f);
        Assert.All(HarborBridgeController.instance!.bridges, b => Assert.Equal(b.shipType == ShipType.Schooner, b.isShown));
        // The captain stands on the new deck and can walk it; the preview camera gave the view back.
        var captain = Broadside.Game.Player.PlayerController.instance!;
        Assert.True(Vector3.Distance(captain.transform.position, schooner.playerSpawnPoint!.position) < 0.5f);
        Assert.True(captain.mover!.enabled);
        Assert.Equal(0, schooner.sailVisual!.previewCam!.priority);
        Assert.Empty(log.Errors);
    }
}
