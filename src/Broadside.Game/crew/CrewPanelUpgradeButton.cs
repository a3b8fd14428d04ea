/*
 * Drives one upgrade button pair: a level for a whole crew kind, bought with trade goods or earned
 * by an advertisement. Both ways check that a level is left and end in the same upgrade step,
 * which raises the level, redraws, stores it and then tells subscribers. The level is loaded in
 * Awake, before Start draws the button and registers it with CrewUpgradeManager, which passes
 * upgrades on to the crew. Wallet changes and the captain's arrival redraw it.
 */
using Broadside.Engine.Rendering;
using System.Globalization;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Services;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Crew;

/// <summary>Raises the level of a whole crew kind, for trade goods or an advertisement.</summary>
public sealed class CrewPanelUpgradeButton : Behaviour
{
    public delegate void UpgradedDelegate(CrewPanelUpgradeButton button);

    /// <summary>costs[i] takes the kind from level i to i + 1; their count is the top level.</summary>
    [Designer] public int[] costs = [];
    [Designer] public CrewMemberType memberType;
    [Designer] public Text? costText, levelText;
    [Designer] public Image? panelImage;
    [Designer] public Sprite? deactiveSprite, activeSprite, maxSprite;
    public Button? upgradeButton;
    public ResourceController? tradeGoodsResource;
    /// <summary>
    /// Counts from 0 and doubles as the index of the next price in costs. At costs.Length or above
    /// nothing is left to buy, so a stored level past the end also counts as the top.
    /// </summary>
    public int currentLevel;
    public event UpgradedDelegate? UpgradedEvent;
    public RewardedButton? rewardedUpgradeButton;

    PlayerAreaController? area;
    int shownLevel = -1, shownCost = -1;

    /// <summary>
    /// The key contains the enum member's name, so renaming a member would leave its stored level
    /// behind under the old key.
    /// </summary>
    public static string GetSaveNameForMemberType(CrewMemberType memberType) => SaveKeys.CrewUpgradeLevel(memberType.ToString());

    // Levels only grow from 0: a negative one cannot come from play.
    public static int GetMemberLevel(CrewMemberType memberType) => Math.Max(0, SaveStore.GetInt(GetSaveNameForMemberType(memberType), 0));

    public string GetSaveName() => GetSaveNameForMemberType(memberType);

    public void Load() => currentLevel = GetMemberLevel(memberType);

    public void Save() => SaveStore.SetInt(GetSaveName(), currentLevel);

    protected override void Awake()
    {
        Load();
        // The price button, not the advert's.
        foreach (var b in GetComponentsInChildren<Button>(true))
            if (b.GetComponent<RewardedButton>() == null) { upgradeButton = b; break; }
        upgradeButton?.onClick.AddListener(OnTap);
    }

    protected override void Start()
    {
        rewardedUpgradeButton = GetComponentInChildren<RewardedButton>(true);
        if (rewardedUpgradeButton != null) rewardedUpgradeButton.RewardedResultEvent += OnTapRewardedButton;
        area = GetComponentInParent<PlayerAreaController>(includeInactive: true);
        if (area != null) area.PlayerEnteredEvent += UpdateState;
        tradeGoodsResource = ResourceManager.instance?.GetController(ResourceType.TradeGoods);
        if (tradeGoodsResource != null) tradeGoodsResource.ResourceChangedDelayedEvent += OnWalletChanged;
        UpdateState();
        // Belongs here once per button: each call adds a handler, and a second one would announce
        // every upgrade twice.
        CrewUpgradeManager.instance?.RegisterUpgradeButton(this);
    }

    protected override void OnDestroy()
    {
        if (rewardedUpgradeButton != null) rewardedUpgradeButton.RewardedResultEvent -= OnTapRewardedButton;
        if (area != null) area.PlayerEnteredEvent -= UpdateState;
        if (tradeGoodsResource != null) tradeGoodsResource.ResourceChangedDelayedEvent -= OnWalletChanged;
    }

    void OnWalletChanged(ResourceController _) => UpdateState();

    public void UpdateState()
    {
        if (memberType == CrewMemberType.Cook)
        {
            bool hidden = CrewPanelBuyButton.IsHiddenOnShip(memberType);
            gameObject.SetActive(!hidden);
            // Leaves price and level as they were; the next refresh on a ship that takes cooks
            // brings them up to date.
            if (hidden) return;
        }
        // With costs of 50 and 120, level 0 asks 50, level 1 asks 120 and level 2 is the top,
        // where both the price button and the advertisement are closed.
        if (currentLevel < costs.Length)
        {
            bool unaffordable = tradeGoodsResource == null || tradeGoodsResource.GetResource() < costs[currentLevel];
            if (costText != null) costText.color = costText.color.WithAlpha(unaffordable ? 0.5f : 1f);
            if (panelImage != null) panelImage.sprite = unaffordable ? deactiveSprite : activeSprite;
            if (upgradeButton != null) upgradeButton.interactable = !unaffordable;
        }
        else
        {
            if (panelImage != null) panelImage.sprite = maxSprite;
            if (upgradeButton != null) upgradeButton.interactable = false;
            rewardedUpgradeButton?.Lock(RewardedButton.LockType.Max);
        }
        UpdateTexts();
    }

    public void UpdateTexts()
    {
        bool belowTop = currentLevel < costs.Length;
        if (costText != null)
        {
            costText.enabled = belowTop;
            int cost = belowTop ? costs[currentLevel] : -1;
            if (belowTop && cost != shownCost) costText.text = NumberText.Of(cost);
            // Holds -1 at the top level, where the price is hidden and no text is made for it.
            shownCost = cost;
        }
        // Made again only when the level moves: the wallet refreshes this often.
        if (levelText != null && shownLevel != currentLevel)
        {
            shownLevel = currentLevel;
            // Shown from 1: level 0 reads Lv1, and with two costs the top reads Lv3.
            levelText.text = "Lv" + (currentLevel + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    public void OnTap()
    {
        // The order matters: the level check guards the index into costs, and the spend comes last
        // so that nothing is taken when an earlier check fails.
        if (currentLevel >= costs.Length || tradeGoodsResource == null || !tradeGoodsResource.TrySpendResource(costs[currentLevel])) return;
        tradeGoodsResource.PerformSave();
        DoUpgrade();
        // Logged after DoUpgrade, so the number is the level reached: the first upgrade logs 1.
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "crewMemberUpgraded:{0}:{1}:doubloon", memberType, currentLevel));
        Analytics.LogAttributionEvent(AttributionTokens.CrewUpgradePaid[(int)memberType]);
    }

    /// <summary>
    /// Takes no trade goods; any result but Success leaves the level alone.
    /// </summary>
    public void OnTapRewardedButton(AdResult result)
    {
        // A reward that lands after the top level was bought another way buys nothing.
        if (result != AdResult.Success || currentLevel >= costs.Length) return;
        DoUpgrade();
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "crewMemberUpgraded:{0}:{1}:rewarded", memberType, currentLevel));
        Analytics.LogAttributionEvent(AttributionTokens.CrewUpgradeRewarded[(int)memberType]);
    }

    /// <summary>
    /// Takes no payment and checks no limit, so callers must do both first. Subscribers come last
    /// and find the new level already set and handed to the store.
    /// </summary>
    public void DoUpgrade()
    {
        currentLevel++;
        UpdateState();
        Haptics.Impact(HapticImpact.Light);
        Save();
        UpgradedEvent?.Invoke(this);
    }
}
