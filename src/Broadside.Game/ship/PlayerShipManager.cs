using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>
/// The hub: which ship is in use, where it is (at sea, at an encounter, entering or lying in the
/// harbor) and the world sliding past it. The ship never moves; sailing moves the world anchor.
/// </summary>
public sealed class PlayerShipManager : MonoSingleton<PlayerShipManager>
{
    public enum ShipMovementState { Voyaging = 0, EnteringHarbor = 1, IdleAtHarbor = 2, Plundering = 3, ShipBattle = 4 }

    public delegate void MovementDelegate();

    public const string activeShipIndexKey = SaveKeys.ActiveShip;
    public const float StopDuration = 1.5f;

    [Designer] public ShipController[] ships = [];

    public ShipController? activeShip;
    public int activeShipIndex;
    public ShipMovementState movementState;
    public ShipBattleVoyage? activeShipBattle;
    public ShipBattleVoyage? currentEnemyShip;

    public event Action? HarborEnteredEvent;
    public event Action? HarborLeftEvent;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        if (ships.Length == 0) return;
        // A stored index outside the list cannot come from play; keep to the ships there are.
        activeShipIndex = Math.Clamp(SaveStore.GetInt(activeShipIndexKey, 0), 0, ships.Length - 1);
        activeShip = ships[activeShipIndex];
        activeShip.gameObject.SetActive(true);
    }

    /// <summary>True in a battle whose enemy still floats.</summary>
    public bool IsBattling() =>
        activeShipBattle != null && movementState == ShipMovementState.ShipBattle && !activeShipBattle.dead;

    /// <summary>True when the collider's rigid body belongs to the ship manager's object.</summary>
    public static bool IsPlayerShip(Collider collider)
    {
        var body = collider.attachedRigidbody;
        var manager = instance;
        return body != null && manager != null && body.gameObject == manager.gameObject;
    }

    internal void RaiseHarborEntered() => HarborEnteredEvent?.Invoke();
    internal void RaiseHarborLeft() => HarborLeftEvent?.Invoke();
}
