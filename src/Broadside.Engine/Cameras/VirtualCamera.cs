using System.Numerics;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Cameras;

/// <summary>
/// A place the real camera can be. Its own transform is the pose; with <see cref="follow"/> it
/// sits at the target plus <see cref="followOffset"/> (world axes), with <see cref="lookAt"/> it
/// aims at that target. The <see cref="CameraBrain"/> shows the enabled one of highest priority.
/// </summary>
/// <remarks>Runs its LateUpdate after ordinary movers and before the brain, so it sees where its targets ended up.</remarks>
[ExecutionOrder(9000)]
public sealed class VirtualCamera : Behaviour
{
    [Designer] int priorityValue = 10;
    [Designer] public Transform? follow;
    [Designer] public Vector3 followOffset = new(0f, 6f, -12f);
    [Designer] public Transform? lookAt;
    /// <summary>Vertical, degrees.</summary>
    [Designer] public float fieldOfView = 50f;
    /// <summary>Seconds the brain takes to blend to this camera when it goes live; 0 cuts, negative uses the brain's default.</summary>
    [Designer] public float blendInTime = 1f;
    [Designer] public Ease blendInEase = Ease.InOutCubic;

    static readonly SlotList<VirtualCamera> enabledCameras = new(static c => ref c.listSlot);
    static long lastStamp;
    int listSlot = -1;

    /// <summary>Which of two equal priorities wins: the higher stamp, taken on enable and on every raise.</summary>
    internal long stamp;

    /// <summary>Enabled virtual cameras on active objects, in no particular order.</summary>
    public static IReadOnlyList<VirtualCamera> Enabled => enabledCameras.Items;

    /// <summary>Higher wins. Raising it also wins ties against cameras raised or enabled earlier.</summary>
    public int priority
    {
        get => priorityValue;
        set
        {
            if (value > priorityValue) stamp = ++lastStamp;
            priorityValue = value;
        }
    }

    /// <summary>Wins ties against every camera of the same priority, without changing the priority.</summary>
    public void Prioritize() => stamp = ++lastStamp;

    /// <summary>True while some brain shows this camera (or is blending towards it).</summary>
    public bool isLive => CameraBrain.IsLiveAnywhere(this);

    /// <summary>The pose as it stands now; call after <see cref="UpdatePose"/> for this frame's follow targets.</summary>
    public CameraPose pose => new(transform.position, transform.rotation, fieldOfView);

    /// <summary>Places and aims the camera from its follow and look-at targets.</summary>
    public void UpdatePose()
    {
        var t = transform;
        if (follow) t.position = follow!.position + followOffset;
        if (lookAt)
        {
            var dir = lookAt!.position - t.position;
            if (dir.LengthSquared() > 1e-10f) t.rotation = Rotation.LookRotation(dir, Vector3.UnitY);
        }
    }

    protected internal override void OnEnable()
    {
        stamp = ++lastStamp;
        enabledCameras.Add(this);
    }

    protected internal override void OnDisable() => enabledCameras.Remove(this);

    protected internal override void LateUpdate() => UpdatePose();
}
