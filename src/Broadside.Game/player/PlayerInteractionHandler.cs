using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Input;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Game.Player;

/// <summary>
/// The captain's side of the continuous stations (helm, fishing, cooking): takes him to the
/// station's use point, holds him there and gives him back to the joystick on the next touch.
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
