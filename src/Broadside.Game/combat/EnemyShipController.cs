using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>The root of an enemy ship: it comes alongside, then its facing cannons fire.</summary>
public sealed class EnemyShipController : Behaviour
{
    [Designer] public ShipType shipType;
    [Designer] public Transform? captain;
    [Designer] public Transform? cradle;
    [Designer] public Transform? approachPoint;
    [Designer] public Transform? lowerLimit;
    [Designer] public GameObject? sails;
    /// <summary>The ship has opened fire.</summary>
    public bool enemyShoot;

    public void PositionShip(ShipBattleVoyage voyage) { }
    public void StartShooting(Side side) => enemyShoot = true;
    public void StopShooting() => enemyShoot = false;
}
