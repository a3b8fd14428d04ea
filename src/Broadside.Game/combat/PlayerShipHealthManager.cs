using Broadside.Game.Core;

namespace Broadside.Game.Combat;

/// <summary>The player ship's health and the zones enemy fire and repairers pick from.</summary>
public sealed class PlayerShipHealthManager : MonoSingleton<PlayerShipHealthManager>
{
    public float maxHealth;
    public float currentHealth;
    public bool invulnerable;
    public bool dead;

    public BaseRepairTarget? RequestIntactTargetForShooting() => null;
    public BaseRepairTarget? RequestTargetForRepairing() => null;
    public void PartExposed(BaseRepairTarget target) { }
    public void TakeDamage(float damage) { }
}
