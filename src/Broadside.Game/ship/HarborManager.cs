using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>
/// The harbor, a piece of the moving world. Its quay becomes walkable once the ship has docked
/// and settled, with the gangway that fits the ship in use.
/// </summary>
public sealed class HarborManager : MonoSingleton<HarborManager>
{
    [Designer] public Transform? shipAnchorPoint;
    [Designer] public GameObject? walkingSurfaceParent;
    public HarborBridgeController? bridgeController;

    protected override void Awake()
    {
        base.Awake();
        bridgeController = GetComponentInChildren<HarborBridgeController>(true);
    }

    protected override void Start()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.HarborEnteredEvent += OnHarborEntered;
        ship.HarborLeftEvent += OnHarborLeft;
    }

    protected override void OnDestroy()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.HarborEnteredEvent -= OnHarborEntered;
        ship.HarborLeftEvent -= OnHarborLeft;
    }

    void OnHarborEntered()
    {
        ToggleSurface(true);
        var ship = PlayerShipManager.instance?.activeShip;
        if (ship != null) bridgeController?.ExtendBridge(ship.shipType);
        WalkableAreaManager.instance?.Rebuild();
    }

    void OnHarborLeft()
    {
        ToggleSurface(false);
        bridgeController?.RetractBridge();
        WalkableAreaManager.instance?.Rebuild();
    }

    /// <summary>
    /// 70 units ahead of the ship along the anchor's z, at the harbor's own sideways and vertical
    /// offsets. Right below the anchor it is set in the anchor's frame: a round trip through the
    /// rolling scene would leave those offsets a hair off each time, and the quay, no longer where
    /// it lay at the last docking, would be baked anew.
    /// </summary>
    public void PlaceHarborAtFront()
    {
        var anchor = WorldTransform.instance?.positionTarget;
        var ship = PlayerShipManager.instance;
        if (anchor == null || ship == null || transform.parent != anchor)
        {
            transform.PlaceTransformInFrontOfShip();
            return;
        }
        var p = transform.localPosition;
        transform.localPosition = new Vector3(p.X, p.Y, ship.transform.GetWorldLocalPosition().Z + WorldTransformExtensions.PlacementDistance);
    }

    public void ToggleSurface(bool state) => walkingSurfaceParent?.SetActive(state);
}
