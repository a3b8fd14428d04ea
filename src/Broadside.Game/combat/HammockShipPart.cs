using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;
using Broadside.Game.Crew;

namespace Broadside.Game.Combat;

/// <summary>A hammock: once bought it is one more berth, so the crew may grow by one.</summary>
public sealed class HammockShipPart : BaseShipPart
{
    const float PopDuration = 0.5f;

    [Designer] public Transform? mesh;

    protected override void Awake()
    {
        base.Awake();
        if (mesh != null) mesh.gameObject.SetActive(false);
    }

    protected override void PartEnabled()
    {
        CrewManager.instance?.AddHammock(this);
        if (mesh == null) return;
        var m = mesh;
        m.gameObject.SetActive(true);
        m.localScale = Vector3.Zero;
        Tween.To(() => m.localScale, s => m.localScale = s, Vector3.One, PopDuration).SetLink(m);
    }

    protected override void PartLoaded()
    {
        CrewManager.instance?.AddHammock(this);
        if (mesh != null) mesh.gameObject.SetActive(true);
    }

    // A hammock of a ship put away is no berth on the ship in use.
    protected override void OnDisable() => CrewManager.instance?.RemoveHammock(this);

    protected override void OnEnable()
    {
        if (isActive) CrewManager.instance?.AddHammock(this);
    }
}
