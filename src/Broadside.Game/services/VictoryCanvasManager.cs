using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Engine.UI;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;

namespace Broadside.Game.Services;

/// <summary>
/// The treasure panel after a won battle. The rewarded offer comes first; the plain claim joins it
/// two seconds later. A panel pays once, whichever claim comes first.
/// </summary>
public sealed class VictoryCanvasManager : MonoSingleton<VictoryCanvasManager>
{
    public const float RegularClaimDelay = 2f;
    /// <summary>Doubloons a coin icon carries: a claim pays in twos.</summary>
    public const int DoubloonsPerIcon = 2;
    /// <summary>
    /// A big treasure still flies this many coins at most, each carrying a larger share, so a
    /// payout never runs the tweens out of room.
    /// </summary>
    public const int MaxIcons = 30;

    [Designer] public Button? regularClaimButton;
    [Designer] public RewardedButton? rewardedButton;
    [Designer] public Text? countText;
    [Designer] public Text? claimText;
    [Designer] public Text? rwText;
    [Designer] public int rwMultiplier;
    public int lastTreasure;
    public CanvasVisibilityController? visibility;
    public ResourceController? doubloonResource;
    /// <summary>The shown panel has not paid yet.</summary>
    public bool offering;

    /// <summary>The panel closed with a claim.</summary>
    public event Action? PanelDoneEvent;

    Action? delayedActivate;
    TweenRef activation;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        visibility = GetComponent<CanvasVisibilityController>();
        if (rewardedButton != null) rewardedButton.RewardedResultEvent += OnRewardedResult;
        regularClaimButton?.onClick.AddListener(OnTapRegularClaim);
        ShowButtons(false, false);
        delayedActivate = DelayedActivate;
    }

    protected override void Start()
    {
        if (ResourceManager.instance is { } wallet &&
            wallet.resourceDict.TryGetValue(ResourceController.ResourceType.Doubloon, out var doubloons))
            doubloonResource = doubloons;
    }

    protected override void OnDestroy()
    {
        if (rewardedButton != null) rewardedButton.RewardedResultEvent -= OnRewardedResult;
        activation.Kill();
    }

    public void Show(int treasure)
    {
        lastTreasure = treasure;
        offering = true;
        ShowButtons(false, true);
        visibility?.Show();
        string count = NumberText.Of(treasure);
        if (countText != null) countText.text = count + " <sprite=0>";
        if (claimText != null) claimText.text = "Claim " + count;
        if (rwText != null) rwText.text = "GET<br>X" + NumberText.Of(rwMultiplier) + " <sprite=0>";
        activation.Kill();
        activation = Tween.DelayRef(RegularClaimDelay, delayedActivate!);
    }

    public void DelayedActivate()
    {
        if (offering && regularClaimButton != null) regularClaimButton.gameObject.SetActive(true);
    }

    public void OnTapRegularClaim()
    {
        if (!offering) return;
        ClaimTreasure(lastTreasure);
        FinishPanel();
    }

    /// <summary>A failed advert still pays the plain treasure; a result for a panel that has paid pays nothing.</summary>
    public void OnRewardedResult(AdResult result)
    {
        if (!offering) return;
        long amount = result == AdResult.Success ? (long)lastTreasure * rwMultiplier : lastTreasure;
        ClaimTreasure((int)Math.Min(amount, int.MaxValue));
        FinishPanel();
    }

    /// <summary>
    /// Pays amount / 2 coins of 2 (an odd treasure pays one less), spread over at most
    /// <see cref="MaxIcons"/> flying coins that carry the same total between them.
    /// </summary>
    public void ClaimTreasure(int amount)
    {
        offering = false;
        int coins = amount / DoubloonsPerIcon;
        if (coins <= 0 || doubloonResource == null) return;
        long total = (long)coins * DoubloonsPerIcon;
        int icons = Math.Min(coins, MaxIcons);
        int each = (int)(total / icons);
        int heavier = (int)(total - (long)each * icons);
        var from = PlayerController.instance?.transform.position ?? Vector3.Zero;
        if (heavier > 0) doubloonResource.AddScatteredResource(heavier, from, each + 1);
        doubloonResource.AddScatteredResource(icons - heavier, from, each);
    }

    public void FinishPanel()
    {
        offering = false;
        activation.Kill();
        PanelDoneEvent?.Invoke();
        ShowButtons(false, false);
        visibility?.Hide();
    }

    void ShowButtons(bool regular, bool rewarded)
    {
        if (regularClaimButton != null) regularClaimButton.gameObject.SetActive(regular);
        if (rewardedButton != null) rewardedButton.gameObject.SetActive(rewarded);
    }
}
