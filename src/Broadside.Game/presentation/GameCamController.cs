using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Core;

namespace Broadside.Game.Presentation;

/// <summary>
/// Keeps the game view's rig at an offset from the captain, in the world anchor's frame since the
/// world moves. It does not sink below the water line, so the view holds still while he swims.
/// </summary>
public sealed class GameCamController : Behaviour
{
    [Designer] public Transform? target;
    [Designer] public Vector3 offset = new(0f, 16f, -13f);
    [Designer] public Vector3 leftOffset = new(-5f, 23f, -14f);
    [Designer] public Vector3 rightOffset = new(5f, 23f, -14f);
    /// <summary>At an island, while the captain is aboard: leaning over the side the land is on, or higher up with land on both.</summary>
    [Designer] public Vector3 islandLeftOffset = new(-5f, 22f, -11f);
    [Designer] public Vector3 islandRightOffset = new(5f, 22f, -11f);
    [Designer] public Vector3 islandBothOffset = new(0f, 28f, -17f);
    public Vector3 currentOffset;
    public Vector3 targetOffset;

    protected override void Start()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.LevelFailedEvent += OnLevelFailed;
        currentOffset = offset;
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.instance;
        if (gm != null) gm.LevelFailedEvent -= OnLevelFailed;
    }

    void OnLevelFailed() => enabled = false;

    /// <summary>From the deck at an island the land must be in sight; once he is ashore or swimming the view follows him as usual.</summary>
    Vector3 IslandOffset(Ship.PlayerShipManager? ship)
    {
        if (ship == null || ship.movementState != Ship.PlayerShipManager.ShipMovementState.Plundering || ship.activePlunder is not { } plunder
            || Player.PlayerController.instance is { onPlunder: true })
            return offset;
        if (plunder.hasIslandOnLeft && plunder.hasIslandOnRight) return islandBothOffset;
        if (plunder.hasIslandOnLeft) return islandLeftOffset;
        return plunder.hasIslandOnRight ? islandRightOffset : offset;
    }

    /// <summary>The battle lean is set for the sloop; a wider ship has its enemy further out, so the view leans and rises with it.</summary>
    static Vector3 BattleOffset(Ship.PlayerShipManager ship, Vector3 lean)
    {
        var point = ship.activeShip?.enemyShipApproachPoint;
        if (point == null) return lean;
        float wider = MathF.Max(0f, MathF.Abs(point.localPosition.X) - SloopApproachX);
        return new Vector3(lean.X + MathF.Sign(lean.X) * wider, lean.Y + 2f * wider, lean.Z - wider);
    }

    // Where the sloop's enemy comes alongside: half its beam and the gap.
    const float SloopApproachX = 8f;

    protected override void LateUpdate()
    {
        var ship = Ship.PlayerShipManager.instance;
        Side? battle = ship != null && ship.IsBattling() ? ship.activeShipBattle!.side : null;
        targetOffset = battle switch
        {
            Side.Right => BattleOffset(ship!, rightOffset),
            Side.Left => BattleOffset(ship!, leftOffset),
            _ => IslandOffset(ship),
        };
        currentOffset = Vector3.Lerp(currentOffset, targetOffset, Mathf.Clamp01(2f * Time.deltaTime));
        if (target == null || WorldTransform.instance == null) return;

        var p = target.GetWorldLocalPosition();
        transform.SetWorldLocalPosition(new Vector3(p.X + currentOffset.X, currentOffset.Y + MathF.Max(p.Y, 0f), p.Z + currentOffset.Z));
    }
}
