using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>A gold coin standing on its edge, spinning, worth its amount in doubloons.</summary>
public sealed class DoubloonController : BaseCollectable
{
    public const float SpinSpeed = 180f;

    [Designer] public Transform? meshCradle;
    float yaw;

    protected override void Awake()
    {
        base.Awake();
        yaw = Rng.Range(0, 360);
        Spin();
    }

    protected override void Update()
    {
        yaw = (yaw + SpinSpeed * Time.deltaTime) % 360f;
        Spin();
    }

    void Spin()
    {
        if (meshCradle != null) meshCradle.localRotation = Rotation.Euler(0f, yaw, 0f);
    }
}
