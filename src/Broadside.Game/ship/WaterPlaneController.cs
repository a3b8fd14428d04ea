using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Presentation;

namespace Broadside.Game.Ship;

/// <summary>Keeps the sea surface under the captain while it moves with the world.</summary>
public sealed class WaterPlaneController : MonoSingleton<WaterPlaneController>
{
    [Designer] public Transform? waterCradle;
    [Designer] public Transform? boxCradle;
    [Designer] public VorlaMaterialOverrider? boxOverrider;

    protected override void Awake()
    {
        base.Awake();
        waterCradle?.gameObject.SetActive(true);
        boxCradle?.gameObject.SetActive(false);
    }

    public float GetWaterLimit() => waterCradle?.position.Y ?? 0f;

    protected override void LateUpdate()
    {
        var captain = PlayerController.instance;
        var world = WorldTransform.instance;
        if (captain == null || world == null) return;
        var local = world.ToLocalPoint(captain.transform.position);
        transform.localPosition = new Vector3(local.X, 0f, local.Z);
    }

    /// <summary>Debug backdrops: any colour but the default swaps the sea for a flat tinted box.</summary>
    public void SetDebugColor(Broadside.Engine.Color? color)
    {
        bool plain = color == null;
        waterCradle?.gameObject.SetActive(plain);
        boxCradle?.gameObject.SetActive(!plain);
        if (color is { } c && boxOverrider != null)
        {
            boxOverrider.SetPulseColor(c);
            boxOverrider.SetPulse(1f);
        }
    }
}
