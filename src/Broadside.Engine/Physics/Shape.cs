using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

internal enum ShapeKind : byte { Sphere, Capsule, Box, Mesh }

/// <summary>
/// A collider's shape in world space. Boxes carry their axes and half extents; capsules their
/// core segment and radius. Mesh colliders also carry the box of their local bounds, used where
/// a mesh stands in as a solid (on a dynamic body, or against another mesh).
/// </summary>
internal struct Shape
{
    public ShapeKind kind;
    public Vector3 center;
    public Vector3 ax0, ax1, ax2;
    public Vector3 half;
    public float radius;
    public Vector3 p0, p1;

    public static Shape Sphere(Vector3 c, float r) => new() { kind = ShapeKind.Sphere, center = c, radius = r, p0 = c, p1 = c };

    public static Shape Box(Vector3 c, Quaternion rot, Vector3 half) => new()
    {
        kind = ShapeKind.Box, center = c, half = half,
        ax0 = Transform(UnitX, rot), ax1 = Transform(UnitY, rot), ax2 = Transform(UnitZ, rot),
    };

    public readonly Vector3 Axis(int i) => i == 0 ? ax0 : i == 1 ? ax1 : ax2;
    public readonly float Half(int i) => i == 0 ? half.X : i == 1 ? half.Y : half.Z;

    public readonly Shape AsBox()
    {
        var s = this;
        s.kind = ShapeKind.Box;
        return s;
    }

    public readonly void Aabb(out Vector3 min, out Vector3 max)
    {
        switch (kind)
        {
            case ShapeKind.Sphere:
                min = center - new Vector3(radius); max = center + new Vector3(radius);
                return;
            case ShapeKind.Capsule:
                min = Min(p0, p1) - new Vector3(radius); max = Max(p0, p1) + new Vector3(radius);
                return;
            default:
                var e = Abs(ax0) * half.X + Abs(ax1) * half.Y + Abs(ax2) * half.Z;
                min = center - e; max = center + e;
                return;
        }
    }

    public readonly Vector3 Corner(int i) =>
        center + ax0 * ((i & 1) != 0 ? half.X : -half.X) + ax1 * ((i & 2) != 0 ? half.Y : -half.Y) + ax2 * ((i & 4) != 0 ? half.Z : -half.Z);
}
