/*
 * Plays island visits through the real scene, driven like a player by walking and tapping.
 * AtIsland sails from the start to an island with bandits, and Land takes the captain from the
 * deck to the shore; both tests call them in that order. One test then fights, collects, digs and
 * claims, while the other kills the captain and follows his return to the ship. Progress is
 * awaited with a time limit for each stage, so a stage that never comes ends the wait under its
 * own name.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Game.Tests.Combat;

/// <summary>Island visits in the real scene: the fight, the coins, the dig and the claim; and a captain who falls.</summary>
public class PlunderFightTests
{
    /// <summary>
    /// Goes through docking first, because the tap on the sail area that sends the ship to the
    /// island is made in the harbor. The caller must dispose the returned host.
    /// </summary>
    static (HeadlessHost host, ScriptedPlayer player, PlayerShipManager ship) AtIsland()
    {
        var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        player.TapToPlay();
        player.Until(() => ship.movementState == PlayerShipManager.ShipMovementState.IdleAtHarbor, 40f, "docking");
        player.Seconds(1f);
        ship.activeShip!.GetComponentInChildren<SailAreaController>()!.OnTapContinue();
        // Waits for the bandits as well as the island's holder, since the tests pick a bandit
        // right after landing.
        player.Until(() => ship.activePlunder?.clonedHolder != null && BanditsOf(ship).Length > 0, 90f, "the island and its bandits");
        return (host, player, ship);
    }

    /// <summary>
    /// Searches anew at each call and gives an empty array while there is no plunder or holder, so
    /// it can be polled before the island exists.
    /// </summary>
    static BanditUnit[] BanditsOf(PlayerShipManager ship) =>
        ship.activePlunder?.clonedHolder?.GetComponentsInChildren<BanditUnit>() ?? [];

    /// <summary>Dives from the deck on the island's side and swims until he stands on land.</summary>
    static void Land(ScriptedPlayer player, PlayerShipManager ship)
    {
        var plunder = ship.activePlunder!;
        // The sign of world X stands for the side: -1 is left and 1 is right. Dive spots are
        // matched by it here, and bandits and crosses in the first test, which takes the ship's
        // centre line to lie at X = 0.
        int side = plunder.hasIslandOnLeft ? -1 : 1;
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var deckSpot = layout.diveSpots.First(s => MathF.Sign(s.position.X) == side);
        var dive = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dive)!;
        player.WalkTo(deckSpot.position, 0.3f);
        player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the dive button");
        player.Tap(dive.button!);
        // onPlunder alone is not enough: the jump must be over too before he can be walked about.
        player.Until(() => player.Captain.onPlunder && !player.Captain.isJumping, 3f, "the dive");
    }

    [Fact]
    public void The_captain_lands_fights_off_a_bandit_picks_up_its_coins_digs_a_cross_and_claims_the_chest()
    {
        var (host, player, ship) = AtIsland();
        using var _ = host;
        var wallet = ResourceManager.instance!.GetController(ResourceController.ResourceType.Doubloon)!;
        Land(player, ship);
        int side = ship.activePlunder!.hasIslandOnLeft ? -1 : 1;
        // Only bandits on the side where he landed are considered, so the walk does not have to
        // cross the ship.
        var bandit = BanditsOf(ship).Where(b => MathF.Sign(b.transform.position.X) == side)
            .OrderBy(b => (b.transform.position - player.Captain.transform.position).Length()).First();
        Assert.True(bandit.isSitting);

        // Toward it: it stands, comes at him and the swords cross until it falls.
        player.WalkTo(bandit.transform.position, 1.2f, 40f, stopWhen: () => !bandit.isSitting && player.Captain.onIsland);
        Assert.False(bandit.isSitting);
        // A bandit converts to false once it is destroyed, so the wait also ends if the body is
        // removed before isDead is seen.
        player.Until(() => bandit.isDead || !bandit, 30f, "the bandit to fall to the captain's sword");
        var unit = player.Captain.GetComponent<PlayerUnit>()!;
        Assert.False(unit.isDead);
        player.Until(() => !bandit || bandit.treasureTaken, 3f, "its coins");
        // Read just after the coins have dropped, while they still cannot be collected. The four
        // seconds that follow cover that delay and their flight to him.
        int before = wallet.resourceCount;
        player.Seconds(4f);
        Assert.True(wallet.resourceCount > before, "the scattered coins fly to him and are counted");

        // A hit interrupts a dig: the rest of the island's bandits fall before he digs in peace.
        foreach (var other in BanditsOf(ship)) other.TakeDamage(other.maxHealth, other.transform.position + Vector3.UnitX);
        player.Seconds(1.5f);
        // The nearest cross on his own side, as with the bandit above.
        var cross = ship.activePlunder!.clonedHolder!.GetComponentsInChildren<TreasureCrossController>()
            .Where(c => MathF.Sign(c.transform.position.X) == side)
            .OrderBy(c => (c.transform.position - player.Captain.transform.position).Length()).First();
        var dig = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dig)!;
        player.WalkTo(cross.transform.position, 0.4f, 40f);
        player.Until(() => ScriptedPlayer.Tappable(dig), 3f, "the dig button");
        player.Tap(dig.button!);
        player.Until(() => cross.chestSpawned, 10f, "the chest");
        // The chest appears before its claim panel does, so the panel is awaited separately before
        // its button is tapped.
        player.Until(() => cross.canvasVisibility!.isShown, 4f,
            $"the claim panel (cradle {cross.canvasCradle!.activeSelf}, alpha {cross.canvasVisibility!.canvas?.alpha}, target {cross.canvasVisibility.targetAlpha}, chest {cross.chest!.activeSelf})");
        // Read again right before the tap, so that coins gathered since the fight do not count
        // towards the claim.
        before = wallet.resourceCount;
        player.Tap(cross.regularButton!);
        Assert.True(cross.treasureTaken);
        Assert.Equal(cross.regularClaimCount / cross.divider, cross.coinsScattered);
        player.Seconds(4f);
        // Dividing and multiplying back drops the remainder: a claim of 110 with a divider of 25
        // gives 4 coins worth 100. The check allows more, because other coins may still reach him
        // in these seconds.
        Assert.True(wallet.resourceCount >= before + cross.regularClaimCount / cross.divider * cross.divider,
            $"the claim is paid ({before} before, {wallet.resourceCount} after)");
    }

    [Fact]
    public void A_captain_who_falls_wakes_on_deck_at_full_health_and_the_ship_sails_on()
    {
        var (host, player, ship) = AtIsland();
        using var _ = host;
        Land(player, ship);
        var unit = player.Captain.GetComponent<PlayerUnit>()!;
        // Held from before the fall, because the ship may have let go of its active plunder by the
        // time the holder is checked.
        var plunder = ship.activePlunder;
        int days = VoyageManager.instance!.regularVoyageIndex;
        // Out of his reach: a blow that fells him, from wherever the bandits stand.
        unit.TakeDamage(unit.maxHealth, player.Captain.transform.position);
        Assert.True(unit.isDead);
        // isDead is true as soon as he is struck, while dying lasts until he wakes; health and
        // position are meaningful only after that.
        player.Until(() => !unit.dying, 6f, "the wake-up");
        Assert.False(unit.isDead);
        Assert.Equal(unit.maxHealth, unit.currentHealth);
        Assert.False(player.Captain.onPlunder);
        var spawn = ship.activeShip!.playerSpawnPoint!.position;
        // Allows 0.6 units, so he need not stand exactly on the spawn point.
        Assert.InRange(Vector3.Distance(player.Captain.transform.position, spawn), 0f, 0.6f);
        Assert.Equal(PlayerShipManager.ShipMovementState.Voyaging, ship.movementState);
        player.Seconds(2f);
        // Asks only that the voyage index has changed, not by how much.
        Assert.NotEqual(days, VoyageManager.instance!.regularVoyageIndex);
        Assert.Null(plunder!.clonedHolder);
    }
}
