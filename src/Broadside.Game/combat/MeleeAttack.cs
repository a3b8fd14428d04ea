using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Sdk;
using Broadside.Game.Core;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using PhysicsQuery = Broadside.Engine.Physics.Physics;

namespace Broadside.Game.Combat;

/// <summary>
/// A unit's sword: it senses a living unit in a cone in front of its owner, starts the swing, and
/// while the swing's hit window is open damages every unit inside the attack box once.
/// </summary>
public sealed class MeleeAttack : Behaviour
{
    /// <summary>The sword stays out this many cooldowns after a swing starts.</summary>
    public const float SwordShowFactor = 1.5f;
    public const float MinSensorCooldown = 0.5f;

    [Designer] public int hitableMask;
    // From the balance (melee.json), set by the prefab that builds the unit.
    [Designer] public float sensorCooldown;
    [Designer] public float range;
    [Designer] public float angleLimit;
    [Designer] public float damage;
    [Designer] public bool alwaysShowSword;
    [Designer] public GameObject? sword;
    [Designer] public Transform? attackTransform;
    [Designer] public CharacterAnimator? characterAnimator;

    public CrewAnimationEvents? animationEvents;
    public bool canAttack;
    public float lastSensorTimestamp = float.NegativeInfinity;
    public readonly List<BaseUnit> damagedHitables = new(10);
    public readonly Collider[] attackColliders = new Collider[10];
    public readonly Collider[] sensorColliders = new Collider[3];

    /// <summary>The unit this sword belongs to; it never hits itself.</summary>
    BaseUnit? owner;

    protected override void Awake()
    {
        // A cooldown below half a second would swing before the last swing's window closed.
        sensorCooldown = MathF.Max(sensorCooldown, MinSensorCooldown);
        angleLimit = Math.Clamp(angleLimit, 10f, 360f);
        owner = GetComponent<BaseUnit>();
        animationEvents = GetComponentInChildren<CrewAnimationEvents>(true);
        if (animationEvents != null)
        {
            animationEvents.AttackAnimationStartedEvent += OnAttackStarted;
            animationEvents.AttackAnimationFinishedEvent += OnAttackFinished;
            animationEvents.AttackStanceFinishedEvent += OnStanceFinished;
        }
        sword?.SetActive(alwaysShowSword);
    }

    protected override void OnDestroy()
    {
        if (animationEvents == null) return;
        animationEvents.AttackAnimationStartedEvent -= OnAttackStarted;
        animationEvents.AttackAnimationFinishedEvent -= OnAttackFinished;
        animationEvents.AttackStanceFinishedEvent -= OnStanceFinished;
    }

    // A disabled sword (a dead or fainted owner) must not keep a window open for its next life.
    protected override void OnDisable() => canAttack = false;

    protected override void Update()
    {
        if (GameManager.instance is { isLevelActive: false }) return;
        float now = Time.time;
        if (now - lastSensorTimestamp > sensorCooldown) SenseTargets(now);
        if (canAttack) PerformAttack();
        if (!alwaysShowSword && sword != null && sword.activeSelf && now > lastSensorTimestamp + SwordShowFactor * sensorCooldown)
            sword.SetActive(false);
    }

    void SenseTargets(float now)
    {
        var origin = transform.position;
        int n = PhysicsQuery.OverlapSphereNonAlloc(origin, range, sensorColliders, hitableMask, QueryTriggerInteraction.Collide);
        for (int i = 0; i < n; i++)
        {
            if (!TryGetHitable(sensorColliders[i], origin)) continue;
            canAttack = false;
            lastSensorTimestamp = now;
            characterAnimator?.AnimateAttack();
            damagedHitables.Clear();
            sword?.SetActive(true);
            break;
        }
        System.Array.Clear(sensorColliders);
    }

    /// <summary>A living unit other than the owner, inside the cone in front of the owner.</summary>
    bool TryGetHitable(Collider collider, Vector3 origin)
    {
        var unit = UnitOf(collider);
        if (unit == null) return false;
        var to = unit.transform.position - origin;
        if (to.LengthSquared() < 1e-8f) return true;
        return Angle(transform.forward, to) < angleLimit * 0.5f;
    }

    BaseUnit? UnitOf(Collider collider)
    {
        var body = collider.attachedRigidbody;
        if (body == null) return null;
        var unit = body.gameObject.GetComponent<BaseUnit>();
        return unit != null && unit != owner && unit.IsValidTarget() ? unit : null;
    }

    /// <summary>The unsigned angle between two directions, in degrees.</summary>
    public static float Angle(Vector3 a, Vector3 b)
    {
        float d = MathF.Sqrt(a.LengthSquared() * b.LengthSquared());
        if (d < 1e-12f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(a, b) / d, -1f, 1f)) * Mathf.Rad2Deg;
    }

    void PerformAttack()
    {
        var box = attackTransform ?? transform;
        int n = PhysicsQuery.OverlapBoxNonAlloc(box.position, box.lossyScale * 0.5f, attackColliders, box.rotation, hitableMask,
            QueryTriggerInteraction.Collide);
        var origin = transform.position;
        for (int i = 0; i < n; i++)
        {
            var unit = UnitOf(attackColliders[i]);
            if (unit == null || damagedHitables.Contains(unit)) continue;
            // Listed before the hit: a unit whose death handlers touch this sword is still counted once.
            damagedHitables.Add(unit);
            unit.TakeDamage(damage, origin);
            Haptics.Impact(HapticImpact.Medium);
        }
        System.Array.Clear(attackColliders);
    }

    public void OnAttackStarted() => canAttack = true;
    public void OnAttackFinished() => canAttack = false;
    public void OnStanceFinished() { }
}
