/*
 * Runs a timed repair as a small state machine: trigger contacts choose one exposed zone, and
 * LateUpdate starts, resets, drops or completes the count on it. A null repairTarget means idle, a
 * target without repairing means waiting for the captain to stand still, and both together mean
 * the count is running. Forget ends the visit to the zone, while LeaveRepairState resets only the
 * count.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;
using Broadside.Game.Core;

namespace Broadside.Game.Player;

/// <summary>
/// The captain mends an exposed zone by standing still in it; the ring at his feet fills over
/// <see cref="repairTime"/>. Moving restarts the count.
/// </summary>
public sealed class RepairController : Behaviour
{
    static readonly Quaternion FlatOnDeck = Rotation.Euler(90f, 0f, 0f);

    [Designer] public Transform? ringCradle;
    [Designer] public Image? fillImage;
    [Designer] public float repairTime;
    public CharacterAnimator? characterAnimator;
    public AgentMover? agent;
    public BaseRepairTarget? repairTarget;
    public float repairStartTimestamp;
    public bool repairing;

    protected override void Awake()
    {
        characterAnimator = GetComponent<CharacterAnimator>();
        agent = GetComponent<AgentMover>();
        SetFill(0f);
        ShowRing(false);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // The first exposed zone is kept: entering another while it is held changes nothing.
        if (repairTarget != null) return;
        if (!VorlaUtilities.TryGetRigidbodyComponent<BaseRepairTarget>(other, out var zone) || !zone!.exposed) return;
        repairTarget = zone;
        ShowRing(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (repairTarget == null) return;
        if (!VorlaUtilities.TryGetRigidbodyComponent<BaseRepairTarget>(other, out var zone) || zone != repairTarget) return;
        Forget();
    }

    protected override void LateUpdate()
    {
        if (repairTarget == null) return;
        if (ringCradle != null) ringCradle.rotation = FlatOnDeck;
        bool moving = agent != null && agent.IsMoving();
        if (!repairing)
        {
            if (moving) return;
            repairing = true;
            repairStartTimestamp = (float)Time.time;
            characterAnimator?.SetRepairAnimation();
            return;
        }
        if (moving)
        {
            // The zone stays chosen: the count starts again once he stands still.
            LeaveRepairState();
            return;
        }
        if (!repairTarget.exposed)
        {
            // Someone else mended it first.
            Forget();
            return;
        }
        // With a repairTime of 2, half a second of standing gives 0.25. The zone is mended on the
        // first frame past 1.
        float progress = ((float)Time.time - repairStartTimestamp) / repairTime;
        SetFill(progress);
        if (progress <= 1f) return;
        // Must come before Forget, which clears repairTarget.
        repairTarget.RepairPart();
        Forget();
    }

    void Forget()
    {
        repairTarget = null;
        ShowRing(false);
        LeaveRepairState();
    }

    void LeaveRepairState()
    {
        SetFill(0f);
        // Walking straight through a zone reaches this with no repair begun, and then the movement
        // animation must not be asked for again.
        if (!repairing) return;
        repairing = false;
        characterAnimator?.ReturnToMovementAnimation();
    }

    void SetFill(float amount)
    {
        if (fillImage != null) fillImage.fillAmount = Math.Clamp(amount, 0f, 1f);
    }

    void ShowRing(bool shown)
    {
        // The cradle may be this component's own transform; hiding that would switch off the
        // object this runs on.
        if (ringCradle != null && ringCradle != transform) ringCradle.gameObject.SetActive(shown);
    }
}
