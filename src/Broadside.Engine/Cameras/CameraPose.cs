using System.Numerics;

namespace Broadside.Engine.Cameras;

/// <summary>Where a camera is, where it looks and how wide it sees.</summary>
public struct CameraPose
{
    public Vector3 position;
    public Quaternion rotation;
    /// <summary>Vertical, degrees.</summary>
    public float fieldOfView;

    public CameraPose(Vector3 position, Quaternion rotation, float fieldOfView)
    {
        this.position = position;
        this.rotation = rotation;
        this.fieldOfView = fieldOfView;
    }

    /// <summary>Straight-line position, shortest-arc rotation, linear field of view.</summary>
    public static CameraPose Lerp(in CameraPose from, in CameraPose to, float t)
    {
        if (t <= 0f) return from;
        if (t >= 1f) return to;
        return new CameraPose(
            Vector3.Lerp(from.position, to.position, t),
            Quaternion.Normalize(Quaternion.Slerp(from.rotation, to.rotation, t)),
            from.fieldOfView + (to.fieldOfView - from.fieldOfView) * t);
    }

    public override readonly string ToString() => $"Pose({position}, {Rotation.ToEuler(rotation)}, fov {fieldOfView:0.##})";
}
