using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>A battle encounter: an enemy ship comes alongside on one side of the player ship.</summary>
public class ShipBattleVoyage : BaseVoyage
{
    [Designer] public float health = 20f;
    [Designer] public int treasure = 10;
    [Designer] public Side side = Side.Right;
    [Designer] public ShipType shipType;
    [Designer] public EnemyShipController[] enemyShipPrefabs = [];
    [Designer] public Transform? enemyShipSpawnPoint;
    /// <summary>The enemy ship has sunk.</summary>
    public bool dead;
    public EnemyShipController? activeEnemyShip;
    public EnemyTargetController? enemyTargetController;
    public Vector3 shipStartLocalPos;

    public event Action? PlayerEnteredEvent;

    /// <summary>Player fire that does not fly to a chosen target: a random valid target, or the hull itself.</summary>
    public void TakeDamageFromPlayer(float damage, bool skipTarget) => TakeDamage(damage);

    /// <summary>Lowers the enemy's health; below 0 it sinks and the battle is won.</summary>
    public void TakeDamage(float damage)
    {
        if (dead) return;
        health -= damage;
        dead = health < 0f;
    }
}
