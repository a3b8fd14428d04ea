using System.Globalization;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Player;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Economy;

/// <summary>
/// A plain upgrade counter with its own price list and key, for trying prices out: it takes the
/// money and counts, and changes no ship.
/// </summary>
public sealed class ShipUpgradeTest : MonoSingleton<ShipUpgradeTest>
{
    public const string levelIndexKey = SaveKeys.ShipUpgradeTestLevelIndex;
    static readonly string[] LevelNames = ["SecondShip", "ThirdShip", "FourthdShip", "FifthdShip"];

    [Designer] public Text? Counttext;
    [Designer] public ResourceType resourceType;
    [Designer] public int[] costs = [];
    public int currentCost;
    public int levelIndex;
    public ResourceController? resource;
    public PlayerAreaController? area;
    public Button? Button;
    public bool onStart = true;

    protected override void Start()
    {
        if (IsStray()) return;
        area = GetComponent<PlayerAreaController>();
        if (area != null) area.PlayerEnteredEvent += CheckForUpgrade;
        resource = ResourceManager.instance?.GetController(resourceType);
        Button = GetComponentInChildren<Button>(includeInactive: true);
        Button?.onClick.AddListener(UpgradeShip);
        LoadCurrency();
    }

    protected override void OnDestroy()
    {
        if (area != null) area.PlayerEnteredEvent -= CheckForUpgrade;
    }

    public void LoadCurrency()
    {
        // The counter stops at the end of its list.
        levelIndex = Math.Clamp(SaveStore.GetInt(levelIndexKey, 0), 0, Math.Max(0, costs.Length - 1));
        if (onStart) UpgradeShip();
        CheckForUpgrade();
        onStart = false;
    }

    public void UpgradeShip()
    {
        // At the end of its list the counter stops before it takes any money.
        if (!onStart && levelIndex >= costs.Length - 1) return;
        if (resource == null || !resource.TrySpendResource(currentCost)) return;
        if (!onStart)
        {
            levelIndex++;
            if (levelIndex - 1 < LevelNames.Length) Debug.Log(LevelNames[levelIndex - 1]);
        }
        currentCost = costs.Length > 0 ? costs[levelIndex] : 0;
        if (Counttext != null) Counttext.text = currentCost.ToString(CultureInfo.InvariantCulture);
        SaveCurrency();
        CheckForUpgrade();
    }

    public void SaveCurrency() => SaveStore.SetInt(levelIndexKey, levelIndex);

    public void CheckForUpgrade()
    {
        if (Button != null) Button.interactable = resource != null && resource.GetResource() >= currentCost;
    }
}
