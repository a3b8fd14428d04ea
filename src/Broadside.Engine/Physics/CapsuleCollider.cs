/*
 * Turns local capsule settings into a world segment with a radius around it. Setters validate or
 * clamp, then call SettingsChanged so that the next RefreshShape runs Build. Volume works from the
 * world shape, so Build must have run first.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z). The height scales with that axis, the radius
/// with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 capsuleCenter;
    float capsuleRadius = 0.5f;
    float capsuleHeight = 2f;
    int axis = 1;

    public Vector3 center
    {
        get => capsuleCenter;
        set { capsuleCenter = value; SettingsChanged(); }
    }

    public float radius
    {
        get => capsuleRadius;
        set { capsuleRadius = MathF.Max(0f, value); SettingsChanged(); }
    }

    public float height
    {
        get => capsuleHeight;
        set { capsuleHeight = MathF.Max(0f, value); SettingsChanged(); }
    }

    public int direction
    {
        get => axis;
        set
        {
            // The cast turns negatives into huge values, so one comparison rejects both ends of
            // the range.
            if ((uint)value > 2u) throw new ArgumentOutOfRangeException(nameof(value), "A capsule runs along x (0), y (1) or z (2).");
            axis = value;
            SettingsChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void Build(Transform t)
    {
        var m = t.localToWorldMatrix;
        var s = Vector3.Abs(t.lossyScale);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = capsuleRadius * across;
        // Half the distance between the cap centers: height 2 and radius 0.5 at scale 1 give 0.5.
        // A height below the diameter clamps to 0, leaving a sphere of radius r.
        float halfCore = MathF.Max(0f, capsuleHeight * along * 0.5f - r);
        var rot = t.rotation;
        var c = Vector3.Transform(capsuleCenter, m);
        var dir = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, rot);
        // The zero-sized box only supplies the pose; kind, radius, end points and half extents are
        // set below.
        shape = Shape.Box(c, rot, Vector3.Zero);
        shape.kind = ShapeKind.Capsule;
        shape.radius = r;
        shape.p0 = c - dir * halfCore;
        shape.p1 = c + dir * halfCore;
        // Half extents in the capsule's own axes, caps included: the default settings at scale 1
        // give (0.5, 1, 0.5).
        var h = new Vector3(r);
        if (axis == 0) h.X += halfCore; else if (axis == 1) h.Y += halfCore; else h.Z += halfCore;
        shape.half = h;
    }

    internal override float Volume()
    {
        // A cylinder between the cap centers plus one whole sphere for both caps; with len 0 only
        // the sphere remains.
        float r = shape.radius, len = (shape.p1 - shape.p0).Length();
        return MathF.PI * r * r * len + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (CapsuleCollider)source;
        capsuleCenter = s.capsuleCenter;
        capsuleRadius = s.capsuleRadius;
        capsuleHeight = s.capsuleHeight;
        axis = s.axis;
    }
}
