/*
 * Holds a sphere's centre and radius in local space; Build turns them into the world-space shape,
 * whose scaled radius Volume then reads.
 */
using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>A sphere around <see cref="center"/>; the radius scales with the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 sphereCenter;
    float sphereRadius = 0.5f;

    public Vector3 center
    {
        get => sphereCenter;
        set { sphereCenter = value; SettingsChanged(); }
    }

    public float radius
    {
        get => sphereRadius;
        set { sphereRadius = MathF.Max(0f, value); SettingsChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Build(Transform t)
    {
        var m = t.localToWorldMatrix;
        // The sphere stays round under uneven scale: radius 0.5 at scale (1, 3, 2) becomes 1.5.
        shape = Shape.Sphere(Vector3.Transform(sphereCenter, m), sphereRadius * MaxAbs(t.lossyScale));
        shape.ax0 = Vector3.UnitX; shape.ax1 = Vector3.UnitY; shape.ax2 = Vector3.UnitZ;
        // Reads the radius set just above, so it must follow that assignment; a sphere needs no
        // rotated axes.
        shape.half = new Vector3(shape.radius);
    }

    /// <summary>
    /// Uses the built radius, so the result includes scale and is only as current as the last
    /// Build.
    /// </summary>
    internal override float Volume() => 4f / 3f * MathF.PI * shape.radius * shape.radius * shape.radius;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (SphereCollider)source;
        // Copies the fields directly, so SettingsChanged is not raised through the setters.
        sphereCenter = s.sphereCenter;
        sphereRadius = s.sphereRadius;
    }
}
