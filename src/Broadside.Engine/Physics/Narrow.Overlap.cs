/*
 * Decides whether two collider shapes touch, and finds the point of a collider nearest a given
 * point. The pair of shape kinds picks the test: meshes go triangle by triangle, two boxes by
 * separating axes, and round shapes by comparing squared distances with squared radii. Mesh work
 * borrows the thread's shared triangle list, so each user appends from a start index and cuts the
 * list back to it before returning.
 */
using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

// Whether two shapes touch, and the nearest point of a shape.
internal static partial class Narrow
{
    public static bool Overlap(Collider x, Collider y)
    {
        // Has to come first: the next test would otherwise pass x's mesh on as the query shape,
        // which the triangle test would treat as a box.
        if (x.shape.kind == ShapeKind.Mesh && y.shape.kind == ShapeKind.Mesh)
            // Two meshes: the second stands in as its bounding box.
            return ShapeOverlapsMesh(y.shape.AsBox(), y.aabbMin, y.aabbMax, (MeshCollider)x);
        if (y.shape.kind == ShapeKind.Mesh) return ShapeOverlapsMesh(x.shape, x.aabbMin, x.aabbMax, (MeshCollider)y);
        if (x.shape.kind == ShapeKind.Mesh) return ShapeOverlapsMesh(y.shape, y.aabbMin, y.aabbMax, (MeshCollider)x);
        return ShapesOverlap(x.shape, y.shape);
    }

    /// <summary>A query shape (sphere or box) against a collider.</summary>
    public static bool Overlap(in Shape query, Vector3 qMin, Vector3 qMax, Collider c) =>
        c.shape.kind == ShapeKind.Mesh ? ShapeOverlapsMesh(query, qMin, qMax, (MeshCollider)c) : ShapesOverlap(query, c.shape);

    static bool ShapesOverlap(in Shape a, in Shape b)
    {
        if (a.kind == ShapeKind.Box && b.kind == ShapeKind.Box) return BoxBoxSat(a, b, 0f, out _, out _, out _);
        // Swapped because RoundOverlapsBox takes the round shape first; the answer is the same
        // either way.
        if (a.kind == ShapeKind.Box) return RoundOverlapsBox(b, a);
        if (b.kind == ShapeKind.Box) return RoundOverlapsBox(a, b);
        // Spheres and capsules are both "segment plus radius".
        float r = a.radius + b.radius;
        // Touching counts: radii 1 and 2 with segments 3 apart give 9 <= 9.
        return ClosestSegmentSegmentSq(a, b) <= r * r;
    }

    static float ClosestSegmentSegmentSq(in Shape a, in Shape b) =>
        Geometry.ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out _, out _, out _, out _);

    static bool RoundOverlapsBox(in Shape round, in Shape box)
    {
        if (round.kind == ShapeKind.Sphere)
        {
            var q = Geometry.ClosestOnBox(round.center, box, out bool inside);
            return inside || (round.center - q).LengthSquared() <= round.radius * round.radius;
        }
        return Geometry.SegmentWithinBox(round.p0, round.p1, box, round.radius);
    }

    static bool ShapeOverlapsMesh(in Shape s, Vector3 sMin, Vector3 sMax, MeshCollider m)
    {
        var list = Tris;
        int first = GatherTriangles(m, sMin, sMax, list);
        bool hit = false;
        for (int i = first; i < list.Count && !hit; i++)
        {
            WorldTriangle(m, list[i], out var a, out var b, out var c);
            hit = ShapeOverlapsTriangle(s, a, b, c);
        }
        // The loop ends through its condition, not a return, so a hit still reaches this cleanup.
        list.RemoveRange(first, list.Count - first);
        return hit;
    }

    static bool ShapeOverlapsTriangle(in Shape s, Vector3 a, Vector3 b, Vector3 c)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                return (Geometry.ClosestOnTriangle(s.center, a, b, c) - s.center).LengthSquared() <= s.radius * s.radius;
            case ShapeKind.Capsule:
                return Geometry.ClosestSegmentTriangle(s.p0, s.p1, a, b, c, out _, out _, out _) <= s.radius * s.radius;
            default:
                // Boxes, with margin 0. A triangle of almost no area gives false here, as it has
                // no usable normal.
                return BoxTriangleSat(s, a, b, c, 0f, out _, out _, out _);
        }
    }

    // ---- closest point ------------------------------------------------------------------

    public static Vector3 ClosestPoint(Collider c, Vector3 p)
    {
        if (c.shape.kind != ShapeKind.Mesh)
        {
            Geometry.PointDistance(c.shape, p, out var q);
            return q;
        }
        var m = (MeshCollider)c;
        var tree = m.Tree;
        if (tree == null || tree.TriangleCount == 0) return m.toWorld.Translation;
        // Grow the search box until it holds a triangle, then take the nearest within it.
        var list = Tris;
        // Starts just past the mesh's bounding box: a point 3 units outside it searches 3.5 units
        // each way, then 7, then 14.
        float reach = MathF.Max(0.5f, (Geometry.ClosestOnBox(p, c.shape.AsBox(), out _) - p).Length() + 0.5f);
        var best = p;
        for (int attempt = 0; attempt < 24; attempt++, reach *= 2f)
        {
            int first = GatherTriangles(m, p - new Vector3(reach), p + new Vector3(reach), list);
            float bestSq = float.PositiveInfinity;
            for (int i = first; i < list.Count; i++)
            {
                WorldTriangle(m, list[i], out var a, out var b, out var cc);
                var q = Geometry.ClosestOnTriangle(p, a, b, cc);
                float d = (q - p).LengthSquared();
                if (d < bestSq) { bestSq = d; best = q; }
            }
            list.RemoveRange(first, list.Count - first);
            // The search volume is a cube, so a hit near a corner can be farther than reach while
            // a nearer triangle lies just outside a face. With reach 1, a hit at 1.5 proves
            // nothing about one at 1.2, so the search widens.
            if (bestSq <= reach * reach) return best;
        }
        // Attempts ran out: the last candidate found, or p itself if there was none.
        return best;
    }
}
