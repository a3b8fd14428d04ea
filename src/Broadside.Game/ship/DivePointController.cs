using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Player;

namespace Broadside.Game.Ship;

/// <summary>
/// A spot where the captain jumps between the ship and the sea: on deck into the water, or in
/// the water back aboard. Only open while the ship lies at an island.
/// </summary>
public sealed class DivePointController : Behaviour
{
    [Designer] public bool fromSea;
    [Designer] public GameObject? colliderCradle;
    [Designer] public Transform? jumpTarget;
    public PlayerCollisionSignaller? collisionSignaller;
    public InteractionCanvasController? interaction;
    PlayerShipManager? subscribed;
    // Made once: a method group turned into a delegate is a new object on every entry.
    InteractionCanvasController.InteractionCallbackDelegate? jump;
    InteractionCanvasController.InteractionStatusDelegate? isValid;

    protected override void Start()
    {
        colliderCradle?.SetActive(false);
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEntered;
            collisionSignaller.PlayerExitedEvent += OnPlayerExited;
        }
        interaction = InteractionCanvasManager.instance?.GetInteraction(InteractionCanvasManager.InteractionType.Dive);
    }

    protected override void OnEnable()
    {
        subscribed = GetComponentInParent<PlayerShipManager>() ?? PlayerShipManager.instance;
        if (subscribed == null) return;
        subscribed.PlunderEnteredEvent += OnPlunderEntered;
        subscribed.PlunderLeftEvent += OnPlunderLeft;
    }

    protected override void OnDisable()
    {
        var ship = PlayerShipManager.instance ?? subscribed;
        if (ship == null) return;
        ship.PlunderEnteredEvent -= OnPlunderEntered;
        ship.PlunderLeftEvent -= OnPlunderLeft;
    }

    void OnPlunderEntered() => colliderCradle?.SetActive(true);

    void OnPlunderLeft() => colliderCradle?.SetActive(false);

    void OnPlayerEntered() => interaction?.Show(jump ??= Jump, isValid ??= IsValid);

    void OnPlayerExited()
    {
        // The deck and sea spots share one button, and a climb lands him in the deck spot before
        // he has left the sea spot: hide only our own offer, not the one he has just walked into.
        if (interaction is { isShown: true } && jump != null && ReferenceEquals(interaction.interactionCallback, jump)) interaction.Hide();
    }

    public bool IsValid()
    {
        var captain = PlayerController.instance;
        if (captain == null || PlayerShipManager.instance is not { movementState: PlayerShipManager.ShipMovementState.Plundering })
            return false;
        return fromSea ? captain.onPlunder : !captain.onPlunder;
    }

    public void Jump()
    {
        var captain = PlayerController.instance;
        if (captain == null || jumpTarget == null) return;
        var j = jumpTarget.position;
        // Straight across the ship where he stands.
        var target = new Vector3(j.X, j.Y, captain.transform.position.Z);
        var walkable = WalkableAreaManager.instance;
        if (walkable != null) target = walkable.ProjectToNavigationMesh(target);
        if (fromSea) captain.JumpToShip(target);
        else captain.JumpToSea(target);
        OnPlayerExited();
    }
}
