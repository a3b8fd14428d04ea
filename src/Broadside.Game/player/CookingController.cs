/*
 * Runs the meal timer of a deck fire. OnPlayerEnter puts Cooking on the shared button, and the tap
 * turns on the cooking and isOccuiped flags, the fire and the handler's cooking state. From then
 * on Update calls GetFood every frame, which pays mealAmount through resourceController each time
 * cookingRate seconds have built up. OnCancel ends the stint by clearing cooking, after which
 * Update stops the fire.
 */
using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Economy;
using Broadside.Game.Services;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>A fire on deck where the captain cooks: a meal every few seconds, paid in trade goods.</summary>
public sealed class CookingController : BaseArcadeInteraction
{
    [Designer] public ParticleSystem? fireEffect;
    public bool isOccuiped;
    [Designer] public float cookingRate;
    /// <summary>What one meal is worth now: the captain's income upgrade decides it, read at each meal.</summary>
    public int mealAmount => CaptainUpgradeManager.instance?.mealAmount ?? 0;
    [Designer] public Transform? playerUsePoint;
    public float waitingTimeStamp;
    public bool cooking;

    protected override InteractionCanvasManager.InteractionType InteractionType => InteractionCanvasManager.InteractionType.Cooking;

    /// <summary>
    /// True as well when there is no PlayerShipManager, because a null instance also fails to match
    /// the battle pattern.
    /// </summary>
    public override bool IsAvailable() => PlayerShipManager.instance is not { movementState: PlayerShipManager.ShipMovementState.ShipBattle };

    protected override void OnPlayerEnter()
    {
        if (CanOffer && IsAvailable()) interaction!.Show(Cooking, IsAvailable);
    }

    protected override void OnPlayerExit()
    {
        isOccuiped = false;
        interaction?.Hide();
    }

    public void Cooking()
    {
        if (handler == null || playerUsePoint == null) return;
        // Every meal is cooked from the start.
        waitingTimeStamp = 0f;
        animateSquare = true;
        cooking = true;
        isOccuiped = true;
        handler.ActivateCooking(playerUsePoint);
        characterAnimator?.CookingAnimation();
        interaction?.Hide();
        fireEffect?.Play(true);
        Logger.Log("Cooking...");
        Analytics.LogEvent("usedCooking");
        Analytics.LogAttributionEvent(AttributionTokens.UsedCooking);
    }

    protected override void Update()
    {
        if (cooking)
        {
            // The cancel comes before GetFood, which still runs this frame.
            if (!IsAvailable()) handler?.CancelBehaviours();
            GetFood();
        }
        // The last flames burn out on their own.
        else if (fireEffect != null && fireEffect.isEmitting) fireEffect.Stop(true, ParticleStopBehavior.StopEmitting);
    }

    public void GetFood()
    {
        // OnPlayerExit clears this flag without touching cooking, so leaving the spot stops the
        // meals even before OnCancel arrives.
        if (!isOccuiped) return;
        waitingTimeStamp += Time.deltaTime;
        if (waitingTimeStamp < cookingRate) return;
        // Any overshoot is dropped: with a rate of 3, a meal served at 3.02 restarts from 0, not
        // 0.02.
        waitingTimeStamp = 0f;
        resourceController?.AddResource(mealAmount, (playerUsePoint ?? transform).position, true);
    }

    public override void OnCancel()
    {
        base.OnCancel();
        cooking = false;
    }
}
