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
    [Designer] public Vector3 leftOffset = new(-5f, 18f, -13f);
    [Designer] public Vector3 rightOffset = new(5f, 18f, -13f);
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

    protected override void LateUpdate()
    {
        var ship = Ship.PlayerShipManager.instance;
        Side? battle = ship != null && ship.IsBattling() ? ship.activeShipBattle!.side : null;
        targetOffset = battle switch
        {
            Side.Right => rightOffset,
            Side.Left => leftOffset,
            _ => offset,
        };
        currentOffset = Vector3.Lerp(currentOffset, targetOffset, Mathf.Clamp01(2f * Time.deltaTime));
        if (target == null || WorldTransform.instance == null) return;

        var p = target.GetWorldLocalPosition();
        transform.SetWorldLocalPosition(new Vector3(p.X + currentOffset.X, currentOffset.Y + MathF.Max(p.Y, 0f), p.Z + currentOffset.Z));
    }
}
