/*
 * Speeds up the voyage while the captain holds the wheel. Helming, run by the button, sets the
 * boost and hands the captain to the handler; Update then watches handler.helming, turns the wheel
 * and cancels if the ship stops voyaging. The boost is undone in one place only, Update, whichever
 * way the steering ended.
 */
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>The ship's wheel: while the captain steers, the crossing runs faster and the wind streams.</summary>
public sealed class HelmController : BaseArcadeInteraction
{
    [Designer] public Transform? usePoint;
    [Designer] public Transform? HelmRudder;
    [Designer] public float boostCoeff;
    /// <summary>
    /// Set while a boost is owed a reset, so that SetBoost(1f) runs once after steering and not
    /// every idle frame.
    /// </summary>
    public bool restoreBoost;

    protected override InteractionCanvasManager.InteractionType InteractionType => InteractionCanvasManager.InteractionType.Helm;

    static bool Voyaging() => PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.Voyaging };

    public override bool IsAvailable() => Voyaging();

    protected override void OnPlayerEnter()
    {
        if (CanOffer && Voyaging()) interaction!.Show(Helming, IsAvailable);
    }

    protected override void OnPlayerExit() => interaction?.Hide();

    public void Helming()
    {
        if (handler == null || usePoint == null) return;
        restoreBoost = true;
        animateSquare = true;
        // handler.helming must be true by the next Update, or the boost set below is taken off
        // again at once.
        handler.ActivateHelming(usePoint);
        VoyageManager.instance?.SetBoost(boostCoeff);
        characterAnimator?.HelmingAnimation();
        Logger.Log("Riding the Ship...");
        interaction?.Hide();
    }

    protected override void Update()
    {
        if (handler is { helming: true })
        {
            if (HelmRudder != null && handler.fakeRudder != null) HelmRudder.rotation = handler.fakeRudder.localRotation;
            if (!Voyaging()) handler.CancelBehaviours();
        }
        else if (restoreBoost)
        {
            restoreBoost = false;
            VoyageManager.instance?.SetBoost(1f);
        }
    }
}
