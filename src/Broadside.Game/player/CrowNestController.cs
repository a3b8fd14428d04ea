/*
 * Offers the climb to the crow's nest and starts it. OnPlayerEnter shows the button with IsValid
 * as its status test, so the button keeps following the captain's state after the offer is made. A
 * tap runs Viewing, which gives the handler this nest's camera, marks the rope as used and passes
 * on the two points for the bird view.
 */
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Game.Services;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>The foot of the lookout's rope: from here the captain swings up to the crow's nest.</summary>
public sealed class CrowNestController : BaseArcadeInteraction
{
    [Designer] public VirtualCamera? nestCam;
    [Designer] public Transform? ViewPoint;
    [Designer] public Transform? sittingPos;
    public RopeController? ropeController;

    protected override InteractionCanvasManager.InteractionType InteractionType => InteractionCanvasManager.InteractionType.Viewing;

    /// <summary>
    /// Without a PlayerShipManager the pattern fails, so the nest is then unavailable.
    /// </summary>
    static bool Voyaging() => PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.Voyaging };

    public override bool IsAvailable() => Voyaging();

    /// <summary>Only from the deck: not while he is up there, on the rope or at a station.</summary>
    public bool IsValid() => Voyaging() && handler is { agent.enabled: true, BirdViewing: false };

    protected override void Start()
    {
        base.Start();
        ropeController = GetComponentInChildren<RopeController>(true);
    }

    protected override void OnPlayerEnter()
    {
        if (CanOffer && IsValid()) interaction!.Show(Viewing, IsValid);
    }

    protected override void OnPlayerExit() => interaction?.Hide();

    public void Viewing()
    {
        // Nothing has been changed yet at this point, so a missing point leaves the offer on show
        // and the rope unused.
        if (handler == null || ViewPoint == null || sittingPos == null) return;
        handler.nestCam = nestCam;
        interaction?.Hide();
        if (ropeController != null) ropeController.RopeInUse = true;
        handler.ActivateBirdView(ViewPoint, sittingPos);
        PlayerShipManager.instance?.activeShip?.GetComponent<ShipSailVisualController>()?.AnimateSailVisibility(true);
        Analytics.LogEvent("usedCrowsNest");
        Analytics.LogAttributionEvent(AttributionTokens.UsedCrowsNest);
    }
}
