/*
 * Tests the player ship's damage zones in the real playing scene: how they share its health, how
 * docking or a captain standing still mends them, and what follows when the ship sinks. Playing
 * starts the game and enters battle state by hand, so that zones can be hit without an enemy.
 * Tests of hand repair then call Docked, because arriving at the quay mends the zones and would
 * undo earlier damage. The last test goes on through the fail screen and a scene reload, with the
 * saved state carried in the same store.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Game.Tests.Combat;

public class ShipHealthSceneTests
{
    static MemoryKeyValueStore Store()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        return store;
    }

    /// <summary>
    /// Takes the store from the caller, so that a test can read what was saved. The caller also
    /// disposes the host.
    /// </summary>
    static (HeadlessHost host, ScriptedPlayer player, PlayerShipHealthManager health) Playing(MemoryKeyValueStore store)
    {
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        player.TapToPlay();
        var health = PlayerShipHealthManager.instance!;
        // The lists of intact zones and their shares, as a battle sets them.
        health.OnShipBattleEntered();
        return (host, player, health);
    }

    /// <summary>Once the ship has settled at the quay: docking mends every zone, so hits come after it.</summary>
    static void Docked(ScriptedPlayer player)
    {
        var ship = PlayerShipManager.instance!;
        player.Until(() => ship.movementState == PlayerShipManager.ShipMovementState.IdleAtHarbor, 40f, "docking");
        // Zones move with the deck, so the roll must have died away before their positions are
        // read and walked to.
        player.Until(() => ship.swayCoeff == 0f, 10f, "the roll settling");
        player.Seconds(0.2f);
    }

    /// <summary>The nearest zone on his deck that he is not already standing in.</summary>
    static BaseRepairTarget NearbyZone(PlayerShipHealthManager health, Vector3 captain) =>
        health.otherRepairTargets.Where(z => !z.onLower && Vector3.Distance(z.transform.position, captain) > 2.5f)
            .OrderBy(z => Vector3.Distance(z.transform.position, captain)).First();

    [Fact]
    public void Every_ship_carries_surface_zones_that_share_its_health_and_a_zone_on_every_cannon()
    {
        var (host, _, health) = Playing(Store());
        using var _h = host;
        var ship = PlayerShipManager.instance!;
        // Looks at the ships not in use as well, and passes true so that inactive children are
        // counted. For cannons only the two totals are compared.
        Assert.All(ship.ships, s =>
        {
            Assert.NotEmpty(s.GetComponentsInChildren<SurfaceRepairTarget>(true));
            Assert.Equal(s.GetComponentsInChildren<CannonShipPart>(true).Length, s.GetComponentsInChildren<CannonRepairTarget>(true).Length);
        });
        // Only the zones of the ship in use are registered.
        Assert.All(health.allRepairTargets, z => Assert.Same(ship.activeShip, z.GetComponentInParent<ShipController>()));
        Assert.Equal(ship.activeShip!.health, health.maxHealth);
        // The shares of the zones other than cannons add up to the ship's whole health; three
        // decimals allow for rounding in the sum.
        float shares = health.otherRepairTargets.Sum(z => z.maxHealth);
        Assert.Equal(health.maxHealth, shares, 3);
        Assert.All(health.otherRepairTargets, z => Assert.NotNull(z.repairPoint));
    }

    [Fact]
    public void Zones_hit_at_sea_are_all_mended_when_the_ship_docks()
    {
        var (host, player, health) = Playing(Store());
        using var _h = host;
        // Copied to a list, so that the same three zones are checked at the end even if the
        // manager's own list changes when they are hit or mended.
        var hit = health.otherRepairTargets.Take(3).ToList();
        // A tenth of full health on each of the three zones, enough to hurt the ship without
        // sinking it.
        foreach (var zone in hit) zone.TakeDamage(health.maxHealth / 10f);
        Assert.True(health.currentHealth < health.maxHealth);

        // Back into the harbor it lies in.
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        // Subscribed only now, so the count covers the docking forced by the next line and no
        // earlier one.
        ship.HarborEnteredEvent += () => docked++;
        ship.SetState(PlayerShipManager.ShipMovementState.EnteringHarbor);
        player.Until(() => docked > 0, 20f, "docking");
        Assert.All(hit, z => Assert.False(z.exposed));
        Assert.Equal(health.maxHealth, health.currentHealth);
        // A visual damage level of -1 is what a mended zone shows. The cast requires the three
        // zones to be surface zones.
        Assert.All(hit, z => Assert.Equal(-1, ((SurfaceRepairTarget)z).visualDamage!.level));
    }

    [Fact]
    public void The_captain_mends_a_zone_by_standing_still_in_it_and_moving_starts_the_count_again()
    {
        var (host, player, health) = Playing(Store());
        using var _h = host;
        Docked(player);
        var repair = player.Captain.GetComponent<RepairController>()!;
        var captain = player.Captain.transform.position;
        var zone = NearbyZone(health, captain);
        // One point is enough to expose the zone, and the gain of exactly 1 after the repair shows
        // that it was given back once.
        zone.TakeDamage(1f);
        float hurt = health.currentHealth;

        player.WalkTo(zone.transform.position, 0.2f);
        Assert.Same(zone, repair.repairTarget);
        // Half the repair time should fill about half the ring; the wide range leaves room for
        // time already counted while he was arriving.
        player.Seconds(repair.repairTime * 0.5f);
        Assert.True(repair.repairing);
        Assert.InRange(repair.fillImage!.fillAmount, 0.2f, 0.8f);
        Assert.True(repair.ringCradle!.gameObject.activeSelf);

        // A step within the zone: the count is lost, the zone stays chosen.
        player.WalkTo(zone.transform.position + new Vector3(0.45f, 0f, 0f), 0.15f);
        Assert.Same(zone, repair.repairTarget);
        Assert.True(zone.exposed);
        player.Seconds(0.1f);
        // Had the count survived the step, the ring would stand at half or more; 0.2 at most shows
        // that it began again.
        Assert.InRange(repair.fillImage.fillAmount, 0f, 0.2f);

        // A full repair time is needed from here, with half a second to spare. Completion clears
        // the target, the ring and its cradle together.
        player.Seconds(repair.repairTime + 0.5f);
        Assert.False(zone.exposed);
        Assert.Equal(hurt + 1f, health.currentHealth);
        Assert.Null(repair.repairTarget);
        Assert.False(repair.repairing);
        Assert.Equal(0f, repair.fillImage.fillAmount);
        Assert.False(repair.ringCradle.gameObject.activeSelf);
    }

    [Fact]
    public void Walking_out_of_a_zone_mid_repair_drops_it_and_the_ring_empties()
    {
        var (host, player, health) = Playing(Store());
        using var _h = host;
        Docked(player);
        var repair = player.Captain.GetComponent<RepairController>()!;
        // NearbyZone picks a zone more than 2.5 units from this spot, so walking back to it surely
        // takes him out of the zone.
        var captain = player.Captain.transform.position;
        var zone = NearbyZone(health, captain);
        zone.TakeDamage(1f);
        player.WalkTo(zone.transform.position, 0.2f);
        player.Seconds(repair.repairTime * 0.5f);
        Assert.True(repair.fillImage!.fillAmount > 0f);

        player.WalkTo(captain, 0.4f);
        Assert.Null(repair.repairTarget);
        Assert.Equal(0f, repair.fillImage.fillAmount);
        // Half a repair mends nothing: the zone stays exposed, and a later attempt has to start
        // from the beginning.
        Assert.True(zone.exposed);
    }

    [Fact]
    public void A_sunk_ship_fails_the_level_and_restarting_sails_the_recovery_voyages_of_its_type()
    {
        // Kept in a variable because the test reads the saved playlist type from it after the ship
        // has sunk.
        var store = Store();
        var (host, player, health) = Playing(store);
        using var _h = host;
        var ship = PlayerShipManager.instance!;
        var type = ship.activeShip!.shipType;
        float y = ship.transform.position.Y;
        Assert.False(VoyageManager.IsMulliganActive());

        // Enemy fire on the zones until the ship goes down.
        for (int i = 0; i < 100 && !health.dead; i++)
            (health.RequestIntactTargetForShooting() ?? health.allRepairTargets.OfType<SurfaceRepairTarget>().First()).TakeDamage(health.maxHealth / 7f);
        Assert.True(health.dead);
        Assert.False(GameManager.instance!.isLevelActive);
        Assert.False(GameManager.instance.isLevelSuccessful);
        Assert.True(VoyageManager.IsMulliganActive());
        // The default of -1 tells a missing key apart from a ship type whose number is 0.
        Assert.Equal((int)type, store.GetInt(VoyageManager.mulliganPlaylistTypeKey, -1));
        Assert.True(ShipVisibilityManager.instance!.block);

        // The fail screen is checked only after the sinking has run its course. The depth here is
        // a drop from the starting height y.
        player.Seconds(PlayerShipHealthManager.SinkDuration + 0.2f);
        Assert.Equal(y - PlayerShipHealthManager.SinkDepth, ship.transform.position.Y, 2);
        var canvas = CanvasManager.instance!;
        var fail = canvas.failCanvasGroup!;
        Assert.True(fail.alpha > 0.99f && fail.blocksRaycasts);
        Assert.Contains(fail.GetComponentsInChildren<Text>(), t => t.text == "SHIP SUNK");

        player.Tap(fail.GetComponentInChildren<Button>()!);
        // During the reload the instance may be null or still the old ship, so the wait is for one
        // that is neither.
        player.Until(() => PlayerShipManager.instance != null && PlayerShipManager.instance != ship, 5f, "the scene reloading");
        player.Seconds(0.5f);
        var voyages = VoyageManager.instance!;
        var playlist = voyages.GetMulliganPlaylist()!;
        Assert.Equal(type, playlist.shipType);
        // Recovery starts at the first voyage of the playlist for the type that sank.
        Assert.Same(playlist.playlistVoyages[0], voyages.GetActiveVoyage());
        Assert.False(PlayerShipHealthManager.instance!.dead);
        Assert.Equal(PlayerShipManager.instance!.activeShip!.health, PlayerShipHealthManager.instance.currentHealth);
        // The new ship floats at the height the old one had before it sank, so neither the drop
        // nor the damage carries over the reload.
        Assert.Equal(y, PlayerShipManager.instance.transform.position.Y, 3);
    }
}
