using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A hit zone of the player ship; all enemy fire lands on one.</summary>
public abstract class BaseRepairTarget : Behaviour
{
    [Designer] public ParticleSystem? damageEffect;
    [Designer] public Transform? repairPoint;
    public float maxHealth;
    public float damageSoaked;
    public bool exposed;
    public bool broken;
    public bool onLower;
    public bool onLeft;

    public virtual bool TakeDamage(float damage) => false;
    public abstract void Break();
    public abstract void Repair();
    public abstract void IncreaseExposure();
    public void SetPartHealth(float health) => maxHealth = health;
    public void RepairPart() { }
}
