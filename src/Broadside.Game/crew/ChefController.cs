/*
 * Reserves a kitchen with room while idle, then moves to Working, where one routine walks there,
 * steps into place with the agent off and adds a meal after each wait. A full shelf sends the
 * member back to Idle, which searches again. The state handler stops the routine, returns the
 * kitchen to the manager and clears its usage, whether cooking finished or was cut short.
 */
using System.Collections;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Ship;

namespace Broadside.Game.Crew;

/// <summary>Cooks meals at a kitchen until its shelf is full, then looks for another that is not.</summary>
public sealed class ChefController : BaseCrewMember
{
    public const float DefaultCookDelay = 10f;
    /// <summary>
    /// Arrival is a squared distance, so 0.25 means within half a unit.
    /// </summary>
    const float KitchenArrival = 0.25f, StepInDuration = 0.2f;
    static readonly WaitForSeconds SettleWait = new(0.25f);

    public Routine? workRoutine;
    public float cookDelay = DefaultCookDelay;
    public ChefKitchenController? kitchenController;
    WaitForSeconds cookWait = new(DefaultCookDelay);

    /// <summary>Seconds per meal at a level; past the last level it stays as it was.</summary>
    public static float CookDelayAt(int level, float current) => level is >= 1 and <= 5 ? DefaultCookDelay - level : current;

    protected override void OnCreated() => StateChangedEvent += OnStateChanged;

    public override bool SearchForWork()
    {
        var manager = KitchenManager.instance;
        kitchenController = manager?.RequestKitchen();
        if (kitchenController == null) return false;
        if (kitchenController.IsFull())
        {
            // Taken off the list by the request: put it back for later.
            manager!.ReturnKitchen(kitchenController);
            kitchenController = null;
            return false;
        }
        SetState(MemberState.Working);
        return true;
    }

    public override void WorkRoutine()
    {
        if (workRoutine == null || !workRoutine.IsRunning) workRoutine = StartRoutine(WorkCoroutine());
    }

    IEnumerator WorkCoroutine()
    {
        var kitchen = kitchenController;
        var use = kitchen?.usePoint;
        if (kitchen == null || use == null || agent == null)
        {
            SetState(MemberState.Idle);
            yield break;
        }
        agent.SetDestination(use.position);
        yield return WaitUntilDestinaton(KitchenArrival);
        // Asked again, since the shelf may have filled up during the walk.
        if (kitchen.IsFull())
        {
            agent.enabled = true;
            SetState(MemberState.Idle);
            yield break;
        }
        // Switched off so the agent does not pull against the slide into place; SetState turns it
        // on again when the member leaves Working.
        agent.enabled = false;
        var spot = WalkableAreaManager.instance?.ProjectToNavigationMesh(use.position) ?? use.position;
        Tween.Position(transform, spot, StepInDuration).SetLink(this);
        Tween.Rotation(transform, use.rotation, StepInDuration).SetLink(this);
        // Outlasts the 0.2 second step in, so the cooking animation starts with the member in
        // place.
        yield return SettleWait;
        animator?.CookingAnimation();
        kitchen.SetUsage(true);
        while (true)
        {
            if (kitchen.IsFull())
            {
                kitchen.SetUsage(false);
                agent.enabled = true;
                SetState(MemberState.Idle);
                yield break;
            }
            // A chef called away during this wait is stopped before the meal is added, so a
            // part-cooked meal is lost.
            yield return cookWait;
            kitchen.AddMeal();
        }
    }

    void OnStateChanged(MemberState oldState, MemberState newState)
    {
        if (oldState != MemberState.Working) return;
        StopRoutine(workRoutine);
        workRoutine = null;
        if (kitchenController != null)
        {
            KitchenManager.instance?.ReturnKitchen(kitchenController);
            kitchenController.SetUsage(false);
            kitchenController = null;
        }
        animator?.ReturnToMovementAnimation();
    }

    public override void SetLevel(int level)
    {
        // Levels 1 to 5 give 9 down to 5 seconds; other levels keep the present delay, so 6 after
        // 5 stays at 5.
        cookDelay = CookDelayAt(level, cookDelay);
        cookWait = new WaitForSeconds(cookDelay);
    }
}
