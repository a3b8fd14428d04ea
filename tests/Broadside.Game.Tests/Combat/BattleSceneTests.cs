/*
 * Plays battles in the game's real scenes, started headless from a store with stations already
 * bought. One test sails to the playlist's first battle and follows the enemy from its sleeping
 * copy through approach, opening fire and sinking. The other takes the enemy cannonball template
 * out of the same scene and follows one ball through flight, landing, linger and reuse. Game time
 * passes only while the host is stepped, directly or through the scripted player.
 */
using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Hosting;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Player;
using Broadside.Game.Tests.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Combat;

public class BattleSceneTests
{
    [Fact]
    public void The_first_battle_of_the_playlist_is_reached_and_its_enemy_comes_alongside_and_opens_fire()
    {
        // Opened before the host starts, so errors logged while the scene loads also fail the
        // final check.
        using var log = new LogCapture();
        var store = BoughtStations.Store();
        // The playlist's second voyage: the first battle.
        store.SetInt(SaveKeys.VoyageIndex, 1);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        player.TapToPlay();
        player.SetSail();

        var battle = Assert.IsType<ShipBattleVoyage>(VoyageManager.instance!.GetActiveVoyage(), exactMatch: false);
        int entered = 0;
        battle.PlayerEnteredEvent += () => entered++;
        // The enemy is copied during the crossing, asleep, and woken when the ship arrives.
        EnemyShipController? waiting = null;
        // Passing true includes inactive objects; without it the sleeping enemy would not be
        // found.
        player.Until(() => (waiting = battle.GetComponentInChildren<EnemyShipController>(true)) != null, 60f, "the enemy made ready");
        Assert.False(waiting!.gameObject.activeInHierarchy);
        Assert.Null(battle.activeEnemyShip);
        player.Until(() => entered == 1, 60f, "meeting the enemy");
        Assert.Equal(State.ShipBattle, ship.movementState);
        var enemy = battle.activeEnemyShip!;
        // The ship met is the very copy made ready earlier, not a second one spawned on arrival.
        Assert.Same(waiting, enemy);
        Assert.True(enemy.gameObject.activeInHierarchy);
        Assert.Equal(battle.shipType, enemy.shipType);
        Assert.Same(battle, BattleHPBarManager.instance!.activeBattle);
        Assert.False(enemy.enemyShoot);

        // Stops half a second short of the approach's end, where the guns must still be silent.
        // The 1.5 s limit below then lets them open fire up to about a second after that end.
        player.Seconds(EnemyShipController.ApproachDuration - 0.5f);
        Assert.False(enemy.enemyShoot);
        player.Until(() => enemy.enemyShoot, 1.5f, "the enemy alongside");
        var goal = ship.activeShip!.GetApproachPoint(battle.side);
        // Alongside, clear of the player's hull, level with it.
        Assert.InRange(MathF.Abs(enemy.approachPoint!.position.X - goal.X), 0f, 0.5f);
        Assert.InRange(MathF.Abs(enemy.transform.position.Z), 0f, 1.5f);
        Assert.Contains(enemy.GetComponentsInChildren<EnemyCannonController>(), c => c.clonedGunner != null);
        Assert.Equal(1f, BattleHPBarManager.instance.enemyHPFillImage!.fillAmount, 3);

        // Player fire sinks it: the bars go, the ship sinks and the battle is won.
        int won = 0;
        // No frame runs during the loop, so the win and the cleared health bar must follow from
        // the last blow itself. The count of 1 also shows that the event is not raised again.
        ship.ShipBattleWonEvent += () => won++;
        while (!battle.dead) ship.DealDirectDamageToEnemyShip(5f);
        Assert.Equal(1, won);
        Assert.Null(BattleHPBarManager.instance.activeBattle);
        player.Seconds(ShipBattleVoyage.SinkDuration);
        Assert.True(enemy.transform.position.Y < -15f);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void An_enemy_ball_from_the_games_own_template_lands_lingers_and_is_handed_out_again()
    {
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, BoughtStations.Store());
        // The template is itself a cannonball in the scene, so it is told apart by its name and by
        // being inactive.
        var template = SceneObject.FindObjectsOfType<CannonballController>(true).First(b => b.name == "Enemy Cannonball" && !b.gameObject.activeInHierarchy);
        var ball = CannonballController.Spawn(template, Vector3.Zero);
        ball.ShootAt(Vector3.Zero, new Vector3(6f, 0f, 0f), null);
        // The travel time is read after ShootAt, and the extra 0.1 s carries the ball past its
        // landing.
        host.Step(ball.travelTime + 0.1f);
        // Landed: its look is hidden, but the ball still runs out its linger.
        Assert.False(ball.flying);
        Assert.True(ball.gameObject.activeSelf);
        Assert.False(ball.mesh!.gameObject.activeInHierarchy);
        host.Step(CannonballController.LingerDuration + 0.1f);
        Assert.False(ball.gameObject.activeSelf);
        // Spawning from the same template returns the ball that has just gone inactive, so a ball
        // becomes free for reuse only once its linger is over.
        Assert.Same(ball, CannonballController.Spawn(template, Vector3.One));
    }
}
