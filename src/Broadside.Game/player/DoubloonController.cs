/*
 * Turns the coin's mesh about its vertical axis at a steady rate, a full turn every two seconds.
 */
using Broadside.Engine;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>A gold coin pickup that spins on the spot.</summary>
public sealed class DoubloonController : BaseCollectable
{
    public const float SpinRate = 180f;

    [Designer] public Transform? meshCradle;
    float angle;

    protected override void Awake()
    {
        base.Awake();
        // A random starting angle keeps neighbouring coins from turning in step.
        angle = Rng.Range(0, 360);
        Spin();
    }

    protected override void Update()
    {
        angle = (angle + SpinRate * Time.deltaTime) % 360f;
        Spin();
    }

    void Spin()
    {
        if (meshCradle != null) meshCradle.localRotation = Rotation.Euler(0f, angle, 0f);
    }
}
