/*
 * Offers the captain a prompt to dump his cannonballs while he stands at this spot. Start hooks
 * the enter and exit signals of the collision signaller and the plunder events of the ship;
 * entering shows the prompt if he carries a ball, and accepting it runs Discard, which hands the
 * work to PlayerController. Leaving the spot, or the start of a plunder, hides the prompt.
 */
using Broadside.Engine.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>A spot by the rail where the captain throws every ball he carries overboard.</summary>
public sealed class CannonballDiscarder : Behaviour
{
    [Designer] public GameObject? colliderHolder;
    public PlayerCollisionSignaller? collisionSignaller;
    public InteractionCanvasController? interaction;
    public StackController? stack;

    PlayerShipManager? ship;
    /// <summary>
    /// Both delegates are made once in Start and reused, so showing the prompt allocates nothing.
    /// </summary>
    InteractionCanvasController.InteractionCallbackDelegate? discard;
    InteractionCanvasController.InteractionStatusDelegate? valid;

    protected override void Start()
    {
        discard = Discard;
        valid = IsValid;
        stack = PlayerController.instance?.stackController;
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent += OnPlayerExit;
        }
        interaction = InteractionCanvasManager.instance?.GetInteraction(InteractionCanvasManager.InteractionType.CannonballDiscard);
        ship = PlayerShipManager.instance;
        if (ship != null)
        {
            ship.PlunderEnteredEvent += OnPlunderEntered;
            ship.PlunderLeftEvent += OnPlunderLeft;
        }
    }

    protected override void OnDestroy()
    {
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent -= OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent -= OnPlayerExit;
        }
        // Unhooks from the ship kept in Start, not from the current instance, which could be null
        // or another by now.
        if (ship != null)
        {
            ship.PlunderEnteredEvent -= OnPlunderEntered;
            ship.PlunderLeftEvent -= OnPlunderLeft;
        }
    }

    /// <summary>The captain carries at least one ball.</summary>
    public bool IsValid() => stack != null && !stack.IsEmpty();

    public void Discard() => PlayerController.instance?.DiscardAllCannonballs(true);

    void OnPlayerEnter()
    {
        // A captain who steps in with an empty stack gets no prompt; only another enter signal
        // checks again.
        if (IsValid()) interaction?.Show(discard, valid);
    }

    void OnPlayerExit() => interaction?.Hide();

    // On an island the spot is no use: it goes until the ship sails on.
    void OnPlunderEntered()
    {
        if (colliderHolder != null) colliderHolder.SetActive(false);
        // Hidden directly, so an open prompt does not depend on an exit signal once the holder is
        // off.
        interaction?.Hide();
    }

    void OnPlunderLeft()
    {
        if (colliderHolder != null) colliderHolder.SetActive(true);
    }
}
