using Broadside.Game.Core;

namespace Broadside.Game.Ship;

/// <summary>The gangways: one per ship type, only the one fitting the docked ship is out.</summary>
public sealed class HarborBridgeController : MonoSingleton<HarborBridgeController>
{
    public ShipBridge[] bridges = [];

    protected override void Awake()
    {
        base.Awake();
        bridges = GetComponentsInChildren<ShipBridge>(true);
    }

    protected override void Start() => RetractBridge();

    public void ExtendBridge(ShipType type)
    {
        foreach (var b in bridges)
            if (b.shipType == type) b.Show();
    }

    public void RetractBridge()
    {
        foreach (var b in bridges) b.Hide();
    }
}
