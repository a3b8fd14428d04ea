using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Game.Combat;

/// <summary>A part that only has to be seen once bought: hammocks, stations still waiting for their work.</summary>
public sealed class DummyShipPart : BaseShipPart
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
        Tween.To(() => m.localScale, s => m.localScale = s, Vector3.One, PopDuration).SetLink(m);
    }

    protected override void PartLoaded()
    {
        if (mesh != null) mesh.gameObject.SetActive(true);
    }
}
