using System.Collections;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Animation;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Game.Crew;

/// <summary>
/// Loads and fires the ship's cannons. In a battle he mans a free cannon on the battle's side,
/// reloading and firing it until the battle ends; between battles he reloads fired cannons. A
/// gunner standing at a cannon when an enemy hit knocks it out is killed.
/// </summary>
public sealed class GunnerController : BaseCrewMember
{
    public const float DefaultCannonDamage = 1f, DefaultReloadDelay = 1f;
    /// <summary>Closer than this to a breaking cannon's use point, he dies with it.</summary>
    public const float BlastRadius = 1f;
    public const float DeathDestroyDelay = 3f;
    const float PickupArrival = 0.2f, DropArrival = 1f, UseArrival = 0.1f;
    static readonly WaitForSeconds AimWait = new(0.5f), AfterShotWait = new(1f);

    public float cannonDamage = DefaultCannonDamage;
    public float reloadDelay = DefaultReloadDelay;
    public bool shootAnimationFinished;
    public CannonShipPart? cannonToReload;
    public CannonShipPart? cannonToUse;
    public BaseBallSource? closestBallSource;
    public Routine? workRoutine;

    WaitForSeconds reloadWait = new(DefaultReloadDelay);
    CustomYield? shotFired;
    CustomYield? captainAway;
    CrewAnimationEvents? events;
    ReloadSteps? reloadSteps;
    Action? onCannonBreak;

    /// <summary>Damage of one shot at a level: a fifth more per level, up to double.</summary>
    public static float CannonDamageAt(int level) => level switch
    {
        <= 0 => DefaultCannonDamage,
        1 => 1.2f,
        2 => 1.4f,
        3 => 1.6f,
        4 => 1.8f,
        _ => 2f,
    };

    protected override void OnCreated()
    {
        StateChangedEvent += OnStateChanged;
        onCannonBreak = OnCannonBreak;
        reloadWait = new WaitForSeconds(reloadDelay);
        shotFired = new WaitUntil(() => shootAnimationFinished);
        captainAway = new WaitWhile(() => cannonToReload?.collisionSignaller?.IsPlayerInside() == true);
        events = GetComponentInChildren<CrewAnimationEvents>();
        if (events != null) events.CannonShotEvent += OnCannonShoot;
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (events != null) events.CannonShotEvent -= OnCannonShoot;
    }

    public void OnCannonShoot() => shootAnimationFinished = true;

    static bool Battling() => PlayerShipManager.instance?.IsBattling() == true;

    static bool HasBallSource(Vector3 at) => CannonManager.instance?.RequestBallSource(at) != null;

    public override bool SearchForWork()
    {
        var cannons = CannonManager.instance;
        if (cannons == null) return false;
        if (Battling())
        {
            var cannon = cannons.RequestUnmannedCannon();
            if (cannon == null) return false;
            // A knocked-out cannon has nothing to offer; it goes back on the lists when mended.
            if (cannon.broken) return false;
            if (!cannon.readyToShoot && !HasBallSource(transform.position))
            {
                // Nothing to load it with: leave it for the captain.
                cannons.AddUnmannedCannon(cannon);
                return false;
            }
            cannonToUse = cannon;
            cannon.CannonPicked();
            cannon.BrokenEvent += onCannonBreak;
        }
        else
        {
            var cannon = cannons.RequestEmptyCannon();
            if (cannon == null) return false;
            if (!HasBallSource(transform.position))
            {
                cannons.AddEmptyCannon(cannon);
                return false;
            }
            cannonToReload = cannon;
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
        if (cannonToReload != null) yield return ReloadRoutine();
        else if (cannonToUse != null) yield return CannonRoutine();
        workRoutine = null;
        SetState(MemberState.Idle);
    }

    /// <summary>The reload, restarted: one object per gunner, run again every shot cycle.</summary>
    IEnumerator ReloadRoutine() => (reloadSteps ??= new ReloadSteps(this)).Restart();

    /// <summary>
    /// Fetch a ball from the nearest source, carry it to the cannon, wait for the captain to be
    /// clear, load. Written as steps rather than an iterator method so a battle's reloads make
    /// nothing new.
    /// </summary>
    sealed class ReloadSteps(GunnerController g) : IEnumerator
    {
        int step;
        object? current;
        CannonShipPart? cannon;
        BaseBallSource? source;

        public object? Current => current;

        public ReloadSteps Restart()
        {
            step = 0;
            current = null;
            cannon = null;
            source = null;
            return this;
        }

        public void Reset() => Restart();

        public bool MoveNext()
        {
            switch (step++)
            {
                case 0:
                    current = null;
                    return true;
                case 1:
                    cannon = g.cannonToReload;
                    source = g.closestBallSource = CannonManager.instance?.RequestBallSource(g.transform.position);
                    if (cannon == null || g.agent == null) return End();
                    if (source == null)
                    {
                        // The piles went meanwhile: the cannon waits on the list for the next hand.
                        if (cannon != g.cannonToUse) CannonManager.instance?.AddEmptyCannon(cannon);
                        g.cannonToReload = null;
                        return End();
                    }
                    g.agent.SetDestination((source.ballPickupLocation ?? source.transform).position);
                    current = g.WaitUntilDestinaton(PickupArrival);
                    return true;
                case 2:
                    source!.RemoveBall();
                    g.animator?.ToggleBallAnimation(true);
                    current = g.reloadWait;
                    return true;
                case 3:
                    g.agent!.SetDestination((cannon!.ballDropPoint ?? cannon.transform).position);
                    current = g.WaitUntilDestinaton(DropArrival);
                    return true;
                case 4:
                    g.agent!.ResetPath();
                    // Never under the captain's hands.
                    current = g.captainAway;
                    return true;
                case 5:
                    current = g.reloadWait;
                    return true;
                case 6:
                    cannon!.Reload();
                    g.cannonToReload = null;
                    g.animator?.ToggleBallAnimation(false);
                    current = null;
                    return true;
                default:
                    return End();
            }
        }

        bool End()
        {
            current = null;
            cannon = null;
            source = null;
            step = int.MaxValue / 2;
            return false;
        }
    }

    IEnumerator CannonRoutine()
    {
        yield return null;
        var cannon = cannonToUse;
        if (cannon == null || agent == null) yield break;
        cannon.AcquireNewTarget();
        while (true)
        {
            if (!Battling()) break;
            if (!cannon.readyToShoot)
            {
                cannonToReload = cannon;
                cannon.isOccupied = false;
                yield return ReloadRoutine();
                cannon.isOccupied = true;
                // Still empty (no balls to be had, or it broke): give it up.
                if (!cannon.readyToShoot) break;
            }
            if (!Battling()) break;
            agent.SetDestination((cannon.usePoint ?? cannon.transform).position);
            yield return WaitUntilDestinaton(UseArrival);
            yield return AimWait;
            animator?.TriggerShootAnimation();
            shootAnimationFinished = false;
            yield return shotFired;
            cannon.Shoot(cannonDamage, false);
            yield return AfterShotWait;
        }
        LeaveCannon();
    }

    void LeaveCannon()
    {
        var cannon = cannonToUse;
        if (cannon == null) return;
        cannonToUse = null;
        cannon.BrokenEvent -= onCannonBreak;
        cannon.CannonLeft();
    }

    /// <summary>The manned cannon was knocked out: close by, he goes with it; further off he looks for other work.</summary>
    public void OnCannonBreak()
    {
        var cannon = cannonToUse;
        if (cannon == null) return;
        var point = (cannon.usePoint ?? cannon.transform).position;
        if (Vector3.Distance(transform.position, point) > BlastRadius)
        {
            ResetWorkingState();
            SetState(MemberState.Idle);
            return;
        }
        var engineAnimator = GetComponentInChildren<Animator>();
        if (engineAnimator != null) engineAnimator.enabled = false;
        if (animator != null) animator.enabled = false;
        GetComponentInChildren<RagdollExploder>()?.Explode(cannon.transform.position);
        CrewManager.instance?.CrewMemberDied(this);
        ResetWorkingState();
        enabled = false;
        Destroy(gameObject, DeathDestroyDelay);
    }

    void OnStateChanged(MemberState oldState, MemberState newState)
    {
        if (oldState == MemberState.Working) ResetWorkingState();
    }

    /// <summary>Lets go of everything held; a cannon is released exactly once however he leaves it.</summary>
    public void ResetWorkingState()
    {
        LeaveCannon();
        cannonToReload = null;
        animator?.ToggleBallAnimation(false);
        StopRoutine(workRoutine);
        workRoutine = null;
    }

    public override void SetLevel(int level) => cannonDamage = CannonDamageAt(level);
}
