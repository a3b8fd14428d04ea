using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Services;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>A spot at the rail where the captain fishes: a catch every few seconds, paid in trade goods.</summary>
public sealed class FishingController : BaseArcadeInteraction
{
    [Designer] public float fishingRate;
    /// <summary>What one fish is worth now: the captain's income upgrade decides it, read at each catch.</summary>
    public int fishAmount => CaptainUpgradeManager.instance?.fishAmount ?? 0;
    [Designer] public Transform? fishingPoint;
    [Designer] public GameObject? fishStick;
    public bool fishing;
    /// <summary>Time toward the next catch; kept across stints, so a cut-short wait is not lost.</summary>
    public float waitingTimeStamp;

    protected override InteractionCanvasManager.InteractionType InteractionType => InteractionCanvasManager.InteractionType.Fishing;

    public override bool IsAvailable() => PlayerShipManager.instance is not { movementState: PlayerShipManager.ShipMovementState.ShipBattle };

    protected override void OnPlayerEnter()
    {
        if (CanOffer && IsAvailable()) interaction!.Show(Fishing, IsAvailable);
    }

    protected override void OnPlayerExit()
    {
        interaction?.Hide();
        fishStick?.SetActive(true);
    }

    public void Fishing()
    {
        if (handler == null || fishingPoint == null) return;
        animateSquare = true;
        handler.ActivateFishing(fishingPoint);
        characterAnimator?.FishingAnimation();
        Logger.Log("Catching Fish...");
        interaction?.Hide();
        fishStick?.SetActive(false);
        fishing = true;
        Analytics.LogEvent("usedFishing");
        Analytics.LogAttributionEvent(AttributionTokens.UsedFishing);
    }

    protected override void Update()
    {
        if (!fishing) return;
        if (!IsAvailable()) handler?.CancelBehaviours();
        // The frame that ends it still counts.
        waitingTimeStamp += Time.deltaTime;
        CatchFish();
    }

    public void CatchFish()
    {
        if (waitingTimeStamp < fishingRate) return;
        waitingTimeStamp = 0f;
        characterAnimator?.FishReelAnimation();
        resourceController?.AddResource(fishAmount, (fishingPoint ?? transform).position, true);
    }

    public override void OnCancel()
    {
        base.OnCancel();
        if (!fishing) return;
        fishing = false;
        // His own rod goes away: the station's is back at the rail, rather than no rod at all.
        fishStick?.SetActive(true);
    }
}
