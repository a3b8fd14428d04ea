namespace Broadside.Game.Combat;

/// <summary>
/// The zone of a deck cannon. It soaks nothing and costs the ship no health: a hit knocks the
/// gunner off the cannon.
/// </summary>
public sealed class CannonRepairTarget : BaseRepairTarget
{
    public CannonShipPart? cannon;

    protected override void Awake()
    {
        base.Awake();
        cannon = GetComponentInParent<CannonShipPart>();
    }

    public override bool TakeDamage(float damage)
    {
        if (broken) return false;
        damageSoaked = 0f;
        Break();
        return true;
    }

    public override void Break() => cannon?.Break();
    public override void Repair() { }
    public override void IncreaseExposure() { }
}
