using Broadside.Engine.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Crew;

/// <summary>Closes the upgrade board during sea battles: the captain has other things to do.</summary>
public sealed class CrewUpgradeAreaHider : Behaviour
{
    [Designer] public GameObject? mesh;
    public PlayerAreaController? playerArea;
    PlayerShipManager? ship;

    protected override void Awake() => playerArea = GetComponent<PlayerAreaController>();

    protected override void Start()
    {
        ship = PlayerShipManager.instance;
        if (ship == null) return;
        ship.ShipBattleEnteredEvent += OnBattleEntered;
        ship.ShipBattleLeftEvent += OnBattleLeft;
    }

    protected override void OnDestroy()
    {
        if (ship == null) return;
        ship.ShipBattleEnteredEvent -= OnBattleEntered;
        ship.ShipBattleLeftEvent -= OnBattleLeft;
    }

    void OnBattleEntered()
    {
        // Blocking the entry forgets the captain, fades the panel out and says he has left.
        playerArea?.ToggleTriggerEntry(false);
        mesh?.SetActive(false);
    }

    void OnBattleLeft()
    {
        playerArea?.ToggleTriggerEntry(true);
        mesh?.SetActive(true);
    }
}
