using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Input;
using Broadside.Engine.Navigation;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>
/// The captain's side of the continuous stations (helm, fishing, cooking): takes him to the
/// station's use point, holds him there and gives him back to the joystick on the next touch.
/// Also swings him up the rope to the crow's nest and back down.
/// </summary>
public sealed class PlayerInteractionHandler : MonoSingleton<PlayerInteractionHandler>
{
    public const float MoveDuration = 0.5f;

    [Designer] public float travelTimeToNest;
    [Designer] public float RopeJumpTravelTime;
    [Designer] public float ropeLandingTime;
    public VirtualCamera? nestCam;
    [Designer] public GameObject? fishingRod;
    [Designer] public Transform? playerHand;
    [Designer] public Transform? fakeRudder;
    public bool helming, fishing, Cooking, BirdViewing;
    public AgentMover? agentMover;
    public NavMeshAgent? agent;
    public CharacterAnimator? characterAnimator;
    public CollectSeaGoods? seaGoodsCollector;
    /// <summary>Height of the hop from the end of the rope onto the seat.</summary>
    public const float NestHopHeight = 3f;

    public event Action? CancelEvent;

    InputManager? input;
    Tweener? moveTween, turnTween;
    Vector3 moveFrom, moveTo;
    Quaternion turnFrom, turnTo;
    float moveProgress, turnProgress;
    Func<float>? getMove, getTurn;
    Action<float>? setMove, setTurn;

    protected override void Awake()
    {
        base.Awake();
        if (IsStray()) return;
        agentMover = GetComponent<AgentMover>();
        agent = GetComponent<NavMeshAgent>();
        characterAnimator = GetComponent<CharacterAnimator>();
        seaGoodsCollector = GetComponent<CollectSeaGoods>();
        // Built once: a station's move must not allocate closures every time it starts.
        getMove = () => moveProgress;
        setMove = v => { moveProgress = v; transform.position = Vector3.Lerp(moveFrom, moveTo, v); };
        getTurn = () => turnProgress;
        setTurn = v => { turnProgress = v; transform.rotation = Quaternion.Slerp(turnFrom, turnTo, v); };
    }

    protected override void Start()
    {
        input = InputManager.instance;
        if (input != null) input.TouchStartEvent += DeActivateInteractionEvent;
        fishingRod?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (input != null) input.TouchStartEvent -= DeActivateInteractionEvent;
    }

    void DeActivateInteractionEvent(InputManager.TouchData data) => CancelBehaviours();

    public bool IsWorking => helming || fishing || Cooking;

    /// <summary>How far the wheel swings each way while he steers, and how long one swing there and back takes (the steering pose's own).</summary>
    public const float RudderSwing = 28f, RudderPeriod = 3f;
    float helmTime;

    protected override void Update()
    {
        if (helming)
        {
            // The hands turn the spokes; the wheel follows this.
            helmTime += Time.deltaTime;
            if (fakeRudder != null) fakeRudder.localRotation = Rotation.Euler(0f, 0f, RudderSwing * MathF.Sin(MathF.Tau * helmTime / RudderPeriod));
        }
        // At a desk the keys steer as the thumb does, so the first steering key lets go of the station too.
        if (IsWorking && !Keyboard.textCaptured && SteeringKeyPressed()) CancelBehaviours();
    }

    static bool SteeringKeyPressed() =>
        Keyboard.GetKeyDown(Key.W) || Keyboard.GetKeyDown(Key.A) || Keyboard.GetKeyDown(Key.S) || Keyboard.GetKeyDown(Key.D) ||
        Keyboard.GetKeyDown(Key.UpArrow) || Keyboard.GetKeyDown(Key.DownArrow) || Keyboard.GetKeyDown(Key.LeftArrow) || Keyboard.GetKeyDown(Key.RightArrow);

    public void ActivateHelming(Transform targetPoint)
    {
        IdleIndicatorCanvas.instance?.Show(IdleIndicatorCanvas.IndicatorType.Helming);
        helming = true;
        helmTime = 0f;
        MoveToPosition(targetPoint);
    }

    public void ActivateFishing(Transform targetPoint)
    {
        IdleIndicatorCanvas.instance?.Show(IdleIndicatorCanvas.IndicatorType.Fishing);
        fishing = true;
        fishingRod?.SetActive(true);
        MoveToPosition(targetPoint);
    }

    public void ActivateCooking(Transform targetPoint)
    {
        IdleIndicatorCanvas.instance?.Show(IdleIndicatorCanvas.IndicatorType.Cooking);
        Cooking = true;
        MoveToPosition(targetPoint);
    }

    /// <summary>Ends the running activity, if any; the crow's nest is not an activity a touch ends.</summary>
    public void CancelBehaviours()
    {
        if (!fishing && !Cooking && !helming) return;
        IdleIndicatorCanvas.instance?.Hide();
        // A touch during the walk to the station must not leave the tweens pulling him back to it.
        moveTween?.Kill();
        turnTween?.Kill();
        moveTween = turnTween = null;
        if (agentMover != null)
        {
            agentMover.enabled = true;
            // Facing where he stands, not where the joystick last pointed before he took the station.
            agentMover.targetRot = agentMover.currentRot = transform.rotation;
        }
        if (agent != null)
        {
            agent.enabled = true;
            agent.Warp(transform.position);
        }
        fishing = Cooking = helming = false;
        fishingRod?.SetActive(false);
        characterAnimator?.ReturnToMovementAnimation();
        CancelEvent?.Invoke();
    }

    Tweener? ropeTween;
    Routine? ropeRoutine;

    /// <summary>Up the rope to <paramref name="targetPoint"/>, then a hop onto the seat; the nest's view takes over.</summary>
    public void ActivateBirdView(Transform targetPoint, Transform sitPos)
    {
        JoystickManager.instance?.SetActive(false);
        CollectibleSpawner.instance?.StartSpawning();
        BirdViewing = true;
        if (agentMover != null) agentMover.enabled = false;
        if (agent != null) agent.enabled = false;
        StopRope();
        characterAnimator?.RopeClimbAnimation();
        moveFrom = transform.position;
        moveTo = targetPoint.position;
        moveProgress = 0f;
        ropeTween = Tween.To(getMove!, setMove!, 1f, travelTimeToNest).SetEase(Ease.OutCubic).SetLink(this)
            .OnComplete(() => ropeRoutine = StartRoutine(JumpToNest(targetPoint, sitPos, ropeLandingTime)));
        TurnTo(targetPoint.rotation);
    }

    /// <summary>Back down the rope to <paramref name="landingPoint"/>; the joystick is his again when he lands.</summary>
    public void DeActivateBirdView(Transform landingPoint, Transform sitPos)
    {
        // A climb still under way ends here: finishing later it would hand the view back to the nest.
        StopRope();
        if (nestCam != null) nestCam.priority = 0;
        JoystickManager.instance?.SetActive(GameManager.instance is { isLevelActive: true });
        CollectibleSpawner.instance?.StopSpawning();
        seaGoodsCollector?.ToggleState(false);
        BirdViewing = false;
        characterAnimator?.RopeClimbAnimation();
        moveFrom = transform.position;
        moveTo = landingPoint.position;
        moveProgress = 0f;
        ropeTween = Tween.To(getMove!, setMove!, 1f, RopeJumpTravelTime).SetEase(Ease.OutCubic).SetLink(this)
            .OnComplete(() => ropeRoutine = StartRoutine(JumpToDeck()));
        TurnTo(landingPoint.rotation);
    }

    void StopRope()
    {
        ropeTween?.Kill();
        ropeTween = null;
        if (ropeRoutine != null) StopRoutine(ropeRoutine);
        ropeRoutine = null;
    }

    void TurnTo(Quaternion rotation)
    {
        turnTween?.Kill();
        turnFrom = transform.rotation;
        turnTo = rotation;
        turnProgress = 0f;
        turnTween = Tween.To(getTurn!, setTurn!, 1f, MoveDuration).SetLink(this);
    }

    IEnumerator JumpToNest(Transform targetPoint, Transform sitPos, float travelTime)
    {
        var start = targetPoint.position;
        float elapsed = 0f;
        while (elapsed < travelTime)
        {
            elapsed += Time.deltaTime;
            transform.position = VorlaUtilities.ParabolicLerp(start, sitPos.position, NestHopHeight, travelTime > 0f ? elapsed / travelTime : 1f);
            yield return null;
        }
        transform.position = sitPos.position;
        characterAnimator?.BirdEyeAnimation();
        if (nestCam != null) nestCam.priority = 99;
        seaGoodsCollector?.ToggleState(true);
        ropeRoutine = null;
    }

    IEnumerator JumpToDeck()
    {
        characterAnimator?.ReturnToMovementAnimation();
        if (agentMover != null)
        {
            agentMover.enabled = true;
            agentMover.targetRot = agentMover.currentRot = transform.rotation;
        }
        if (agent != null)
        {
            agent.enabled = true;
            agent.Warp(transform.position);
        }
        if (nestCam != null) nestCam.priority = 0;
        seaGoodsCollector?.ToggleState(false);
        PlayerShipManager.instance?.activeShip?.GetComponent<ShipSailVisualController>()?.AnimateSailVisibility(false);
        yield return null;
        ropeRoutine = null;
    }

    void MoveToPosition(Transform targetPoint)
    {
        if (agentMover != null) agentMover.enabled = false;
        if (agent != null) agent.enabled = false;
        moveTween?.Kill();
        turnTween?.Kill();
        var walkable = WalkableAreaManager.instance;
        moveFrom = transform.position;
        moveTo = walkable != null ? walkable.ProjectToNavigationMesh(targetPoint.position) : targetPoint.position;
        turnFrom = transform.rotation;
        turnTo = targetPoint.rotation;
        moveProgress = turnProgress = 0f;
        moveTween = Tween.To(getMove!, setMove!, 1f, MoveDuration).SetLink(this);
        turnTween = Tween.To(getTurn!, setTurn!, 1f, MoveDuration).SetLink(this);
    }
}
