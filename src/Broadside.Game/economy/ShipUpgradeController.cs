using System.Collections;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Economy;

/// <summary>
/// The ship purchase board: holds one panel per ship in the order they are bought, rebuilds
/// their looks from the ship in use shortly after start, and shows or hides the board.
/// </summary>
public sealed class ShipUpgradeController : MonoSingleton<ShipUpgradeController>
{
    public const string BoughtText = "BOUGHT";
    public const string IncompleteText = "BUY EVERY DECK AREA FIRST";
    public const string LockedText = "LOCKED";
    public const string LastShipText = "THE FINEST SHIP AFLOAT";

    [Designer] public GameObject? panelCradle;
    public ShipPanelBuyButton[] upgradeButtons = [];
    public int levelIndex;
    public int startIndex;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        upgradeButtons = GetComponentsInChildren<ShipPanelBuyButton>(includeInactive: true);
    }

    protected override void Start()
    {
        if (IsStray()) return;
        StartRoutine(LoadAfterStart());
    }

    IEnumerator LoadAfterStart()
    {
        // The ship manager and the wallet settle in the first frames.
        for (int i = 0; i < 3; i++) yield return null;
        LoadShip(PlayerShipManager.instance?.activeShipIndex ?? 0);
    }

    /// <summary>Every panel before <paramref name="index"/> shows as bought; the panel at it shows its state.</summary>
    public void LoadShip(int index)
    {
        for (startIndex = 0; startIndex <= index; startIndex++)
        {
            if (startIndex < upgradeButtons.Length)
            {
                if (startIndex > 0) upgradeButtons[startIndex - 1].CompleteButton();
                upgradeButtons[startIndex].UpdateButtonStates();
            }
            else if (startIndex > 0 && startIndex - 1 < upgradeButtons.Length) upgradeButtons[startIndex - 1].CompleteButton();
        }
        levelIndex = index;
    }

    /// <summary>Moves the board on after a purchase; the next panel shows as not current until the ship has changed.</summary>
    public void ActivateNextShipPanel()
    {
        if (upgradeButtons.Length == 0) return;
        int next = levelIndex + 1 < upgradeButtons.Length ? levelIndex + 1 : Math.Min(levelIndex, upgradeButtons.Length - 1);
        upgradeButtons[next].UpdateButtonStates();
        levelIndex++;
    }

    public void TogglePanels(bool state) => panelCradle?.SetActive(state);
}
