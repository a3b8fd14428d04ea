/*
 * Drives one hire button: a tap spends the cost from the trade goods wallet, then asks CrewManager
 * to add a hand near the spawn point. One refresh method works out how the button looks, and it is
 * rerun when the captain enters the area, the wallet changes or a crew member spawns. CrewManager
 * decides whether there is room for the kind. A forced state can only switch the button off, not
 * make an unavailable hire possible.
 */
using Broadside.Engine.Rendering;
using System.Globalization;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Crew;

/// <summary>Hires one more hand of a kind, for trade goods, while the ship has room for it.</summary>
public sealed class CrewPanelBuyButton : Behaviour
{
    /// <summary>How far around the spawn point a new hand may appear.</summary>
    public const float SpawnScatter = 1f;

    [Designer] public int cost;
    [Designer] public CrewMemberType memberType;
    [Designer] public Text? costText;
    [Designer] public Transform? spawnPoint;
    [Designer] public Image? panelImage;
    [Designer] public Sprite? deactiveSprite, activeSprite, maxSprite;
    public Button? buyButton;
    public ResourceController? tradeGoodsResource;
    public bool isForced;
    public bool forcedState;

    PlayerAreaController? area;
    CrewManager? crew;

    protected override void Awake()
    {
        buyButton = GetComponentInChildren<Button>(true);
        buyButton?.onClick.AddListener(OnTap);
        area = GetComponentInParent<PlayerAreaController>(includeInactive: true);
        if (area != null) area.PlayerEnteredEvent += UpdateButtonStates;
        if (costText != null) costText.text = cost.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        tradeGoodsResource = ResourceManager.instance?.GetController(ResourceType.TradeGoods);
        if (tradeGoodsResource != null) tradeGoodsResource.ResourceChangedDelayedEvent += OnWalletChanged;
        crew = CrewManager.instance;
        if (crew != null) crew.CrewMemberSpawnedEvent += UpdateButtonStates;
        // Comes after the wallet lookup: without a wallet the price counts as out of reach.
        UpdateButtonStates();
    }

    /// <summary>
    /// Unsubscribes from the instances kept at subscription time, not from whatever the singletons
    /// return by now.
    /// </summary>
    protected override void OnDestroy()
    {
        if (area != null) area.PlayerEnteredEvent -= UpdateButtonStates;
        if (tradeGoodsResource != null) tradeGoodsResource.ResourceChangedDelayedEvent -= OnWalletChanged;
        if (crew != null) crew.CrewMemberSpawnedEvent -= UpdateButtonStates;
    }

    void OnWalletChanged(ResourceController _) => UpdateButtonStates();

    /// <summary>Cooks need a kitchen, and only the two big ships have one.</summary>
    public static bool IsHiddenOnShip(CrewMemberType type) =>
        type == CrewMemberType.Cook && PlayerShipManager.instance?.activeShip?.shipType is ShipType.Sloop or ShipType.Schooner;

    /// <summary>
    /// Room is judged before price. With a cost of 50 and 30 in the wallet, a kind with room gets
    /// deactiveSprite and a half-faded price; a kind without room gets maxSprite whatever the
    /// wallet holds, and its price is hidden.
    /// </summary>
    public void UpdateButtonStates()
    {
        if (memberType == CrewMemberType.Cook)
        {
            bool hidden = IsHiddenOnShip(memberType);
            // Switching the object off keeps its event subscriptions, so a later refresh on a ship
            // that takes cooks can switch it on again.
            gameObject.SetActive(!hidden);
            if (hidden) return;
        }
        bool affordable = tradeGoodsResource != null && tradeGoodsResource.GetResource() >= cost;
        bool available = CrewManager.instance?.IsMemberTypeAvailable(memberType) == true;
        if (buyButton != null) buyButton.interactable = affordable && available;
        if (affordable && available)
        {
            SetSprite(activeSprite);
            SetPriceAlpha(1f);
        }
        else if (!available) SetSprite(maxSprite);
        else
        {
            SetSprite(deactiveSprite);
            SetPriceAlpha(0.5f);
        }
        if (costText != null) costText.enabled = available;
        // Runs last so that it overrides the result above. A forced state of true changes nothing
        // here.
        if (isForced && !forcedState)
        {
            SetSprite(deactiveSprite);
            if (buyButton != null) buyButton.interactable = false;
        }
    }

    void SetSprite(Sprite? sprite)
    {
        if (panelImage != null) panelImage.sprite = sprite;
    }

    void SetPriceAlpha(float alpha)
    {
        if (costText != null) costText.color = costText.color.WithAlpha(alpha);
    }

    public void OnTap()
    {
        // The wallet has the last word: if it refuses, nothing is hired or logged.
        if (tradeGoodsResource == null || !tradeGoodsResource.TrySpendResource(cost)) return;
        // The price and the hand it bought are written together.
        tradeGoodsResource.PerformSave();
        SpawnMember();
        Analytics.LogEvent(string.Format(CultureInfo.InvariantCulture, "crewMemberRecruited:{0}", memberType));
        // The enum value is the index, so the token array must keep the order of CrewMemberType.
        Analytics.LogAttributionEvent(AttributionTokens.CrewRecruited[(int)memberType]);
    }

    public void SpawnMember()
    {
        var at = spawnPoint != null ? spawnPoint.position : transform.position;
        // Scatters on the ground plane only: from x 3, z 5 the hand lands within x 2 to 4 and z 4
        // to 6, at the same height. CrewManager then projects the point onto the navigation mesh.
        at += new System.Numerics.Vector3(Rng.Range(-SpawnScatter, SpawnScatter), 0f, Rng.Range(-SpawnScatter, SpawnScatter));
        CrewManager.instance?.AddCrewMember(memberType, at);
        // A hire has already refreshed the button through the spawn event; this also covers a
        // refused one, which raises none.
        UpdateButtonStates();
    }

    /// <summary>
    /// Only records the flags; the button's look follows at the next UpdateButtonStates.
    /// </summary>
    public void ForceState(bool state)
    {
        isForced = true;
        forcedState = state;
    }

    public void ReleaseForcedState()
    {
        isForced = false;
        UpdateButtonStates();
    }
}
