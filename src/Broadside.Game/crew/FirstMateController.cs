using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Crew;

/// <summary>In a battle, carries cannonballs from a pile to the magazine of the captain's cannon on the battle's side.</summary>
public sealed class FirstMateController : BaseCrewMember
{
    const float PickupArrival = 0.2f;
    static readonly WaitForSeconds HandlingWait = new(1f);

    public int reloadCount = 1;
    public BaseBallSource? closestBallSource;
    public StorageBallSource? targetFPSCannonStorage;
    public Routine? workRoutine;

    readonly List<CannonShootingController> captainCannons = new();
    ShipController? cannonsOf;

    /// <summary>Balls per trip at a level: one more than the level.</summary>
    public static int ReloadCountAt(int level) => level <= 0 ? 1 : level + 1;

    protected override void OnCreated() => StateChangedEvent += OnStateChanged;

    public override bool SearchForWork()
    {
        var ship = PlayerShipManager.instance;
        if (ship == null || !ship.IsBattling()) return false;
        var storage = GetFPSCannonStorage();
        if (storage == null || storage.IsFull()) return false;
        // Nothing to carry from: no trip.
        if (CannonManager.instance?.RequestBallSource(transform.position) == null) return false;
        targetFPSCannonStorage = storage;
        SetState(MemberState.Working);
        return true;
    }

    /// <summary>The magazine of the captain's cannon on the side the battle is fought, or none.</summary>
    public StorageBallSource? GetFPSCannonStorage()
    {
        var ship = PlayerShipManager.instance;
        var active = ship?.activeShip;
        var battle = ship?.activeShipBattle;
        if (active == null || battle == null) return null;
        if (cannonsOf != active)
        {
            // The ship's fittings do not change while it sails: gather them once per ship.
            captainCannons.Clear();
            active.gameObject.GetComponentsInChildren(true, captainCannons);
            cannonsOf = active;
        }
        bool left = battle.side == Side.Left;
        for (int i = 0; i < captainCannons.Count; i++)
        {
            var cannon = captainCannons[i];
            // The ship lies at the origin: its port side is below x = 0.
            float x = (cannon.transform.parent ?? cannon.transform).position.X;
            if (left ? x < 0f : x >= 0f) return cannon.ballStorage;
        }
        return null;
    }

    public override void WorkRoutine()
    {
        if (workRoutine == null || !workRoutine.IsRunning) workRoutine = StartRoutine(WorkCoroutine());
    }

    IEnumerator WorkCoroutine()
    {
        yield return null;
        var source = closestBallSource = CannonManager.instance?.RequestBallSource(transform.position);
        var magazine = targetFPSCannonStorage;
        if (source == null || magazine == null || agent == null)
        {
            SetState(MemberState.Idle);
            yield break;
        }
        agent.SetDestination((source.ballPickupLocation ?? source.transform).position);
        yield return WaitUntilDestinaton(PickupArrival);
        source.RemoveBall();
        animator?.ToggleBallAnimation(true);
        yield return HandlingWait;
        agent.SetDestination((magazine.ballPickupLocation ?? magazine.transform).position);
        yield return WaitUntilDestinaton(PickupArrival);
        yield return HandlingWait;
        // A magazine that filled meanwhile refuses the rest.
        for (int i = 0; i < reloadCount; i++) magazine.AddBall();
        targetFPSCannonStorage = null;
        animator?.ToggleBallAnimation(false);
        yield return null;
        workRoutine = null;
        SetState(MemberState.Idle);
    }

    void OnStateChanged(MemberState oldState, MemberState newState)
    {
        if (oldState == MemberState.Working) ResetState();
    }

    public void ResetState()
    {
        targetFPSCannonStorage = null;
        animator?.ToggleBallAnimation(false);
        StopRoutine(workRoutine);
        workRoutine = null;
    }

    public override void SetLevel(int level) => reloadCount = ReloadCountAt(level);
}
