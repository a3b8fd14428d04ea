using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Game.Combat;

/// <summary>A part that only has to be seen once bought: a kitchen's stove, a stand still waiting for its work.</summary>
public class DummyShipPart : BaseShipPart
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
        if (mesh == null) return;
        var m = mesh;
        m.gameObject.SetActive(true);
        m.localScale = Vector3.Zero;
        Tween.LocalScale(m, Vector3.One, PopDuration);
    }

    protected override void PartLoaded()
    {
        if (mesh != null) mesh.gameObject.SetActive(true);
    }
}
