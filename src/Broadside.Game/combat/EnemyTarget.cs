using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A hit zone on an enemy ship: a hull section, a mast or a cannon.</summary>
public sealed class EnemyTarget : Behaviour
{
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

    public event Action? BrokenEvent;
    public event Action? RepairEvent;

    /// <summary>Answers whether the zone is broken after the hit.</summary>
    public bool TakeDamage(float damage) => broken;
    public void SetHealth(float health) => currentHealth = health;
    public void Repair() { }
}
