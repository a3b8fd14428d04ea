/*
 * Listens for damage on the unit found above it in the hierarchy and sets the fill from current
 * over maximum health at each hit. Health is not polled, so a change that raises no damage event
 * leaves the bar as it was.
 */
using System.Numerics;
using Broadside.Engine.Cameras;
using Broadside.Engine.Scenes;
using Broadside.Engine.UI;
using Broadside.Game.Combat;

namespace Broadside.Game.Presentation;

/// <summary>A unit's health bar in the world: filled to its share of health and turned to the camera.</summary>
public sealed class HealthBarController : Behaviour
{
    [Designer] public Image? fillImage;
    public BaseUnit? owner;

    protected override void Start()
    {
        owner = GetComponentInParent<BaseUnit>(includeInactive: true);
        if (owner != null) owner.UnitDamagedEvent += OnUnitDamage;
        if (fillImage != null) fillImage.fillAmount = 1f;
    }

    protected override void OnDestroy()
    {
        if (owner != null) owner.UnitDamagedEvent -= OnUnitDamage;
    }

    public void OnUnitDamage(BaseUnit unit, float damage, Vector3 origin)
    {
        if (fillImage != null && unit.maxHealth > 0f) fillImage.fillAmount = unit.currentHealth / unit.maxHealth;
    }

    protected override void LateUpdate()
    {
        // Copies the camera's direction instead of aiming at its position, so the bars stay
        // parallel to one another.
        var cam = CameraManager.instance?.mainCam ?? Camera.main;
        if (cam != null) transform.forward = -cam.transform.forward;
    }
}
