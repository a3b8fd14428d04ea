/*
 * Keeps the enemy captain in his talking animation from Start until Die, which shuts off his
 * collider and animators, sets off the ragdoll and schedules the object's removal.
 */
using Broadside.Engine.Animation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>The enemy captain on his deck; the captain's ball knocks him overboard.</summary>
public sealed class EnemyCaptainController : Behaviour
{
    public const float DestroyDelay = 3f;
    public const string TalkingParameter = "Talking";

    [Designer] public Collider? cldr;
    public Animator? animator;
    public RagdollExploder? exploder;
    public Animator? anim;

    protected override void Awake()
    {
        animator = GetComponentInChildren<Animator>(true);
        // Unlike the search above, this one skips inactive children, so it may find another
        // animator or none; Die switches off both.
        anim = GetComponentInChildren<Animator>();
        exploder = GetComponentInChildren<RagdollExploder>(true);
        cldr ??= GetComponentInChildren<Collider>(true);
    }

    protected override void Start() => animator?.SetBool(TalkingParameter, true);

    /// <summary>Works once: the collider going off is what marks him dead.</summary>
    public void Die()
    {
        // Without a collider the captain cannot die, since this returns before anything else
        // happens.
        if (cldr == null || !cldr.enabled) return;
        cldr.enabled = false;
        // The point passed is one unit ahead of him.
        exploder?.Explode(transform.position + transform.forward);
        if (anim != null) anim.enabled = false;
        if (animator != null) animator.enabled = false;
        Destroy(gameObject, DestroyDelay);
    }
}
