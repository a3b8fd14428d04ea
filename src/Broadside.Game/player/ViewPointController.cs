/*
 * Times and withdraws the prompt that lets the captain leave the bird's-eye view. Entering during
 * a voyage starts a routine that shows the prompt after LandingOfferDelay, with CancelViewing as
 * its action; leaving stops the routine and hides the prompt. Update calls CancelViewing itself
 * once the voyage is over. The offer field holds the routine while it waits, so both paths can
 * stop it.
 */
using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>The seat in the crow's nest: once the captain has settled, it offers the way back down.</summary>
public sealed class ViewPointController : BaseArcadeInteraction
{
    public const float LandingOfferDelay = 2f;

    [Designer] public Transform? landingPoint;
    [Designer] public Transform? sitPoint;
    public RopeController? ropeController;
    Routine? offer;

    protected override InteractionCanvasManager.InteractionType InteractionType => InteractionCanvasManager.InteractionType.Landing;

    /// <summary>
    /// A missing ship manager fails the pattern too, so it counts as not voyaging.
    /// </summary>
    static bool Voyaging() => PlayerShipManager.instance is { movementState: PlayerShipManager.ShipMovementState.Voyaging };

    public override bool IsAvailable() => Voyaging();

    public bool IsValid() => true;

    protected override void Start()
    {
        base.Start();
        ropeController = transform.parent?.GetComponentInChildren<RopeController>(true);
    }

    protected override void OnPlayerEnter()
    {
        if (interaction == null || !Voyaging()) return;
        // Entering again restarts the two-second wait instead of running a second routine beside
        // the first.
        if (offer != null) StopRoutine(offer);
        offer = StartRoutine(OfferLanding());
    }

    IEnumerator OfferLanding()
    {
        yield return new WaitForSeconds(LandingOfferDelay);
        // Cleared before the prompt appears, so a later StopOffer has no finished routine to stop.
        offer = null;
        interaction?.Show(CancelViewing, IsValid);
    }

    protected override void OnPlayerExit()
    {
        StopOffer();
        interaction?.Hide();
    }

    void StopOffer()
    {
        if (offer != null) StopRoutine(offer);
        offer = null;
    }

    public void CancelViewing()
    {
        StopOffer();
        if (ropeController != null) ropeController.RopeInUse = false;
        if (handler != null && landingPoint != null && sitPoint != null) handler.DeActivateBirdView(landingPoint, sitPoint);
        interaction?.Hide();
    }

    protected override void Update()
    {
        // An encounter, the harbor or a battle brings him down at once; a pending offer never shows.
        if (handler is { BirdViewing: true } && !Voyaging()) CancelViewing();
    }
}
