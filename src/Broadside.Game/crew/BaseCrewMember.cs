using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Logging;
using Broadside.Engine.Navigation;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using ShipState = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Crew;

/// <summary>
/// Base of every crew role: a character on the navigation mesh that waits at the tavern, walks
/// aboard, idles at the ship's spots and works. The roles say how to find work, how to do it
/// and what a level means; everything else is here.
/// </summary>
public abstract class BaseCrewMember : Behaviour
{
    public enum MemberState { AtTavern = 0, Boarding = 1, Idle = 2, Working = 3 }

    public delegate void StateDelegate(MemberState oldState, MemberState newState);

    /// <summary>Boarding hands hurry across the gangway.</summary>
    public const float BoardingSpeedFactor = 3f;
    public const float CheerDuration = 5f;
    const float IdleArrival = 1f, SpotSlideDuration = 0.25f;
    const float FirstShuffleMin = 7f, FirstShuffleMax = 15f, NextShuffleMin = 5f, NextShuffleMax = 15f;

    [Designer] public CrewMemberType memberType;
    public MemberState currentState;
    public NavMeshAgent? agent;
    public bool isCheering;
    public float cheerTimestamp;
    public float idleShuffleTimestamp;
    public float startingSpeed;
    public IdleAction? idleAction;
    public CharacterAnimator? animator;

    public event StateDelegate? StateChangedEvent;

    PlayerShipManager? shipEvents;
    CrewUpgradeManager? upgradeEvents;
    GameManager? gameEvents;
    TweenRef spotSlide;
    Action? spotReached;
    readonly DestinationWait arrival;

    protected BaseCrewMember() => arrival = new DestinationWait(this);

    protected override void Awake()
    {
        agent = GetComponent<NavMeshAgent>();
        animator = GetComponentInChildren<CharacterAnimator>();
        startingSpeed = agent?.speed ?? 0f;
        spotReached = OnSpotReached;
        OnCreated();
    }

    protected override void Start()
    {
        shipEvents = PlayerShipManager.instance;
        if (shipEvents != null)
        {
            shipEvents.ShipBattleWonEvent += OnShipBattleWon;
            shipEvents.HarborEnteredEvent += OnHarborEntered;
        }
        upgradeEvents = CrewUpgradeManager.instance;
        if (upgradeEvents != null) upgradeEvents.CrewMemberUpgraded += OnCrewMemberUpgraded;
        gameEvents = GameManager.instance;
        if (gameEvents != null) gameEvents.LevelFailedEvent += OnLevelFailed;

        // Assigned directly: no transition, no event, no speed change.
        if (shipEvents is not { movementState: ShipState.IdleAtHarbor }) currentState = MemberState.Idle;
        else currentState = CrewManager.instance is { isBoarding: true } ? MemberState.Boarding : MemberState.AtTavern;
        SetMemberLevel(CrewPanelUpgradeButton.GetMemberLevel(memberType));
        OnStarted();
    }

    /// <summary>Hooks for the roles, after the base has done its part.</summary>
    protected virtual void OnCreated() { }
    protected virtual void OnStarted() { }
    protected virtual void OnEveryFrame() { }

    protected override void Update()
    {
        if (isCheering && cheerTimestamp < Time.time)
        {
            isCheering = false;
            animator?.ReturnToMovementAnimation();
        }
        switch (currentState)
        {
            case MemberState.AtTavern: TavernRoutine(); break;
            case MemberState.Boarding: BoardingRoutine(); break;
            case MemberState.Idle: IdleRoutine(); break;
            case MemberState.Working: WorkRoutine(); break;
        }
        OnEveryFrame();
    }

    public virtual void TavernRoutine()
    {
        var gather = TavernController.instance?.gatherPoint;
        if (gather != null) Steer(gather.position);
    }

    public virtual void BoardingRoutine()
    {
        var point = PlayerShipManager.instance?.activeShip?.boardingPoint;
        if (point != null) Steer(point.position);
    }

    // A switched-off agent takes no orders; asking it anyway would only waste the frame.
    void Steer(Vector3 target)
    {
        if (agent != null && agent.enabled) agent.SetDestination(target);
    }

    public virtual void IdleRoutine()
    {
        if (SearchForWork()) return;
        if (idleAction == null)
        {
            idleAction = PlayerShipManager.instance?.activeShip?.GetComponent<IdleActionsController>()?.RequestIdleAction();
            if (idleAction == null) return;
        }
        if (idleAction.occupyingMember != this) idleAction.SetMember(this);
        if (agent == null) return;

        if (agent.enabled)
        {
            // Off the mesh (it is still being laid at start) an agent has no destination but
            // its own feet: that is no arrival.
            if (!agent.SetDestination(idleAction.transform.position) || !IsAtDestination(IdleArrival)) return;
            agent.enabled = false;
            idleShuffleTimestamp = Time.time + Rng.Range(FirstShuffleMin, FirstShuffleMax);
            spotSlide = MoveToTransform(idleAction.transform, SpotSlideDuration).OnComplete(spotReached);
            return;
        }
        if (idleShuffleTimestamp >= Time.time) return;
        var next = PlayerShipManager.instance?.activeShip?.GetComponent<IdleActionsController>()?.RequestIdleAction();
        if (next != null)
        {
            AbandonIdle();
            // Claimed next frame, as the walk there starts.
            idleAction = next;
        }
        else idleShuffleTimestamp = Time.time + Rng.Range(NextShuffleMin, NextShuffleMax);
    }

    void OnSpotReached()
    {
        if (idleAction != null && idleAction.occupyingMember == this) animator?.SetIdleAnimation(idleAction.actionType);
    }

    public abstract bool SearchForWork();
    public abstract void WorkRoutine();
    public abstract void SetLevel(int level);

    public void SetState(MemberState newState)
    {
        var old = currentState;
        if (newState == old) return;
        switch ((old, newState))
        {
            case (MemberState.Boarding, MemberState.Idle):
                if (agent != null && agent.enabled) agent.ResetPath();
                break;
            case (MemberState.Idle, MemberState.AtTavern):
            case (MemberState.Idle, MemberState.Working):
                AbandonIdle();
                break;
            case (MemberState.Working, MemberState.Idle):
            case (MemberState.AtTavern, MemberState.Boarding):
            case (MemberState.Working, MemberState.AtTavern):
                break;
            default:
                Debug.Log($"Unhandled transition: {old} -> {newState} ({gameObject.name})");
                break;
        }
        // Whatever the work was, the member walks again afterwards: a cook called away from the
        // stove must not keep its agent switched off.
        if (old == MemberState.Working && agent != null) agent.enabled = true;
        if (agent != null)
        {
            if (newState == MemberState.Boarding) agent.speed *= BoardingSpeedFactor;
            if (old == MemberState.Boarding) agent.speed = startingSpeed;
        }
        currentState = newState;
        StateChangedEvent?.Invoke(old, newState);
    }

    public void SetMemberLevel(int level)
    {
        Logger.Log("Upgrading " + gameObject.name + " to level " + level + " (type: " + memberType + ")");
        if (level > 0) SetLevel(level);
    }

    /// <summary>Turns to face along <paramref name="tr"/> and slides to its spot on the ground, keeping its own height.</summary>
    public TweenRef MoveToTransform(Transform tr, float duration)
    {
        var t = transform;
        var to = tr.position;
        Tween.Rotation(t, tr.rotation, duration).SetLink(this);
        return Tween.Position(t, new Vector3(to.X, t.position.Y, to.Z), duration).SetLink(this);
    }

    public void AbandonIdle()
    {
        // The slide to the spot would fight the agent for the position.
        spotSlide.Kill();
        if (agent != null) agent.enabled = true;
        animator?.ReturnToMovementAnimation();
        if (idleAction == null) return;
        if (idleAction.occupyingMember == this) idleAction.UnsetMember();
        idleAction = null;
    }

    public bool IsAtDestination(float maxSqrDistance)
    {
        if (agent == null) return true;
        return Vector3.DistanceSquared(transform.position, agent.destination) < maxSqrDistance;
    }

    /// <summary>A wait for a routine, ending once the member is that close to where its agent goes.</summary>
    public CustomYield WaitUntilDestinaton(float maxSqrDistance)
    {
        arrival.maxSqrDistance = maxSqrDistance;
        return arrival;
    }

    public void OnLevelFailed()
    {
        CrewManager.instance?.CrewMemberDied(this);
        Destroy(gameObject, 3f);
    }

    public void OnCrewMemberUpgraded(CrewMemberType type, int newLevel)
    {
        if (type == memberType) SetMemberLevel(newLevel);
    }

    public void OnShipBattleWon()
    {
        isCheering = true;
        cheerTimestamp = Time.time + CheerDuration;
        animator?.TriggerCheer();
    }

    public void OnHarborEntered() => SetState(MemberState.AtTavern);

    protected override void OnDestroy()
    {
        if (shipEvents != null)
        {
            shipEvents.ShipBattleWonEvent -= OnShipBattleWon;
            shipEvents.HarborEnteredEvent -= OnHarborEntered;
        }
        if (upgradeEvents != null) upgradeEvents.CrewMemberUpgraded -= OnCrewMemberUpgraded;
        if (gameEvents != null) gameEvents.LevelFailedEvent -= OnLevelFailed;
        if (idleAction != null && idleAction.occupyingMember == this) idleAction.UnsetMember();
    }

    /// <summary>One per member: a member waits for one arrival at a time.</summary>
    sealed class DestinationWait(BaseCrewMember member) : CustomYield
    {
        public float maxSqrDistance;
        public override bool keepWaiting => !member.IsAtDestination(maxSqrDistance);
    }
}
