using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>Anything with health that swords can hit: the captain and the bandits.</summary>
public abstract class BaseUnit : Behaviour
{
    public delegate void UnitDamaged(BaseUnit unit, float damage, Vector3 origin);

    [Designer] public float maxHealth = 100f;
    public float currentHealth;
    public bool isDead;

    /// <summary>Every hit on a living unit, after its health is lowered.</summary>
    public event UnitDamaged? UnitDamagedEvent;

    /// <summary>Once, when the health reaches zero.</summary>
    public event Action<BaseUnit>? UnitDiedEvent;

    protected override void Awake() => currentHealth = maxHealth;

    public virtual bool IsValidTarget() => !isDead;

    public float GetCurrentHealth() => currentHealth;

    /// <summary>Lowers the health; answers whether the unit is (now or already) dead.</summary>
    public bool TakeDamage(float damage, Vector3 origin)
    {
        if (isDead) return true;
        currentHealth -= damage;
        UnitDamagedEvent?.Invoke(this, damage, origin);
        if (currentHealth > 0f) return false;
        // Marked dead before the event so listeners that hit it again see a dead unit.
        isDead = true;
        UnitDiedEvent?.Invoke(this);
        return true;
    }

    public void ResetState()
    {
        isDead = false;
        currentHealth = maxHealth;
    }
}
