using System.Globalization;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Player;
using Broadside.Game.Services;
using Broadside.Game.Ship;
using ResourceType = Broadside.Game.Economy.ResourceController.ResourceType;

namespace Broadside.Game.Economy;

/// <summary>
/// One ship's panel on the purchase board. It is for sale while that ship is the one in use and
/// complete; buying it (with doubloons or an advert) marks it bought and moves on to the next ship.
/// </summary>
public sealed class ShipPanelBuyButton : Behaviour
{
    public const float LabelFade = 0.1f;

    [Designer] public int cost;
    [Designer] public ShipType shipType;
    [Designer] public Text? costText;
    [Designer] public Image? PanelImg;
    [Designer] public Sprite? deactiveSprite, activeSprite;
    [Designer] public Sprite? deactiveShipSprite, activeShipSprite, CompliteSprite;
    /// <summary>Says why a panel is not for sale, or that it was bought.</summary>
    [Designer] public Text? statusText;
    public Button? buyButton;
    public ResourceController? doubloonController;
    public RewardedButton? rwButton;
    public bool completeShip;
    PlayerAreaController? area;

    protected override void Awake()
    {
        rwButton = GetComponentInChildren<RewardedButton>(includeInactive: true);
        foreach (var b in GetComponentsInChildren<Button>(includeInactive: true))
            if (b.GetComponent<RewardedButton>() == null) { buyButton = b; break; }
        buyButton?.onClick.AddListener(OnTap);
        area = GetComponentInParent<PlayerAreaController>(includeInactive: true);
        if (area != null) area.PlayerEnteredEvent += UpdateButtonStates;
        if (costText != null) costText.text = cost.ToString(CultureInfo.InvariantCulture);
    }

    protected override void Start()
    {
        doubloonController = ResourceManager.instance?.GetController(ResourceType.Doubloon);
        if (doubloonController != null) doubloonController.ResourceChangedEvent += OnResourceChanged;
        if (rwButton != null) rwButton.RewardedResultEvent += RewardedButtonPressed;
        // Panels past the ship in use are never refreshed by the board's restore: start them right.
        UpdateButtonStates();
    }

    protected override void OnDestroy()
    {
        if (area != null) area.PlayerEnteredEvent -= UpdateButtonStates;
        if (doubloonController != null) doubloonController.ResourceChangedEvent -= OnResourceChanged;
        if (rwButton != null) rwButton.RewardedResultEvent -= RewardedButtonPressed;
    }

    void OnResourceChanged(ResourceController _) => UpdateButtonStates();

    /// <summary>
    /// For sale: this panel's ship is in use, complete, and not the last ship (the last one has
    /// nothing to move on to, so buying it would take the money for nothing); no upgrade is under way.
    /// </summary>
    public bool IsCurrent()
    {
        var ships = PlayerShipManager.instance;
        var active = ships?.activeShip;
        return !completeShip && ships != null && active != null && !ships.isUpgrading && active.shipType == shipType
            && ships.activeShipIndex < ships.ships.Length - 1 && active.IsShipComplete();
    }

    public void OnTap()
    {
        if (!IsCurrent() || doubloonController == null || !doubloonController.TrySpendResource(cost)) return;
        // Written at once: the ship's index is stored as the upgrade starts, so the two go together.
        doubloonController.PerformSave();
        DoUpgrade();
        Analytics.LogEvent($"shipUnlocked:{shipType}:doubloon");
        if (AttributionTokens.ShipPaid[(int)shipType] is { } token) Analytics.LogAttributionEvent(token);
    }

    public void RewardedButtonPressed(AdResult result)
    {
        if (result != AdResult.Success || !IsCurrent()) return;
        DoUpgrade();
        Analytics.LogEvent($"shipUnlocked:{shipType}:rewarded");
        if (AttributionTokens.ShipRewarded[(int)shipType] is { } token) Analytics.LogAttributionEvent(token);
    }

    public void DoUpgrade()
    {
        CompleteButton();
        ShipUpgradeController.instance?.ActivateNextShipPanel();
        PlayerShipManager.instance?.UpgradeToNextShip();
    }

    public void CompleteButton()
    {
        completeShip = true;
        if (PanelImg != null) PanelImg.sprite = CompliteSprite;
        if (costText != null) costText.enabled = false;
        rwButton?.gameObject.SetActive(false);
        buyButton?.gameObject.SetActive(false);
        SetStatus(ShipUpgradeController.BoughtText);
    }

    public void UpdateButtonStates()
    {
        if (completeShip) return;
        bool current = IsCurrent();
        bool affordable = doubloonController != null && doubloonController.GetResource() >= cost;
        if (costText != null) costText.enabled = current;
        if (buyButton != null) buyButton.interactable = current && affordable;
        if (!current)
        {
            if (PanelImg != null) PanelImg.sprite = deactiveShipSprite;
            buyButton?.gameObject.SetActive(false);
            rwButton?.gameObject.SetActive(false);
            SetStatus(WhyNotForSale());
            return;
        }
        buyButton?.gameObject.SetActive(true);
        rwButton?.gameObject.SetActive(true);
        if (PanelImg != null) PanelImg.sprite = activeShipSprite;
        if (buyButton?.GetComponent<Image>() is { } look) look.sprite = affordable ? activeSprite : deactiveSprite;
        SetStatus("");
        if (costText != null)
        {
            var label = costText;
            Tween.Kill(label);
            TweenManager.Current.To(label, static o => ((Text)o).color.a, static (o, a) => ((Text)o).color = ((Text)o).color.WithAlpha(a),
                affordable ? 1f : 0.5f, LabelFade).SetTarget(label);
        }
    }

    string WhyNotForSale()
    {
        var ships = PlayerShipManager.instance;
        if (ships?.activeShip == null || ships.ships.Length == 0) return "";
        if ((int)shipType >= ships.ships.Length - 1) return ShipUpgradeController.LastShipText;
        if (ships.activeShip.shipType == shipType) return ShipUpgradeController.IncompleteText;
        return ShipUpgradeController.LockedText;
    }

    void SetStatus(string text)
    {
        if (statusText != null) statusText.text = text;
    }
}
