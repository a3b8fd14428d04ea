/*
 * Finds where a ray or a moving sphere first meets one collider. Raycast solves spheres, capsules
 * and boxes directly and sends meshes through their triangle tree in mesh space. SphereCast works
 * in world space, running Advance once on a simple shape or once per gathered triangle of a mesh.
 * Directions are expected to be of unit length, since Advance adds distances straight onto t.
 * Outputs are meaningful only when the result is true.
 */
using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

// Rays and swept spheres against one collider.
internal static partial class Narrow
{
    public static bool Raycast(Collider c, Vector3 o, Vector3 d, float maxT, bool backfaces, out float t, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        ref var s = ref c.shape;
        bool hit;
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                hit = Geometry.RaySphere(o, d, s.center, s.radius, out t);
                normal = hit ? Normalize(o + d * t - s.center) : default;
                break;
            case ShapeKind.Capsule:
                hit = Geometry.RayCapsule(o, d, s.p0, s.p1, s.radius, out t, out normal);
                break;
            case ShapeKind.Box:
                hit = Geometry.RayBox(o, d, s, out t, out normal);
                break;
            default:
                return RaycastMesh((MeshCollider)c, o, d, maxT, backfaces, out t, out normal, out triangle);
        }
        // The primitive tests are not given maxT, so the limit is applied here; on a false result
        // t may still hold a hit beyond it.
        return hit && t <= maxT;
    }

    static bool RaycastMesh(MeshCollider m, Vector3 o, Vector3 d, float maxT, bool backfaces, out float t, out Vector3 normal, out int triangle)
    {
        t = 0f; normal = default; triangle = -1;
        var tree = m.Tree;
        if (tree == null) return false;
        // In mesh space the ray keeps its parameter, so distances need no conversion.
        var lo = Transform(o, m.toLocal);
        // The direction is deliberately not normalized. Under a scale of 2, (1, 0, 0) becomes
        // (0.5, 0, 0), and a face at local x = 3 is met at t = 6, which is its world distance.
        var ld = TransformNormal(d, m.toLocal);
        if (!tree.Raycast(lo, ld, maxT, backfaces, m.frontSign, out t, out int k, out bool front)) return false;
        tree.Triangle(k, out var a, out var b, out var c);
        // Normals transform by the inverse transpose, which keeps them perpendicular under uneven
        // scale. The factor frontSign makes the result follow the winding of the triangle as
        // mirrored into the world.
        var n = TransformNormal(Cross(b - a, c - a), Matrix4x4.Transpose(m.toLocal)) * m.frontSign;
        n = n.LengthSquared() > 1e-20f ? Normalize(n) : -d;
        normal = front ? n : -n;
        triangle = tree.SourceIndex(k);
        return true;
    }

    /// <summary>
    /// Sweeps a sphere against a collider by conservative advancement (step by the gap, which
    /// can never overshoot). A sphere that starts touching the collider does not hit it.
    /// </summary>
    public static bool SphereCast(Collider c, Vector3 o, Vector3 d, float radius, float maxT, out float t, out Vector3 point, out Vector3 normal, out int triangle)
    {
        triangle = -1;
        if (c.shape.kind != ShapeKind.Mesh) return Advance(new ShapeTarget(c.shape), o, d, radius, maxT, out t, out point, out normal);
        t = maxT; point = default; normal = default;
        var m = (MeshCollider)c;
        var list = Tris;
        var end = o + d * maxT;
        // Gathers triangles near the box around the whole sweep. The entries from first on belong
        // to this call and are removed again below.
        int first = GatherTriangles(m, Min(o, end) - new Vector3(radius), Max(o, end) + new Vector3(radius), list);
        bool found = false, startsInside = false;
        for (int i = first; i < list.Count; i++)
        {
            WorldTriangle(m, list[i], out var a, out var b, out var cc);
            // One triangle touched at the start cancels the whole cast, including hits already
            // found on others.
            if ((Geometry.ClosestOnTriangle(o, a, b, cc) - o).LengthSquared() <= radius * radius) { startsInside = true; break; }
            // The best t so far is the limit, so only a nearer hit replaces it.
            if (Advance(new TriangleTarget(a, b, cc), o, d, radius, t, out float tt, out var p, out var n))
            {
                t = tt; point = p; normal = n; found = true;
                triangle = m.Tree!.SourceIndex(list[i]);
            }
        }
        list.RemoveRange(first, list.Count - first);
        return found && !startsInside;
    }

    const float SweepTolerance = 1e-4f;
    const int SweepIterations = 64;

    /// <summary>What a swept sphere advances towards: the distance from a point and the nearest point there.</summary>
    interface ISweepTarget
    {
        float Distance(Vector3 p, out Vector3 closest);
    }

    readonly struct ShapeTarget(in Shape shape) : ISweepTarget
    {
        readonly Shape shape = shape;
        public float Distance(Vector3 p, out Vector3 closest) => Geometry.PointDistance(shape, p, out closest);
    }

    readonly struct TriangleTarget(Vector3 a, Vector3 b, Vector3 c) : ISweepTarget
    {
        readonly Vector3 a = a, b = b, c = c;

        public float Distance(Vector3 p, out Vector3 closest)
        {
            closest = Geometry.ClosestOnTriangle(p, a, b, c);
            return (closest - p).Length();
        }
    }

    /// <summary>
    /// Each step moves by the current gap, which cannot pass the target. Approaching a wall at 60
    /// degrees to its normal from a gap of 4, t goes 4, 6, 7 and so on towards 8 while the gap
    /// halves, falling under the tolerance after 16 steps. A sweep that uses up its iterations
    /// counts as a miss.
    /// </summary>
    static bool Advance<T>(in T target, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 point, out Vector3 normal) where T : struct, ISweepTarget
    {
        t = 0f; point = default; normal = default;
        float gap = target.Distance(o, out var q) - r;
        if (gap <= 0f) return false;
        for (int i = 0; i < SweepIterations; i++)
        {
            t += gap;
            if (t > maxT) return false;
            var p = o + d * t;
            gap = target.Distance(p, out q) - r;
            if (gap < SweepTolerance)
            {
                point = q;
                var n = p - q;
                // With almost no distance between centre and surface there is no direction to
                // normalize, so the normal opposes the motion.
                normal = n.LengthSquared() > 1e-12f ? Normalize(n) : -d;
                return true;
            }
        }
        return false;
    }
}
