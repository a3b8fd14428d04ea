using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Content.Prefabs.Characters;

namespace Broadside.Game.Combat;

/// <summary>
/// A gunner at an enemy cannon: walks in when the cannon opens fire, dies when it breaks. A dead
/// gunner is put away rather than destroyed, and his cannon re-arms him for its next start.
/// </summary>
public sealed class EnemyGunnerController : Behaviour
{
    public const float WalkInDistance = 6f;
    public const float WalkInDuration = 2f;
    public const float DestroyDelay = 3f;
    public const string ScaredParameter = "Scared";

    [Designer] public Animator? animator;
    [Designer] public RagdollExploder? exploder;
    public TweenRef appearTween;
    /// <summary>Put away after his death, free for his cannon to re-arm.</summary>
    public bool spare;
    bool dead, started;
    Action? onArrived, onPutAway;
    TweenRef putAwayTween;

    public bool isDead => dead;

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        exploder ??= GetComponentInChildren<RagdollExploder>(true);
        onArrived = Arrived;
        onPutAway = PutAway;
    }

    protected override void Start()
    {
        started = true;
        WalkIn();
    }

    void WalkIn()
    {
        var place = transform.position;
        transform.position = place - WalkInDistance * transform.forward;
        appearTween = Tween.Position(transform, place, WalkInDuration).SetEase(Ease.Linear).OnComplete(onArrived);
    }

    void Arrived()
    {
        appearTween = default;
        animator?.SetBool(ScaredParameter, true);
    }

    public void Die(Vector3 pos)
    {
        if (dead) return;
        dead = true;
        exploder?.Explode(pos);
        if (animator != null) animator.enabled = false;
        appearTween.Kill();
        appearTween = default;
        putAwayTween = Tween.DelayRef(DestroyDelay, onPutAway!);
    }

    void PutAway()
    {
        putAwayTween = default;
        if (!this.IsAlive()) return;
        spare = true;
        gameObject.SetActive(false);
    }

    /// <summary>
    /// Brings a put-away gunner back at his post, <paramref name="localPosition"/> and
    /// <paramref name="localRotation"/> under his cannon, standing and posed as a fresh copy, and
    /// walks him in again.
    /// </summary>
    public void Rearm(Vector3 localPosition, Quaternion localRotation)
    {
        putAwayTween.Kill();
        putAwayTween = default;
        dead = false;
        spare = false;
        if (exploder != null) CharacterRagdoll.Settle(exploder);
        transform.localPosition = localPosition;
        transform.localRotation = localRotation;
        gameObject.SetActive(true);
        if (animator != null)
        {
            animator.enabled = true;
            animator.SetBool(ScaredParameter, false);
            animator.Play(CharacterAnimations.Locomotion, 0);
        }
        // A copy that never woke walks in from its first Start.
        if (started) WalkIn();
    }
}
