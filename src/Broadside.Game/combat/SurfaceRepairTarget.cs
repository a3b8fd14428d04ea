using Broadside.Engine.Particles;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>A hull, deck or mast zone: soaks its share of the ship's health and shows the damage.</summary>
public sealed class SurfaceRepairTarget : BaseRepairTarget
{
    [Designer] public ParticleSystem? hitEffect;
    [Designer] public ParticleSystem? repairEffect;
    public VisualDamageController? visualDamage;

    protected override void Awake()
    {
        base.Awake();
        visualDamage = GetComponentInChildren<VisualDamageController>(true);
    }

    public override void IncreaseExposure()
    {
        visualDamage?.LevelUp();
        hitEffect?.Play(true);
    }

    public override void Break() => IncreaseExposure();

    public override void Repair()
    {
        visualDamage?.ResetVisual();
        repairEffect?.Play(true);
    }
}
