using System.Globalization;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Game.Economy;

/// <summary>
/// A marked square on a ship's deck that sells one part of it. While the captain stands in it the
/// area pulls currency from him in growing chunks, each flying over as a token; when enough has
/// landed it reaches its next level and, at its last, folds away. Level and the amount still
/// needed are kept per ship.
/// </summary>
public sealed class UpgradeAreaController : Behaviour
{
    public delegate void UpgradeAreaDelegate(int currentLevel);

    public const float SaveInterval = 0.25f;
    public const int MaxChunk = 10;
    const float ShowDuration = 0.5f;

    [Designer] public string saveName = "";
    [Designer] public float fillCooldown = 0.5f;
    [Designer] public bool startShown;
    [Designer] public ResourceType spendResourceType = ResourceType.TradeGoods;
    [Designer] public int[] upgradeCosts = [];
    [Designer] public Transform? landingPos;
    [Designer] public Transform? visualCradle;
    [Designer] public Image? progressImage;
    [Designer] public Text? costText;
    [Designer] public Image? resourceIcon;

    public event UpgradeAreaDelegate? AreaUpgradedEvent;
    public event UpgradeAreaDelegate? AreaLoadedEvent;

    public bool needsSave;
    public float lastSaveTimestamp;
    public int currentLevel;
    public bool hidden;
    public float playerEnterTimestamp;
    public int resourceNeeded;
    public int resourcesInFlight;
    public ResourceSpender? spender;
    public ShipController? parentShip;

    PlayerShipManager? shipManager;
    ResourceVisual.ResourceDelegate? onLanded;
    ResourceManager? wallet;
    Action? onWalletCommitting;
    // What the store holds, so a write that would change nothing is skipped.
    int writtenLevel = -1, writtenNeeded = -1;
    // The two keys, built once for the save name rather than on every write.
    string? keysFor, levelKey, neededKey;

    public int GetLevel() => currentLevel;
    public int GetCurrentCost() => CostOf(currentLevel);
    public int GetNeededCost() => resourceNeeded;
    public bool IsComplete() => currentLevel >= upgradeCosts.Length;

    int CostOf(int level) => level >= 0 && level < upgradeCosts.Length ? upgradeCosts[level] : 0;

    protected override void Awake()
    {
        onLanded = OnResourceLanded;
        parentShip = GetComponentInParent<ShipController>(includeInactive: true);
        if (parentShip != null) saveName = SaveKeys.AreaSaveName(parentShip.shipType.ToString(), saveName);
        Load();
        bool shown = startShown && !IsComplete();
        hidden = !shown;
        if (visualCradle != null)
        {
            visualCradle.gameObject.SetActive(shown);
            visualCradle.localScale = shown ? Vector3.One : Vector3.Zero;
        }
        UpdateCostText();
    }

    protected override void Start()
    {
        AreaLoadedEvent?.Invoke(currentLevel);
        shipManager = PlayerShipManager.instance;
        if (shipManager != null)
        {
            shipManager.VoyageAreaEnteredEvent += OnVoyageAreaEntered;
            shipManager.VoyageAreaLeftEvent += OnVoyageAreaLeft;
        }
        // Not yet at its last level: it grows into view even when it does not start shown.
        OnVoyageAreaLeft();
        wallet = ResourceManager.instance;
        if (wallet != null)
        {
            onWalletCommitting = FlushPendingSave;
            wallet.CommittingEvent += onWalletCommitting;
            if (resourceIcon != null) resourceIcon.sprite = wallet.GetResourceSprite(spendResourceType);
        }
    }

    protected override void OnDestroy()
    {
        if (shipManager != null)
        {
            shipManager.VoyageAreaEnteredEvent -= OnVoyageAreaEntered;
            shipManager.VoyageAreaLeftEvent -= OnVoyageAreaLeft;
        }
        if (wallet != null && onWalletCommitting != null) wallet.CommittingEvent -= onWalletCommitting;
        FlushPendingSave();
    }

    // A write still waiting for its slot would be lost on a scene change or quit.
    protected override void OnDisable() => FlushPendingSave();

    void OnVoyageAreaLeft()
    {
        if (hidden && !IsComplete()) Show();
    }

    void OnVoyageAreaEntered()
    {
        if (hidden || shipManager == null || shipManager.movementState != PlayerShipManager.ShipMovementState.ShipBattle) return;
        spender = null;
        Hide();
    }

    public void Show()
    {
        if (!hidden) return;
        if (visualCradle == null)
        {
            hidden = false;
            return;
        }
        if (costText != null) costText.gameObject.SetActive(true);
        var cradle = visualCradle;
        cradle.gameObject.SetActive(true);
        Tween.Kill(cradle);
        Tween.To(() => cradle.localScale, s => cradle.localScale = s, Vector3.One, ShowDuration)
            .SetEase(Ease.OutBack).SetTarget(cradle).SetLink(this)
            .OnComplete(() => hidden = false);
    }

    public void Hide()
    {
        if (hidden) return;
        hidden = true;
        if (costText != null) costText.gameObject.SetActive(false);
        if (visualCradle == null) return;
        var cradle = visualCradle;
        Tween.Kill(cradle);
        Tween.To(() => cradle.localScale, s => cradle.localScale = s, Vector3.Zero, ShowDuration)
            .SetEase(Ease.InBack).SetTarget(cradle).SetLink(this)
            .OnComplete(() => cradle.gameObject.SetActive(false));
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!VorlaUtilities.TryGetRigidbodyComponent<ResourceSpender>(other, out var s)) return;
        spender = s;
        playerEnterTimestamp = Time.time;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (VorlaUtilities.TryGetRigidbodyComponent<ResourceSpender>(other, out var s) && s == spender) spender = null;
    }

    protected override void Update()
    {
        if (hidden || spender == null) return;
        float now = Time.time;
        if (now < playerEnterTimestamp + fillCooldown) return;
        int open = resourceNeeded - resourcesInFlight;
        if (open < 1) return;
        // A deposit starts only once the captain stops, and goes on while its tokens fly.
        if (resourcesInFlight == 0 && AgentMover.instance is { } mover && mover.IsMoving()) return;

        int chunk = Math.Min(MaxChunk, (int)MathF.Floor(2f * (now - playerEnterTimestamp)) + 1);
        // Never more than the level still needs: a surplus would buy nothing.
        chunk = Math.Min(chunk, open);
        var token = spender.RequestResource(spendResourceType, chunk);
        if (token == null) return;
        token.ResourceLandedEvent += onLanded;
        resourcesInFlight += token.carriedAmount;
        token.MoveToUpgradeArea(landingPos != null ? landingPos : transform);
        // The store holds what the area will have once the token lands, written in the wallet's own
        // batch with the spend (at most every 0.2 s), so a kill never finds the money gone and the
        // area unpaid. Paid in full: the purchase is on disk before anything else happens.
        if (resourceNeeded - resourcesInFlight < 1) PerformSave();
        else Save();
    }

    protected override void LateUpdate()
    {
        if (!needsSave || lastSaveTimestamp >= Time.time) return;
        needsSave = false;
        lastSaveTimestamp = Time.time + SaveInterval;
        PerformSave();
    }

    public void OnResourceLanded(ResourceVisual visual)
    {
        visual.ResourceLandedEvent -= onLanded;
        int amount = visual.carriedAmount;
        resourceNeeded -= amount;
        resourcesInFlight = Math.Max(0, resourcesInFlight - amount);
        if (resourceNeeded < 1 && !IsComplete())
        {
            currentLevel++;
            resourceNeeded = GetCurrentCost();
            AreaUpgradedEvent?.Invoke(currentLevel);
            if (IsComplete()) Hide();
        }
        UpdateCostText();
        Save();
    }

    void UpdateCostText()
    {
        if (costText != null) costText.text = NumberText.Of(resourceNeeded);
        int cost = GetCurrentCost();
        if (progressImage != null) progressImage.fillAmount = cost <= 0 ? 1f : 1f - (float)resourceNeeded / cost;
    }

    public void Save() => needsSave = true;

    public void Load()
    {
        currentLevel = Math.Clamp(SaveStore.GetInt(SaveKeys.AreaCurrentLevel(saveName), 0), 0, upgradeCosts.Length);
        int cost = GetCurrentCost();
        resourceNeeded = Math.Clamp(SaveStore.GetInt(SaveKeys.AreaResourceNeeded(saveName), cost), 0, cost);
        // A level whose price is all paid is a level reached.
        if (resourceNeeded == 0 && !IsComplete())
        {
            currentLevel++;
            resourceNeeded = GetCurrentCost();
        }
        writtenLevel = currentLevel;
        writtenNeeded = resourceNeeded;
    }

    /// <summary>Writes both keys as they will stand once every token now in flight has landed.</summary>
    public void PerformSave()
    {
        int level = currentLevel, needed = resourceNeeded - resourcesInFlight;
        if (needed < 1 && level < upgradeCosts.Length)
        {
            level++;
            needed = CostOf(level);
        }
        needed = Math.Max(0, needed);
        if (level == writtenLevel && needed == writtenNeeded) return;
        // The wallet with it, in one batch, so the store never shows the area paid without the money spent.
        SaveStore.BeginBatch();
        try
        {
            if (!ReferenceEquals(keysFor, saveName))
            {
                keysFor = saveName;
                levelKey = SaveKeys.AreaCurrentLevel(saveName);
                neededKey = SaveKeys.AreaResourceNeeded(saveName);
            }
            SaveStore.SetInt(levelKey!, level);
            SaveStore.SetInt(neededKey!, needed);
            writtenLevel = level;
            writtenNeeded = needed;
            (wallet ?? ResourceManager.instance)?.FlushPendingSaves();
        }
        finally
        {
            SaveStore.EndBatch();
        }
    }

    void FlushPendingSave()
    {
        if (!needsSave) return;
        needsSave = false;
        PerformSave();
    }
}
