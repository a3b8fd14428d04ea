/*
 * Takes a zone from the health manager while idle and moves the member to Working, where one
 * routine walks to the zone, waits out the repair and asks for the next. When no zone is left, the
 * routine returns the member to Idle. Leaving Working runs the state handler, which stops the
 * routine and hands back a zone still held.
 */
using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;

namespace Broadside.Game.Crew;

/// <summary>Repairs the ship's damaged zones, one after another, as long as any wait.</summary>
public sealed class BoatswainController : BaseCrewMember
{
    public const float DefaultRepairDelay = 5f;
    /// <summary>
    /// Compared with a squared distance, so the member must come within about 0.32 units.
    /// </summary>
    const float RepairArrival = 0.1f;

    public float repairDelay = DefaultRepairDelay;
    public BaseRepairTarget? repairTarget;
    public Routine? workRoutine;
    WaitForSeconds repairWait = new(DefaultRepairDelay);

    /// <summary>Seconds spent on one zone at a level; the last step is the big one.</summary>
    public static float RepairDelayAt(int level) => level switch
    {
        <= 0 => DefaultRepairDelay,
        1 => 4.8f,
        2 => 4.6f,
        3 => 4.4f,
        4 => 4.2f,
        _ => 3f,
    };

    protected override void OnCreated() => StateChangedEvent += OnStateChanged;

    public override bool SearchForWork()
    {
        repairTarget = PlayerShipHealthManager.instance?.RequestTargetForRepairing();
        if (repairTarget == null) return false;
        SetState(MemberState.Working);
        return true;
    }

    public override void WorkRoutine()
    {
        if (workRoutine == null || !workRoutine.IsRunning) workRoutine = StartRoutine(WorkCoroutine());
    }

    IEnumerator WorkCoroutine()
    {
        while (true)
        {
            var target = repairTarget;
            if (target == null)
            {
                // Cleared before the state change, so the handler finds no routine to stop while
                // this one is still running.
                workRoutine = null;
                SetState(MemberState.Idle);
                yield break;
            }
            agent?.SetDestination((target.repairPoint ?? target.transform).position);
            yield return WaitUntilDestinaton(RepairArrival);
            if (target.exposed)
            {
                animator?.SetRepairAnimation();
                yield return repairWait;
                // Checked again because the zone may have stopped being exposed during the wait.
                if (target.exposed) target.RepairPart();
            }
            repairTarget = PlayerShipHealthManager.instance?.RequestTargetForRepairing();
            animator?.ReturnToMovementAnimation();
        }
    }

    void OnStateChanged(MemberState oldState, MemberState newState)
    {
        if (oldState != MemberState.Working) return;
        StopRoutine(workRoutine);
        workRoutine = null;
        // Null when the routine ran out of zones; still set when the member is called away, as on
        // entering the harbor.
        if (repairTarget == null) return;
        // Someone else may take it now.
        PlayerShipHealthManager.instance?.PartExposed(repairTarget);
        repairTarget = null;
    }

    public override void SetLevel(int level)
    {
        repairDelay = RepairDelayAt(level);
        // A wait already under way keeps its old length; the new one counts from the next repair.
        repairWait = new WaitForSeconds(repairDelay);
    }
}
