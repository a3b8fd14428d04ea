using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;
using Broadside.Game.Player;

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
    /// <summary>Doors down to the gun deck and the hold; either may be absent.</summary>
    [Designer] public MiddleDoorController? hullDoor;
    [Designer] public MiddleDoorController? holdDoor;
    [Designer] public Transform? boardingPoint;
    [Designer] public Transform? playerSpawnPoint;
    [Designer] public Transform? harborAnchorPoint;
    [Designer] public Transform? crewSpawnPointsParent;
    [Designer] public Transform? upperVisbilityLimit;
    [Designer] public Transform? lowerVisibilityLimit;
    [Designer] public Transform? boardingLimit;
    [Designer] public Transform? enemyShipApproachPoint;
    public ShipSailVisualController? sailVisual;

    UpgradeAreaController[]? areas;

    protected override void Awake()
    {
        sailVisual = GetComponent<ShipSailVisualController>();
        areas = GetComponentsInChildren<UpgradeAreaController>(includeInactive: true);
    }

    public bool IsHullAvailable() => hullDoor != null && hullDoor.isOpen;
    public bool IsHoldAvailable() => holdDoor != null && holdDoor.isOpen;

    /// <summary>True once every upgrade area of the ship has been bought.</summary>
    public bool IsShipComplete()
    {
        // A ship that has not woken yet has not loaded its areas: not complete.
        if (areas == null) return false;
        foreach (var area in areas)
            if (area.GetLevel() == 0) return false;
        return true;
    }

    /// <summary>The point an enemy ship comes alongside; designed on starboard and mirrored for port.</summary>
    public Vector3 GetApproachPoint(Side side)
    {
        if (enemyShipApproachPoint == null) return transform.position;
        var p = enemyShipApproachPoint.position;
        if (side != Side.Right) p.X -= 2f * enemyShipApproachPoint.localPosition.X;
        return p;
    }
}
