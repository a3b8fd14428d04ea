using Broadside.Engine;
using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A hit zone on an enemy ship: a hull section, a mast or a cannon.</summary>
public sealed class EnemyTarget : Behaviour
{
    /// <summary>A broken cannon zone comes back after this long without a hit.</summary>
    public const float RepairDelay = 2f;
    public static readonly Color DamageColor = new(1f, 0.3f, 0.3f, 1f);
    /// <summary>Hits this small show no number: a captain's ball breaking a cannon lands a 0.</summary>
    const float IndicatorThreshold = 0.1f;

    [Designer] public ParticleSystem? hitEffect;
    [Designer] public bool showMeshOnBreak;
    [Designer] public bool isCannonTarget;
    public float currentHealth;
    public bool onLeft;
    public bool onLower;
    public bool broken;
    public VisualDamageController? visualDamage;
    public ShipBattleVoyage? voyage;
    public EnemyShipController? enemyShip;
    public DamageIndicator? damageIndicator;
    public float repairTimestamp;
    /// <summary>The self-repair wait is running (checked every frame rather than as a routine: no garbage per break).</summary>
    public bool repairPending;

    public event Action? BrokenEvent;
    public event Action? RepairEvent;

    protected override void Awake()
    {
        visualDamage = GetComponentInChildren<VisualDamageController>(true);
        damageIndicator = GetComponentInChildren<DamageIndicator>(true);
        enemyShip = GetComponentInParent<EnemyShipController>(true);
        var limit = enemyShip?.lowerLimit;
        if (limit == null) return;
        var p = transform.position;
        var l = limit.position;
        onLeft = p.X < l.X;
        onLower = p.Y < l.Y;
    }

    /// <summary>Answers whether the zone is broken after the hit.</summary>
    public bool TakeDamage(float damage)
    {
        // Every hit, even on a broken zone, puts a cannon's return off.
        repairTimestamp = Time.time + RepairDelay;
        if (showMeshOnBreak) visualDamage?.LevelUp();
        if (broken) return true;

        voyage ??= GetComponentInParent<ShipBattleVoyage>(true);
        currentHealth -= damage;
        if (damage > IndicatorThreshold) damageIndicator?.Show(damage, DamageColor);
        if (currentHealth <= 0f)
        {
            broken = true;
            voyage?.enemyTargetController?.RemoveBrokenTarget(this);
            if (isCannonTarget) repairPending = true;
            BrokenEvent?.Invoke();
        }
        voyage?.TakeDamage(damage);
        hitEffect?.Play();
        return broken;
    }

    public void SetHealth(float health) => currentHealth = health;

    protected override void Update()
    {
        if (!repairPending || Time.time <= repairTimestamp) return;
        repairPending = false;
        Repair();
    }

    /// <summary>Back in the fight with the health it had: the next hit breaks it again.</summary>
    public void Repair()
    {
        repairPending = false;
        if (!broken) return;
        broken = false;
        if (showMeshOnBreak) visualDamage?.ResetVisual();
        voyage?.enemyTargetController?.AddRepairedTarget(this);
        RepairEvent?.Invoke();
    }
}
