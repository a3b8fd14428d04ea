/*
 * Plays one scripted voyage through the real game scenes with a stored galleon and twelve crew,
 * from setting sail to docking at home. The single test is a chain: the battle must be won before
 * the island comes up, the island plundered before the climb aboard, and each stage starts from
 * the state the last one left. The static managers hold the running game, so they are read only
 * after the host has started. Two helpers find the captain's interaction buttons and work the sail
 * panel, and waits carry a time limit and a label.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Game.Combat;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Crew;

/// <summary>A galleon's full crew through a battle of the playlist, the island after it and home.</summary>
public class CrewVoyageTests
{
    static InteractionCanvasController Canvas(Type type) => InteractionCanvasManager.instance!.GetInteraction(type)!;

    /// <summary>Into the sail area once it has popped up, and a tap on one of its buttons.</summary>
    static void TapSail(ScriptedPlayer player, Func<SailAreaController, Broadside.Engine.UI.Button> button)
    {
        // The sail area is looked up on the active ship at every call, and the tap comes only once
        // its panel is fully opaque. The button is passed as a function because the controller it
        // belongs to is found in here.
        var ship = PlayerShipManager.instance!;
        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        player.Until(() => sail.transform.localScale.X > 0.99f, 5f, "the sail area");
        // Its panel opens to a captain stepping in: one who waited in it steps out first.
        if (sail.IsPlayerInside()) player.WalkTo(ship.activeShip.playerSpawnPoint!.position, 0.4f, 30f);
        player.WalkTo(ship.activeShip.GetComponent<ShipLayout>()!.sailArea!.position, 0.3f, 30f);
        player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        player.Tap(button(sail));
    }

    [Fact]
    public void A_full_crew_fights_a_battle_then_the_captain_plunders_an_island_while_they_idle_and_cook_and_the_ship_comes_home()
    {
        // Declared before the host, the log capture is in place during start-up and is disposed
        // after the host, since using variables are released in reverse order.
        using var log = new LogCapture();
        var store = FittedShip.Store(ShipType.Galleon);
        // The counts must be in the store before the host starts. They add up to 6 + 1 + 3 + 2 =
        // 12, the crew size asserted after setting sail.
        foreach (var (kind, count) in new[] { (CrewMemberType.Gunner, 6), (CrewMemberType.FirstMate, 1), (CrewMemberType.Boatswain, 3), (CrewMemberType.Cook, 2) })
            store.SetInt(CrewManager.GetMemberCountSaveName(kind), count);
        // The galleon's first battle of the playlist, an island after it.
        store.SetInt(SaveKeys.VoyageIndex, 13);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var crew = CrewManager.instance!;
        var health = PlayerShipHealthManager.instance!;
        var wallet = ResourceManager.instance!.GetController(ResourceController.ResourceType.Doubloon);
        player.TapToPlay();
        player.SetSail();
        Assert.Equal(12, crew.allMembers.Count);

        var battle = Assert.IsType<ShipBattleVoyage>(VoyageManager.instance!.GetActiveVoyage(), exactMatch: false);
        // The pattern also fails on a null enemy, so the wait can begin before one has appeared.
        // The battle's side is read only after this.
        player.Until(() => battle.activeEnemyShip is { enemyShoot: true }, 90f, "the enemy alongside and firing");
        bool starboard = battle.side == Side.Right;
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        // Starboard is positive X. Comparing the sign test with the flag keeps X > 0 for a
        // starboard fight and the rest for a port one, so only active cannons facing the enemy are
        // watched.
        var cannons = ship.activeShip.GetComponentsInChildren<CannonShipPart>().Where(c => c.isActive && (c.transform.position.X > 0f) == starboard).ToList();
        var magazine = (starboard ? layout.starboardCaptainCannon : layout.portCaptainCannon)!
            .GetComponentInChildren<CannonShootingController>()!.ballStorage!;
        // Taken before the fight so that the strict comparison afterwards needs a net gain of at
        // least one ball.
        int stored = magazine.currentBallCount;
        // Long enough to see every hand at work; a long fight loses gunners to knocked-out cannons.
        battle.health = 10f;

        // Reloads and repairs are recognised by a change of state. A cannon ready from the start
        // proves nothing; one seen unready enters fired, and only when later seen ready does it
        // enter reloaded. Hit zones go through hurt and mended the same way.
        var fired = new HashSet<CannonShipPart>();
        var reloaded = new HashSet<CannonShipPart>();
        var mended = new HashSet<BaseRepairTarget>();
        var hurt = new HashSet<BaseRepairTarget>();
        // The condition doubles as the observer: each evaluation samples the cannons and hit
        // zones, while only the enemy's death ends the wait.
        player.Until(() =>
        {
            foreach (var c in cannons)
            {
                if (!c.readyToShoot) fired.Add(c);
                else if (fired.Contains(c)) reloaded.Add(c);
            }
            foreach (var z in health.otherRepairTargets)
            {
                if (z.exposed) hurt.Add(z);
                else if (hurt.Contains(z)) mended.Add(z);
            }
            return battle.dead;
        }, 180f, "the enemy sinking to the crew's fire");
        Assert.NotEmpty(reloaded);
        Assert.True(mended.Count > 0, $"a boatswain mends a hit zone ({hurt.Count} hit)");
        Assert.True(magazine.currentBallCount > stored, "the mate fills the captain's magazine");
        Assert.False(health.dead);

        var panel = VictoryCanvasManager.instance!;
        player.Until(() => panel.regularClaimButton!.gameObject.activeSelf, 4f, "the plain claim");
        player.Seconds(0.5f);
        // Read right before the tap, so the difference is the claim alone; the two seconds after
        // it give the payout time to arrive.
        int before = wallet.GetResource();
        player.Tap(panel.regularClaimButton!);
        player.Seconds(2f);
        // Integer division makes the expected payout even: a treasure of 25 gives 25 / 2 * 2 = 24.
        Assert.Equal(before + battle.treasure / 2 * 2, wallet.GetResource());

        // On to the island.
        TapSail(player, s => s.continueButton!);
        // Both conditions are needed: the island's holder must exist to be searched below, and the
        // ship must have reached the plundering state.
        player.Until(() => ship.activePlunder?.clonedHolder != null && ship.movementState == State.Plundering, 120f, "the island");
        var plunder = ship.activePlunder!;
        // The side is -1 for left and 1 for right, to match MathF.Sign of an X position. The dive
        // spot, bandit, treasure cross and climbing point are all picked with it, which keeps the
        // captain on the island's side of the hull.
        int side = plunder.hasIslandOnLeft ? -1 : 1;
        var deckSpot = layout.diveSpots.First(s => MathF.Sign(s.position.X) == side);
        var dive = Canvas(Type.Dive);
        player.WalkTo(deckSpot.position, 0.3f, 30f);
        player.Until(() => ScriptedPlayer.Tappable(dive), 3f, "the dive button");
        player.Tap(dive.button!);
        // The captain counts as ashore only when the jump has ended too, so the walk does not
        // start in mid-air.
        player.Until(() => player.Captain.onPlunder && !player.Captain.isJumping, 3f, "the dive");

        var bandits = plunder.clonedHolder!.GetComponentsInChildren<BanditUnit>();
        var bandit = bandits.Where(b => MathF.Sign(b.transform.position.X) == side)
            .OrderBy(b => (b.transform.position - player.Captain.transform.position).Length()).First();
        // The walk may end early, once the bandit has stood up and the captain is on the island;
        // from there the fight is just waited out.
        player.WalkTo(bandit.transform.position, 1.2f, 60f, stopWhen: () => !bandit.isSitting && player.Captain.onIsland);
        player.Until(() => bandit.isDead || !bandit, 30f, "the bandit to fall to the captain's sword");
        // The other bandits each take their full health in damage, from a point one unit along X
        // so that the hit has a direction. The children are searched again, so the list reflects
        // the holder after the first fight.
        foreach (var other in plunder.clonedHolder.GetComponentsInChildren<BanditUnit>()) other.TakeDamage(other.maxHealth, other.transform.position + Vector3.UnitX);
        player.Seconds(1.5f);

        // The crew's day aboard while he is ashore.
        Assert.All(crew.allMembers, m => Assert.True(m.currentState is MemberState.Idle or MemberState.Working, m.name));
        // With the battle over, no gunner may still hold a cannon.
        Assert.All(crew.gunners, g => Assert.Null(((GunnerController)g).cannonToUse));

        var cross = plunder.clonedHolder.GetComponentsInChildren<TreasureCrossController>()
            .Where(c => MathF.Sign(c.transform.position.X) == side)
            .OrderBy(c => (c.transform.position - player.Captain.transform.position).Length()).First();
        var dig = Canvas(Type.Dig);
        player.WalkTo(cross.transform.position, 0.4f, 40f);
        player.Until(() => ScriptedPlayer.Tappable(dig), 3f, "the dig button");
        player.Tap(dig.button!);
        player.Until(() => cross.canvasVisibility!.isShown, 14f, "the chest's claim panel");
        player.Tap(cross.regularButton!);
        Assert.True(cross.treasureTaken);

        // Back through the water to the hull, up the side, and home.
        var sea = ship.activeShip.GetComponentsInChildren<DivePointController>().First(d => d.fromSea && MathF.Sign(d.transform.position.X) == side);
        // Walking stops as soon as the dive button can be tapped. It is the same canvas that took
        // him off the deck, now used for the climb.
        player.WalkTo(sea.transform.position, 0.6f, 60f, stopWhen: () => ScriptedPlayer.Tappable(dive));
        player.Until(() => ScriptedPlayer.Tappable(dive), 3f, "the climb aboard");
        player.Tap(dive.button!);
        player.Until(() => !player.Captain.onPlunder && !player.Captain.isJumping, 4f, "back on deck");
        TapSail(player, s => s.harborButton!);
        player.Until(() => ship.movementState == State.IdleAtHarbor, 90f, "docking at home");
        Assert.Equal(health.maxHealth, health.currentHealth);
        // Both encounters counted as done.
        Assert.Equal(15, VoyageManager.instance!.regularVoyageIndex);
        Assert.Empty(log.Errors);
    }
}
