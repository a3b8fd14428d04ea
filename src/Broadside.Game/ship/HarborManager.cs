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

    public void PlaceHarborAtFront() => transform.PlaceTransformInFrontOfShip();

    public void ToggleSurface(bool state) => walkingSurfaceParent?.SetActive(state);
}
