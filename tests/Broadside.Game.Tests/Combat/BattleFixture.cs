using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content;
using Broadside.Game.Content.Prefabs.EnemyShips;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Game.Tests.Combat;

/// <summary>A battle whose enemy cannons fire at a zone the test holds, not at a player ship's health.</summary>
public class FixtureBattle : ShipBattleVoyage
{
    public BaseRepairTarget? playerTarget;
    public override BaseRepairTarget? RequestPlayerTarget() => playerTarget;
}

/// <summary>A zone of the player ship that only adds up what lands on it.</summary>
public sealed class CountingRepairTarget : BaseRepairTarget
{
    public float taken;
    public int hits;
    public override bool TakeDamage(float damage)
    {
        taken += damage;
        hits++;
        return false;
    }
    public override void Break() { }
    public override void Repair() { }
    public override void IncreaseExposure() { }
}

/// <summary>
/// A bare sea with a battle ahead carrying the real enemy ship templates; the player ship runs
/// into it within a second and the enemy comes alongside over the next five.
/// </summary>
sealed class BattleFixture : IDisposable
{
    public readonly SeaFixture sea;
    public readonly FixtureBattle battle;
    public readonly CountingRepairTarget playerTarget;

    public BattleFixture(Side side, ShipType type = ShipType.Sloop, float health = 40f, int shipCount = 1, IKeyValueStore? store = null)
    {
        sea = new SeaFixture(shipCount, store);
        new GameObject("Victory Canvas").AddComponent<Broadside.Game.Services.VictoryCanvasManager>();
        var approach = new GameObject("Enemy Ship Approach Point", sea.ship.activeShip!.transform);
        approach.transform.localPosition = new Vector3(10f, 0f, 0f);
        sea.ship.activeShip.enemyShipApproachPoint = approach.transform;

        var templates = new GameObject("Templates");
        templates.SetActive(false);
        var prefabs = new List<EnemyShipController>();
        foreach (var t in Enum.GetValues<ShipType>())
            prefabs.Add(EnemyShipPrefabs.Build(t, templates.transform, Balance.Current.EnemyCannons(t), null).GetComponent<EnemyShipController>()!);

        var target = new GameObject("Player Zone");
        target.transform.position = new Vector3(side == Side.Right ? 3f : -3f, 1f, 0f);
        playerTarget = target.AddComponent<CountingRepairTarget>();

        battle = SeaFixture.Volume<FixtureBattle>(sea.Anchor, "Battle", new Vector3(0f, 0f, 20f));
        battle.side = side;
        battle.shipType = type;
        battle.health = health;
        battle.treasure = 321;
        battle.enemyShipPrefabs = prefabs.ToArray();
        battle.enemyShipSpawnPoint = new GameObject("Spawn", battle.transform).transform;
        battle.playerTarget = playerTarget;
    }

    public EnemyShipController Enemy => battle.activeEnemyShip!;

    /// <summary>Sails into the battle and waits out the approach: the enemy's facing cannons have opened fire.</summary>
    public void RunToFiring()
    {
        sea.host.Step(3f);
        Assert.NotNull(battle.activeEnemyShip);
        sea.host.Step(EnemyShipController.ApproachDuration + 0.2f);
        Assert.True(Enemy.enemyShoot);
    }

    public IEnumerable<EnemyCannonController> Cannons => Enemy.GetComponentsInChildren<EnemyCannonController>();

    public void Dispose() => sea.Dispose();
}
