using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Ship;

/// <summary>
/// One player ship: its type, capacities and the points other systems stand on. The ship's
/// object starts inactive; the ship manager wakes the one in use.
/// </summary>
public sealed class ShipController : Behaviour
{
    [Designer] public ShipType shipType;
    // From the balance (ships.json), set by the ship's prefab.
    [Designer] public float health;
    [Designer] public int crewCapacity;
    [Designer] public Transform? boardingPoint;
    [Designer] public Transform? playerSpawnPoint;
    [Designer] public Transform? harborAnchorPoint;
    [Designer] public Transform? crewSpawnPointsParent;
    [Designer] public Transform? upperVisbilityLimit;
    [Designer] public Transform? lowerVisibilityLimit;
    [Designer] public Transform? boardingLimit;
    [Designer] public Transform? enemyShipApproachPoint;
    public ShipSailVisualController? sailVisual;

    /// <summary>Stands in for the upgrade areas, which decide completeness once they are on the ships.</summary>
    public bool completeUntilAreas = true;

    protected override void Awake() => sailVisual = GetComponent<ShipSailVisualController>();

    /// <summary>True once every upgrade area of the ship has been bought; the upgrade areas decide it.</summary>
    public bool IsShipComplete() => completeUntilAreas;

    /// <summary>The point an enemy ship comes alongside; designed on starboard and mirrored for port.</summary>
    public Vector3 GetApproachPoint(Side side)
    {
        if (enemyShipApproachPoint == null) return transform.position;
        var p = enemyShipApproachPoint.position;
        if (side != Side.Right) p.X -= 2f * enemyShipApproachPoint.localPosition.X;
        return p;
    }
}
