using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Prefabs.Stations;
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
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;
using Type = Broadside.Game.Player.InteractionCanvasManager.InteractionType;

namespace Broadside.Game.Tests.Combat;

/// <summary>A whole battle of the playlist won by the captain alone, through the stick and taps.</summary>
public class CaptainBattleTests
{
    static InteractionCanvasController Canvas(Type type) => InteractionCanvasManager.instance!.GetInteraction(type)!;

    /// <summary>A slow drag of the finger down the screen, as a thumb lowers the barrel.</summary>
    static void Aim(HeadlessHost host, ScriptedPlayer player, float down)
    {
        float w = Broadside.Engine.Screen.width;
        var start = new Vector2(w * 0.5f, Broadside.Engine.Screen.height * 0.6f);
        host.Finger.Down(start.X, start.Y);
        player.Frames(2);
        for (int i = 1; i <= 10; i++)
        {
            host.Finger.MoveTo(start.X, start.Y - down * w * i / 10f);
            player.Frames(1);
        }
        host.Finger.Up();
    }

    [Fact]
    public void The_captain_loads_and_fires_a_deck_cannon_fills_and_fires_his_own_sinks_the_enemy_and_claims_its_treasure()
    {
        using var log = new LogCapture();
        var store = FittedShip.Store(ShipType.Sloop);
        // The playlist's second voyage: the first battle.
        store.SetInt(SaveKeys.VoyageIndex, 1);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        var health = PlayerShipHealthManager.instance!;
        var wallet = ResourceManager.instance!.GetController(ResourceType.Doubloon);
        player.TapToPlay();
        player.SetSail();

        var battle = Assert.IsType<ShipBattleVoyage>(VoyageManager.instance!.GetActiveVoyage(), exactMatch: false);
        var enemy = battle.activeEnemyShip;
        player.Until(() => battle.activeEnemyShip is { enemyShoot: true }, 60f, "the enemy alongside and firing");
        Assert.Equal(State.ShipBattle, ship.movementState);
        enemy = battle.activeEnemyShip!;
        bool starboard = battle.side == Side.Right;
        player.Until(() => health.currentHealth < health.maxHealth, 20f, "an enemy ball landing on a zone");
        Assert.Contains(health.otherRepairTargets, z => z.exposed);

        // Enough for a deck shot and a few of the captain's balls.
        battle.health = 4f;
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var captain = player.Captain;
        var stack = captain.stackController!;

        // Arms filled at a pile.
        var pile = ship.activeShip.GetComponentsInChildren<StackBallSource>().First(p => p.isActive);
        player.WalkTo(pile.transform.position, 0.6f, stopWhen: () => stack.IsFull());
        player.Until(() => stack.IsFull(), 5f, "balls picked up");
        int carried = stack.GetElementCount();

        // To the battle side's deck cannon: FIRE, and the empty barrel takes a ball from his arms.
        var cannon = layout.Cannons(starboard)[0].GetComponentInChildren<CannonShipPart>()!;
        player.WalkTo(cannon.usePoint!.position, 0.3f);
        var fire = Canvas(Type.Shoot);
        player.Until(() => ScriptedPlayer.Tappable(fire), 3f, "the fire button");
        float before = battle.health;
        player.Tap(fire.button!);
        Assert.Equal(before - 1.5f, battle.health, 3);
        player.Until(() => cannon.readyToShoot, 2f, "the cannon reloaded from his arms");
        Assert.Equal(carried - 1, stack.GetElementCount());

        // The rest into the magazine of his own cannon, then he mans it and it fires on its own.
        var gun = (starboard ? layout.starboardCaptainCannon : layout.portCaptainCannon)!.GetComponentInChildren<CannonController>()!;
        var magazine = gun.shootingController!.ballStorage!;
        int stored = magazine.currentBallCount;
        player.WalkTo(magazine.transform.position, 0.5f, stopWhen: () => stack.IsEmpty());
        player.Until(() => stack.IsEmpty(), 3f, "the magazine taking his balls");
        Assert.Equal(stored + carried - 1, magazine.currentBallCount);

        player.WalkTo(gun.usePoint!.position, 0.3f);
        var enter = Canvas(Type.CptCannonEnter);
        player.Until(() => ScriptedPlayer.Tappable(enter), 3f, "the man-the-cannon button");
        int earned = wallet.GetResource();
        player.Tap(enter.button!);
        player.Until(() => gun.inUse, 2f, "manning");
        player.Until(() => magazine.currentBallCount < stored + carried - 1, 2f, "his cannon firing");
        // At rest the barrel already lays its balls on her hull; a small drag keeps them there.
        Aim(host, player, down: 0.03f);
        player.Until(() => battle.dead, 10f, "the enemy sinking");

        // Sunk: the captain is back on deck and the treasure is offered.
        Assert.Equal(State.ShipBattle, ship.movementState);
        player.Until(() => !gun.inUse, 3f, "leaving the cannon");
        var panel = VictoryCanvasManager.instance!;
        Assert.True(panel.visibility!.isShown);
        player.Until(() => panel.regularClaimButton!.gameObject.activeSelf, 3f, "the plain claim");
        player.Seconds(0.5f);
        earned = wallet.GetResource();
        player.Tap(panel.regularClaimButton!);
        player.Seconds(2f);
        Assert.Equal(earned + battle.treasure / 2 * 2, wallet.GetResource());

        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        player.Until(() => sail.transform.localScale.X > 0.99f, 3f, "the sail area");
        player.WalkTo(layout.sailArea!.position, 0.3f);
        player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        player.Seconds(ShipBattleVoyage.SinkDuration);
        Assert.True(enemy.transform.position.Y < -15f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void The_two_captains_cannons_draw_from_chests_he_cannot_mix_up_on_every_ship()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        foreach (var ship in PlayerShipManager.instance!.ships)
        {
            var layout = ship.GetComponent<ShipLayout>()!;
            // A ship that never woke has not looked for its own chest yet.
            StorageBallSource Chest(Transform slot) =>
                slot.GetComponentInChildren<CannonShootingController>(true)!.ballStorage ?? slot.GetComponentInChildren<StorageBallSource>(true)!;
            var port = Chest(layout.portCaptainCannon!);
            var starboard = Chest(layout.starboardCaptainCannon!);
            // One chest shared by both guns, or two whose volumes and counts stay apart.
            if (ReferenceEquals(port, starboard)) Assert.Equal(0f, port.transform.position.X - ship.transform.position.X, 2);
            else Assert.True(starboard.transform.position.X - port.transform.position.X >= 2f * CaptainCannon.MagazineClearance, ship.shipType.ToString());
            Assert.Equal(ReferenceEquals(port, starboard) ? 1 : 2, ship.GetComponentsInChildren<StorageBallSource>(true).Length);
        }
    }
}
