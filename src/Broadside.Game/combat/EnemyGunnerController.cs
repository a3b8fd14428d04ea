using System.Numerics;
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Game.Combat;

/// <summary>A gunner at an enemy cannon: walks in when the cannon opens fire, dies when it breaks.</summary>
public sealed class EnemyGunnerController : Behaviour
{
    public const float WalkInDistance = 6f;
    public const float WalkInDuration = 2f;
    public const float DestroyDelay = 3f;
    public const string ScaredParameter = "Scared";

    [Designer] public Animator? animator;
    [Designer] public RagdollExploder? exploder;
    public TweenRef appearTween;
    bool dead;
    Action? onArrived;

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(true);
        exploder ??= GetComponentInChildren<RagdollExploder>(true);
    }

    protected override void Start()
    {
        var place = transform.position;
        transform.position = place - WalkInDistance * transform.forward;
        onArrived = Arrived;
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
        Destroy(gameObject, DestroyDelay);
    }
}
