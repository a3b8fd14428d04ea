using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;

namespace Broadside.Game.Player;

/// <summary>
/// A deck station the captain works himself (helm, fishing, cooking). It is a ship part, so
/// whatever unlocks parts unlocks it; its floor square shows while it can be used and pulses
/// while he works there.
/// </summary>
public abstract class BaseArcadeInteraction : BaseShipPart
{
    public const float SquarePulse = 0.2f, SquarePulseSpeed = 3f, SquareFollow = 2f;

    [Designer] public GameObject? square;
    public bool animateSquare;
    public PlayerCollisionSignaller? collisionSignaller;
    public InteractionCanvasController? interaction;
    public CharacterAnimator? characterAnimator;
    public ResourceController? resourceController;
    public PlayerInteractionHandler? handler;
    public Vector3 squareLocalScale = Vector3.One;

    /// <summary>The station's visible body, hidden until it is unlocked.</summary>
    public GameObject? hideCradle => meshCradle?.gameObject;

    /// <summary>The canvas this station offers.</summary>
    protected abstract InteractionCanvasManager.InteractionType InteractionType { get; }

    /// <summary>Whether the station can be used in the ship's present state.</summary>
    public abstract bool IsAvailable();

    protected abstract void OnPlayerEnter();
    protected abstract void OnPlayerExit();

    protected override void Awake()
    {
        // The part's own wait for the area that sells it.
        base.Awake();
        if (square != null) squareLocalScale = square.transform.localScale;
    }

    protected override void Start()
    {
        base.Start();
        handler = PlayerInteractionHandler.instance;
        if (handler != null) handler.CancelEvent += OnCancel;
        collisionSignaller = GetComponent<PlayerCollisionSignaller>();
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent += OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent += OnPlayerExit;
        }
        characterAnimator = handler?.characterAnimator ?? PlayerController.instance?.characterAnimator;
        interaction = InteractionCanvasManager.instance?.GetInteraction(InteractionType);
        if (ResourceManager.instance?.resourceDict.TryGetValue(ResourceController.ResourceType.TradeGoods, out var goods) == true)
            resourceController = goods;
    }

    protected override void OnDestroy()
    {
        if (handler != null) handler.CancelEvent -= OnCancel;
        if (collisionSignaller != null)
        {
            collisionSignaller.PlayerEnteredEvent -= OnPlayerEnter;
            collisionSignaller.PlayerExitedEvent -= OnPlayerExit;
        }
    }

    /// <summary>Unlocks the station with its pop (what an area's first level does).</summary>
    public void Activate() => OnPartUpgraded(1);

    public void OnAreaLoaded(int currentLevel) => OnPartLoaded(currentLevel);

    public void OnAreaUpgraded(int currentLevel) => OnPartUpgraded(currentLevel);

    public virtual void OnCancel() => animateSquare = false;

    protected override void PartEnabled() { }

    protected override void PartLoaded() { }

    /// <summary>
    /// Offered only when unlocked (a locked station's volume is still on the deck), and not while
    /// he works: carried to a use point, he may pass through another station's volume.
    /// </summary>
    protected bool CanOffer => isActive && interaction != null && handler is not { IsWorking: true };

    protected override void LateUpdate()
    {
        if (square == null) return;
        bool show = isActive && IsAvailable();
        if (square.activeSelf != show) square.SetActive(show);
        var t = square.transform;
        if (animateSquare)
        {
            float s = 1f + SquarePulse * MathF.Sin(SquarePulseSpeed * Time.time);
            t.localScale = Vector3.Lerp(t.localScale, new Vector3(s, 1f, s), Mathf.Clamp01(SquareFollow * Time.deltaTime));
        }
        else t.localScale = squareLocalScale;
    }
}
