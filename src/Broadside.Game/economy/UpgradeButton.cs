using System.Globalization;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Services;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Economy;

/// <summary>
/// One of the captain's upgrades on the harbor board: its price, its level (kept in the store)
/// and its advertisement alternative. Bought with currency or earned by watching an advert.
/// </summary>
public sealed class UpgradeButton : Behaviour
{
    public delegate void UpgradeButtonDelegate(int currentUpgradeLevel);

    public const string MaxText = "MAX";

    [Designer] public UpgradeType upgradeType;
    [Designer] public ResourceType resourceType;
    /// <summary>costs[i] takes the level from i to i + 1; their count is the maximum level.</summary>
    [Designer] public int[] costs = [];
    [Designer] public Text? costText;
    [Designer] public RewardedButton? rewardedButton;
    /// <summary>Shows the level reached, so the player sees what he has.</summary>
    [Designer] public Text? levelText;
    /// <summary>The currency's icon beside the price; it goes with the price at the maximum.</summary>
    [Designer] public GameObject? costIcon;
    public string saveName = "";
    public int upgradeLevel;
    public ResourceController? resource;
    public PlayerAreaController? areaController;
    public event UpgradeButtonDelegate? UpgradeLeveledUpEvent;
    public Button? button;

    public int maxLevel => costs.Length;

    public static string GetSaveName(UpgradeType upgradeType) => SaveKeys.UpgradeLevel(upgradeType.ToString());

    protected override void Awake()
    {
        saveName = GetSaveName(upgradeType);
        // A level past the tables cannot come from play; keep to the levels there are.
        upgradeLevel = Math.Clamp(SaveStore.GetInt(saveName, 0), 0, maxLevel);
        button = GetComponent<Button>();
        areaController = GetComponentInParent<PlayerAreaController>(includeInactive: true);
        if (areaController != null) areaController.PlayerEnteredEvent += OnPlayerEnter;
    }

    protected override void Start()
    {
        resource = ResourceManager.instance?.GetController(resourceType);
        if (rewardedButton != null) rewardedButton.RewardedResultEvent += OnRewardedButtonPressed;
        button?.onClick.AddListener(OnButtonPressed);
        UpdateState();
        if (resource != null) resource.ResourceChangedEvent += OnResourceChanged;
        CaptainUpgradeManager.instance?.RegisterButton(this);
    }

    protected override void OnDestroy()
    {
        if (areaController != null) areaController.PlayerEnteredEvent -= OnPlayerEnter;
        if (resource != null) resource.ResourceChangedEvent -= OnResourceChanged;
        if (rewardedButton != null) rewardedButton.RewardedResultEvent -= OnRewardedButtonPressed;
    }

    public void OnButtonPressed()
    {
        if (upgradeLevel >= maxLevel || resource == null || !resource.TrySpendResource(costs[upgradeLevel])) return;
        // The money and the level are written together, so a quit never keeps one without the other.
        resource.PerformSave();
        if (!DoUpgrade()) return;
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "captainUpgraded:{0}:{1}:doubloon", upgradeType, upgradeLevel));
        Analytics.LogAttributionEvent(AttributionTokens.CaptainUpgradePaid[(int)upgradeType]);
    }

    public void OnRewardedButtonPressed(AdResult result)
    {
        // A result that arrives after the last level was bought another way raises nothing.
        if (result != AdResult.Success || !DoUpgrade()) return;
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "captainUpgraded:{0}:{1}:rewarded", upgradeType, upgradeLevel));
        Analytics.LogAttributionEvent(AttributionTokens.CaptainUpgradeRewarded[(int)upgradeType]);
    }

    /// <summary>Raises the level by one, never past the last; false when it is already there.</summary>
    public bool DoUpgrade()
    {
        if (upgradeLevel >= maxLevel) return false;
        upgradeLevel++;
        UpdateState();
        Haptics.Impact(HapticImpact.Light);
        SaveStore.SetInt(saveName, upgradeLevel);
        UpgradeLeveledUpEvent?.Invoke(upgradeLevel);
        return true;
    }

    int shownLevel = -1;

    public void UpdateState()
    {
        // Called on every change of the purse: the caption is made again only when the level moves.
        if (levelText != null && shownLevel != upgradeLevel)
        {
            shownLevel = upgradeLevel;
            levelText.text = "LEVEL " + upgradeLevel.ToString(CultureInfo.InvariantCulture);
        }
        if (upgradeLevel < maxLevel)
        {
            int cost = costs[upgradeLevel];
            bool affordable = resource != null && resource.GetResource() >= cost;
            if (costText != null)
            {
                costText.text = NumberText.Of(cost);
                costText.color = costText.color.WithAlpha(affordable ? 1f : 0.5f);
            }
            if (button != null) button.interactable = affordable;
            costIcon?.SetActive(true);
            return;
        }
        if (button != null) button.interactable = false;
        if (costText != null)
        {
            costText.text = MaxText;
            costText.color = costText.color.WithAlpha(0.5f);
        }
        costIcon?.SetActive(false);
        rewardedButton?.Lock(RewardedButton.LockType.Hidden);
    }

    public int GetUpgradeLevel() => upgradeLevel;

    public void OnResourceChanged(ResourceController _) => UpdateState();

    public void OnPlayerEnter() => UpdateState();
}
