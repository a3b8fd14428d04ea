/*
 * Turns a local center and size into an oriented world box. Setters store the value and call
 * SettingsChanged, which makes the next RefreshShape run Build; Volume reads the shape Build left
 * behind.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 boxCenter;
    Vector3 boxSize = Vector3.One;

    public Vector3 center
    {
        get => boxCenter;
        set { boxCenter = value; SettingsChanged(); }
    }

    public Vector3 size
    {
        get => boxSize;
        set { boxSize = value; SettingsChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Build(Transform t)
    {
        var m = t.localToWorldMatrix;
        var s = Vector3.Abs(t.lossyScale);
        // Abs keeps the half extents non-negative under a negative size or mirrored scale: size
        // (2, 2, 2) at scale (-3, 1, 1) gives (3, 1, 1).
        shape = Shape.Box(Vector3.Transform(boxCenter, m), t.rotation, Vector3.Abs(boxSize) * s * 0.5f);
    }

    internal override float Volume() => 8f * shape.half.X * shape.half.Y * shape.half.Z;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (BoxCollider)source;
        boxCenter = s.boxCenter;
        boxSize = s.boxSize;
    }
}
