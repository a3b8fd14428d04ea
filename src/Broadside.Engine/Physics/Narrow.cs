using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

/// <summary>A contact found by the narrow phase; the normal points from the other shape to the first.</summary>
internal struct RawContact
{
    public Vector3 point;
    public Vector3 normal;
    public float depth;
}

/// <summary>Exact tests between collider shapes: overlaps, ray casts, sweeps and contacts.</summary>
internal static class Narrow
{
    public const int MaxContacts = 8;

    [ThreadStatic] static List<int>? triScratch;
    static List<int> Tris => triScratch ??= new List<int>(64);

    // ---- helpers for meshes -------------------------------------------------------------

    /// <summary>Collects the mesh's triangles near a world box; returns the first index written.</summary>
    static int GatherTriangles(MeshCollider m, Vector3 min, Vector3 max, List<int> into)
    {
        int first = into.Count;
        var tree = m.Tree;
        if (tree == null) return first;
        var local = Rendering.Bounds.FromMinMax(min, max).Transformed(m.toLocal);
        tree.Query(local.min, local.max, into);
        return first;
    }

    static void WorldTriangle(MeshCollider m, int k, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        m.Tree!.Triangle(k, out a, out b, out c);
        a = Transform(a, m.toWorld);
        b = Transform(b, m.toWorld);
        c = Transform(c, m.toWorld);
        // Keep the engine's front (b - a) x (c - a) under mirrored transforms.
        if (m.frontSign < 0f) (b, c) = (c, b);
    }

    // ---- overlaps -----------------------------------------------------------------------

    public static bool Overlap(Collider x, Collider y)
    {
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
        if (a.kind == ShapeKind.Box) return RoundOverlapsBox(b, a);
        if (b.kind == ShapeKind.Box) return RoundOverlapsBox(a, b);
        // Spheres and capsules are both "segment plus radius".
        float r = a.radius + b.radius;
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
            if (bestSq <= reach * reach) return best;
        }
        return best;
    }

    // ---- rays and sweeps ----------------------------------------------------------------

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
        return hit && t <= maxT;
    }

    static bool RaycastMesh(MeshCollider m, Vector3 o, Vector3 d, float maxT, bool backfaces, out float t, out Vector3 normal, out int triangle)
    {
        t = 0f; normal = default; triangle = -1;
        var tree = m.Tree;
        if (tree == null) return false;
        // In mesh space the ray keeps its parameter, so distances need no conversion.
        var lo = Transform(o, m.toLocal);
        var ld = TransformNormal(d, m.toLocal);
        if (!tree.Raycast(lo, ld, maxT, backfaces, m.frontSign, out t, out int k, out bool front)) return false;
        tree.Triangle(k, out var a, out var b, out var c);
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
        if (c.shape.kind != ShapeKind.Mesh) return Advance(c.shape, o, d, radius, maxT, out t, out point, out normal);
        t = maxT; point = default; normal = default;
        var m = (MeshCollider)c;
        var list = Tris;
        var end = o + d * maxT;
        int first = GatherTriangles(m, Min(o, end) - new Vector3(radius), Max(o, end) + new Vector3(radius), list);
        bool found = false, startsInside = false;
        for (int i = first; i < list.Count; i++)
        {
            WorldTriangle(m, list[i], out var a, out var b, out var cc);
            if ((Geometry.ClosestOnTriangle(o, a, b, cc) - o).LengthSquared() <= radius * radius) { startsInside = true; break; }
            if (AdvanceTriangle(a, b, cc, o, d, radius, t, out float tt, out var p, out var n))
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

    static bool Advance(in Shape s, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f; point = default; normal = default;
        float gap = Geometry.PointDistance(s, o, out var q) - r;
        if (gap <= 0f) return false;
        for (int i = 0; i < SweepIterations; i++)
        {
            t += gap;
            if (t > maxT) return false;
            var p = o + d * t;
            gap = Geometry.PointDistance(s, p, out q) - r;
            if (gap < SweepTolerance)
            {
                point = q;
                var n = p - q;
                normal = n.LengthSquared() > 1e-12f ? Normalize(n) : -d;
                return true;
            }
        }
        return false;
    }

    static bool AdvanceTriangle(Vector3 a, Vector3 b, Vector3 c, Vector3 o, Vector3 d, float r, float maxT, out float t, out Vector3 point, out Vector3 normal)
    {
        t = 0f; point = default; normal = default;
        var q = Geometry.ClosestOnTriangle(o, a, b, c);
        float gap = (q - o).Length() - r;
        for (int i = 0; i < SweepIterations; i++)
        {
            t += gap;
            if (t > maxT) return false;
            var p = o + d * t;
            q = Geometry.ClosestOnTriangle(p, a, b, c);
            gap = (q - p).Length() - r;
            if (gap < SweepTolerance)
            {
                point = q;
                var n = p - q;
                normal = n.LengthSquared() > 1e-12f ? Normalize(n) : -d;
                return true;
            }
        }
        return false;
    }

    // ---- separating axes ----------------------------------------------------------------

    /// <summary>
    /// Separating-axis test of two boxes allowing a gap up to <paramref name="margin"/>. On success
    /// <paramref name="normal"/> points from b to a, <paramref name="depth"/> is the overlap along it
    /// (negative for a gap) and <paramref name="axis"/> is 0..2 for a face of a, 3..5 for a face of b,
    /// 6 + 3i + j for the edge pair (a's axis i, b's axis j).
    /// </summary>
    public static bool BoxBoxSat(in Shape a, in Shape b, float margin, out Vector3 normal, out float depth, out int axis)
    {
        var T = a.center - b.center;
        normal = UnitY; depth = float.PositiveInfinity; axis = -1;
        float bestFace = float.PositiveInfinity;
        for (int i = 0; i < 6; i++)
        {
            var L = i < 3 ? a.Axis(i) : b.Axis(i - 3);
            if (!Axis(a, b, T, L, margin, ref normal, ref depth, ref axis, i)) return false;
        }
        bestFace = depth;
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
            {
                var L = Cross(a.Axis(i), b.Axis(j));
                float len = L.Length();
                if (len < 1e-5f) continue;
                L /= len;
                float ra = a.half.X * MathF.Abs(Dot(a.ax0, L)) + a.half.Y * MathF.Abs(Dot(a.ax1, L)) + a.half.Z * MathF.Abs(Dot(a.ax2, L));
                float rb = b.half.X * MathF.Abs(Dot(b.ax0, L)) + b.half.Y * MathF.Abs(Dot(b.ax1, L)) + b.half.Z * MathF.Abs(Dot(b.ax2, L));
                float dist = Dot(T, L);
                float overlap = ra + rb - MathF.Abs(dist);
                if (overlap < -margin) return false;
                // Prefer faces: an edge pair wins only when clearly shallower (steadier contacts).
                if (overlap < depth && overlap < bestFace * 0.95f - 0.005f)
                {
                    depth = overlap;
                    normal = dist >= 0f ? L : -L;
                    axis = 6 + 3 * i + j;
                }
            }
        return true;

        static bool Axis(in Shape a, in Shape b, Vector3 T, Vector3 L, float margin, ref Vector3 normal, ref float depth, ref int axis, int index)
        {
            float ra = a.half.X * MathF.Abs(Dot(a.ax0, L)) + a.half.Y * MathF.Abs(Dot(a.ax1, L)) + a.half.Z * MathF.Abs(Dot(a.ax2, L));
            float rb = b.half.X * MathF.Abs(Dot(b.ax0, L)) + b.half.Y * MathF.Abs(Dot(b.ax1, L)) + b.half.Z * MathF.Abs(Dot(b.ax2, L));
            float dist = Dot(T, L);
            float overlap = ra + rb - MathF.Abs(dist);
            if (overlap < -margin) return false;
            if (overlap < depth)
            {
                depth = overlap;
                normal = dist >= 0f ? L : -L;
                axis = index;
            }
            return true;
        }
    }

    /// <summary>
    /// Separating-axis test of a box and a triangle. <paramref name="normal"/> points from the
    /// triangle to the box; <paramref name="axis"/> is 0 for the triangle's normal, 1..3 for a box
    /// face, 4 and up for an edge pair.
    /// </summary>
    public static bool BoxTriangleSat(in Shape box, Vector3 a, Vector3 b, Vector3 c, float margin, out Vector3 normal, out float depth, out int axis)
    {
        normal = UnitY; depth = float.PositiveInfinity; axis = -1;
        var n = Cross(b - a, c - a);
        float nl = n.Length();
        if (nl < 1e-12f) return false;
        n /= nl;
        if (!Axis(box, a, b, c, n, margin, 0, 1f, ref normal, ref depth, ref axis)) return false;
        float triFace = depth;
        for (int i = 0; i < 3; i++)
            if (!Axis(box, a, b, c, box.Axis(i), margin, 1 + i, triFace * 0.95f - 0.005f, ref normal, ref depth, ref axis)) return false;
        float bestFace = depth;
        Span<Vector3> edges = [b - a, c - b, a - c];
        for (int i = 0; i < 3; i++)
            for (int e = 0; e < 3; e++)
            {
                var L = Cross(box.Axis(i), edges[e]);
                float len = L.Length();
                if (len < 1e-5f) continue;
                if (!Axis(box, a, b, c, L / len, margin, 4 + 3 * i + e, bestFace * 0.95f - 0.005f, ref normal, ref depth, ref axis)) return false;
            }
        return true;

        static bool Axis(in Shape box, Vector3 a, Vector3 b, Vector3 c, Vector3 L, float margin, int index, float preferBelow,
            ref Vector3 normal, ref float depth, ref int axis)
        {
            float cb = Dot(box.center, L);
            float r = box.half.X * MathF.Abs(Dot(box.ax0, L)) + box.half.Y * MathF.Abs(Dot(box.ax1, L)) + box.half.Z * MathF.Abs(Dot(box.ax2, L));
            float pa = Dot(a, L), pb = Dot(b, L), pc = Dot(c, L);
            float tMin = MathF.Min(pa, MathF.Min(pb, pc)), tMax = MathF.Max(pa, MathF.Max(pb, pc));
            float pushUp = tMax - (cb - r);    // move the box along +L this far to clear
            float pushDown = (cb + r) - tMin;  // or along -L this far
            float overlap = MathF.Min(pushUp, pushDown);
            if (overlap < -margin) return false;
            // The first axis (the triangle's normal) is always taken; later ones only when clearly shallower.
            if (index == 0 || (overlap < depth && overlap < preferBelow))
            {
                depth = overlap;
                normal = pushUp <= pushDown ? L : -L;
                axis = index;
            }
            return true;
        }
    }

    // ---- contacts -----------------------------------------------------------------------

    static void Add(Span<RawContact> output, ref int count, Vector3 point, Vector3 normal, float depth)
    {
        if (count < output.Length)
        {
            output[count++] = new RawContact { point = point, normal = normal, depth = depth };
            return;
        }
        // Full: replace the shallowest if the new one is deeper.
        int worst = 0;
        for (int i = 1; i < count; i++)
            if (output[i].depth < output[worst].depth) worst = i;
        if (depth > output[worst].depth) output[worst] = new RawContact { point = point, normal = normal, depth = depth };
    }

    /// <summary>
    /// Contacts of a moving solid against another collider, including gaps up to
    /// <paramref name="margin"/> (speculative contacts keep fast bodies from tunnelling).
    /// Normals point from <paramref name="other"/> towards <paramref name="mover"/>.
    /// </summary>
    public static int Contacts(Collider mover, Collider other, bool otherIsStatic, float margin, Span<RawContact> output)
    {
        // Meshes on moving bodies act as their bounding boxes.
        if (mover.shape.kind == ShapeKind.Mesh)
        {
            var box = mover.shape.AsBox();
            return Contacts(box, other, otherIsStatic, margin, output);
        }
        return Contacts(mover.shape, other, otherIsStatic, margin, output);
    }

    static int Contacts(in Shape a, Collider other, bool otherIsStatic, float margin, Span<RawContact> output)
    {
        int count = 0;
        if (other.shape.kind == ShapeKind.Mesh && otherIsStatic)
        {
            var m = (MeshCollider)other;
            var list = Tris;
            a.Aabb(out var mn, out var mx);
            int first = GatherTriangles(m, mn - new Vector3(margin), mx + new Vector3(margin), list);
            for (int i = first; i < list.Count; i++)
            {
                WorldTriangle(m, list[i], out var ta, out var tb, out var tc);
                ShapeTriangle(a, ta, tb, tc, margin, output, ref count);
            }
            list.RemoveRange(first, list.Count - first);
            return count;
        }
        if (other.shape.kind == ShapeKind.Mesh)
        {
            var box = other.shape.AsBox();
            ShapeShape(a, box, margin, output, ref count);
        }
        else ShapeShape(a, other.shape, margin, output, ref count);
        return count;
    }

    static void ShapeShape(in Shape a, in Shape b, float margin, Span<RawContact> o, ref int n)
    {
        switch (a.kind)
        {
            case ShapeKind.Sphere:
                if (b.kind == ShapeKind.Box) SphereBox(a.center, a.radius, b, margin, o, ref n, flip: false);
                else SphereSegment(a.center, a.radius, b.p0, b.p1, b.radius, margin, o, ref n);
                break;
            case ShapeKind.Capsule:
                if (b.kind == ShapeKind.Box) CapsuleBox(a, b, margin, o, ref n, flip: false);
                else if (b.kind == ShapeKind.Sphere) SegmentSphere(a.p0, a.p1, a.radius, b.center, b.radius, margin, o, ref n);
                else CapsuleCapsule(a, b, margin, o, ref n);
                break;
            default:
                if (b.kind == ShapeKind.Box) BoxBox(a, b, margin, o, ref n);
                else if (b.kind == ShapeKind.Sphere) SphereBox(b.center, b.radius, a, margin, o, ref n, flip: true);
                else CapsuleBox(b, a, margin, o, ref n, flip: true);
                break;
        }
    }

    static void SpherePoint(Vector3 c, float r, Vector3 q, float rq, float margin, Span<RawContact> o, ref int n)
    {
        var d = c - q;
        float sum = r + rq;
        float dist2 = d.LengthSquared();
        if (dist2 > (sum + margin) * (sum + margin)) return;
        float dist = MathF.Sqrt(dist2);
        var normal = dist > 1e-6f ? d / dist : UnitY;
        Add(o, ref n, q + normal * rq, normal, sum - dist);
    }

    static void SphereSegment(Vector3 c, float r, Vector3 p0, Vector3 p1, float rb, float margin, Span<RawContact> o, ref int n)
    {
        var q = Geometry.ClosestOnSegment(c, p0, p1, out _);
        SpherePoint(c, r, q, rb, margin, o, ref n);
    }

    static void SegmentSphere(Vector3 p0, Vector3 p1, float r, Vector3 c, float rb, float margin, Span<RawContact> o, ref int n)
    {
        var q = Geometry.ClosestOnSegment(c, p0, p1, out _);
        SpherePoint(q, r, c, rb, margin, o, ref n);
    }

    static void CapsuleCapsule(in Shape a, in Shape b, float margin, Span<RawContact> o, ref int n)
    {
        // Both ends of a against b, plus the closest pair when it lies inside a's core:
        // two capsules lying side by side get two points and stay put.
        SphereSegment(a.p0, a.radius, b.p0, b.p1, b.radius, margin, o, ref n);
        if ((a.p1 - a.p0).LengthSquared() > 1e-10f) SphereSegment(a.p1, a.radius, b.p0, b.p1, b.radius, margin, o, ref n);
        Geometry.ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out float s, out _, out var c1, out var c2);
        if (s > 0.02f && s < 0.98f) SpherePoint(c1, a.radius, c2, b.radius, margin, o, ref n);
    }

    /// <summary>A sphere against a box; <paramref name="flip"/> when the box is the mover.</summary>
    static void SphereBox(Vector3 c, float r, in Shape box, float margin, Span<RawContact> o, ref int n, bool flip)
    {
        var q = Geometry.ClosestOnBox(c, box, out bool inside);
        Vector3 normal, point;
        float depth;
        if (!inside)
        {
            var d = c - q;
            float dist2 = d.LengthSquared();
            if (dist2 > (r + margin) * (r + margin)) return;
            float dist = MathF.Sqrt(dist2);
            normal = dist > 1e-6f ? d / dist : UnitY;
            depth = r - dist;
            point = q;
        }
        else
        {
            // Centre inside: leave through the nearest face.
            var rel = c - box.center;
            int best = 0;
            float bestGap = float.PositiveInfinity, sign = 1f;
            for (int i = 0; i < 3; i++)
            {
                float l = Dot(rel, box.Axis(i));
                float gap = box.Half(i) - MathF.Abs(l);
                if (gap < bestGap) { bestGap = gap; best = i; sign = l >= 0f ? 1f : -1f; }
            }
            normal = box.Axis(best) * sign;
            depth = r + bestGap;
            point = c + normal * bestGap;
        }
        if (flip) normal = -normal;
        Add(o, ref n, point, normal, depth);
    }

    static void CapsuleBox(in Shape cap, in Shape box, float margin, Span<RawContact> o, ref int n, bool flip)
    {
        SphereBox(cap.p0, cap.radius, box, margin, o, ref n, flip);
        if ((cap.p1 - cap.p0).LengthSquared() <= 1e-10f) return;
        SphereBox(cap.p1, cap.radius, box, margin, o, ref n, flip);
        Geometry.ClosestSegmentBox(cap.p0, cap.p1, box, out var mid, out float t);
        if (t > 0.02f && t < 0.98f) SphereBox(mid, cap.radius, box, margin, o, ref n, flip);
    }

    static void BoxBox(in Shape a, in Shape b, float margin, Span<RawContact> o, ref int n)
    {
        if (!BoxBoxSat(a, b, margin, out var normal, out float depth, out int axis)) return;
        int before = n;
        if (axis >= 3 && axis < 6)
        {
            // b's face against a's corners.
            int k = axis - 3;
            var faceCentre = b.center + normal * b.Half(k);
            int j1 = (k + 1) % 3, j2 = (k + 2) % 3;
            for (int i = 0; i < 8; i++)
            {
                var v = a.Corner(i);
                float sep = Dot(v - faceCentre, normal);
                if (sep > margin) continue;
                var rel = v - b.center;
                if (MathF.Abs(Dot(rel, b.Axis(j1))) > b.Half(j1) + 0.01f || MathF.Abs(Dot(rel, b.Axis(j2))) > b.Half(j2) + 0.01f) continue;
                Add(o, ref n, v - normal * (sep * 0.5f), normal, -sep);
            }
        }
        else if (axis < 3)
        {
            // a's face against b's corners.
            int k = axis;
            var faceCentre = a.center - normal * a.Half(k);
            int j1 = (k + 1) % 3, j2 = (k + 2) % 3;
            for (int i = 0; i < 8; i++)
            {
                var v = b.Corner(i);
                float sep = Dot(v - faceCentre, -normal);
                if (sep > margin) continue;
                var rel = v - a.center;
                if (MathF.Abs(Dot(rel, a.Axis(j1))) > a.Half(j1) + 0.01f || MathF.Abs(Dot(rel, a.Axis(j2))) > a.Half(j2) + 0.01f) continue;
                Add(o, ref n, v + normal * (sep * 0.5f), normal, -sep);
            }
        }
        if (n > before) return;
        if (axis >= 6)
        {
            int i = (axis - 6) / 3, j = (axis - 6) % 3;
            var ea = a.center;
            for (int m = 0; m < 3; m++)
                if (m != i) ea -= a.Axis(m) * (a.Half(m) * MathF.Sign(Dot(a.Axis(m), normal)));
            var eb = b.center;
            for (int m = 0; m < 3; m++)
                if (m != j) eb += b.Axis(m) * (b.Half(m) * MathF.Sign(Dot(b.Axis(m), normal)));
            var da = a.Axis(i) * a.Half(i);
            var db = b.Axis(j) * b.Half(j);
            Geometry.ClosestSegmentSegment(ea - da, ea + da, eb - db, eb + db, out _, out _, out var c1, out var c2);
            Add(o, ref n, (c1 + c2) * 0.5f, normal, depth);
            return;
        }
        // No corner inside the face region (a small box on an edge): one point between the deepest corners.
        Add(o, ref n, (Support(a, -normal) + Support(b, normal)) * 0.5f, normal, depth);
    }

    static Vector3 Support(in Shape box, Vector3 dir) =>
        box.center + box.ax0 * (box.half.X * MathF.Sign(Dot(box.ax0, dir))) + box.ax1 * (box.half.Y * MathF.Sign(Dot(box.ax1, dir)))
        + box.ax2 * (box.half.Z * MathF.Sign(Dot(box.ax2, dir)));

    static void ShapeTriangle(in Shape s, Vector3 a, Vector3 b, Vector3 c, float margin, Span<RawContact> o, ref int n)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
                SphereTriangle(s.center, s.radius, a, b, c, margin, o, ref n);
                break;
            case ShapeKind.Capsule:
                SphereTriangle(s.p0, s.radius, a, b, c, margin, o, ref n);
                if ((s.p1 - s.p0).LengthSquared() <= 1e-10f) break;
                SphereTriangle(s.p1, s.radius, a, b, c, margin, o, ref n);
                Geometry.ClosestSegmentTriangle(s.p0, s.p1, a, b, c, out var onSeg, out _, out float t);
                if (t > 0.02f && t < 0.98f) SphereTriangle(onSeg, s.radius, a, b, c, margin, o, ref n);
                break;
            default:
                BoxTriangle(s, a, b, c, margin, o, ref n);
                break;
        }
    }

    static void SphereTriangle(Vector3 centre, float r, Vector3 a, Vector3 b, Vector3 c, float margin, Span<RawContact> o, ref int n)
    {
        var q = Geometry.ClosestOnTriangle(centre, a, b, c);
        var d = centre - q;
        float dist2 = d.LengthSquared();
        if (dist2 > (r + margin) * (r + margin)) return;
        float dist = MathF.Sqrt(dist2);
        Vector3 normal;
        if (dist > 1e-6f) normal = d / dist;
        else normal = Normalize(Cross(b - a, c - a));
        Add(o, ref n, q, normal, r - dist);
    }

    static void BoxTriangle(in Shape box, Vector3 a, Vector3 b, Vector3 c, float margin, Span<RawContact> o, ref int n)
    {
        if (!BoxTriangleSat(box, a, b, c, margin, out var normal, out float depth, out int axis)) return;
        int before = n;
        if (axis == 0)
        {
            // The triangle's face against the box's corners.
            var tn = Cross(b - a, c - a);
            for (int i = 0; i < 8; i++)
            {
                var v = box.Corner(i);
                float sep = Dot(v - a, normal);
                if (sep > margin) continue;
                if (!Geometry.InTriangle(v, a, b, c, tn, 0.01f)) continue;
                Add(o, ref n, v - normal * (sep * 0.5f), normal, -sep);
            }
        }
        else if (axis <= 3)
        {
            // A box face against the triangle's corners.
            int k = axis - 1;
            var faceCentre = box.center - normal * box.Half(k);
            int j1 = (k + 1) % 3, j2 = (k + 2) % 3;
            Span<Vector3> corners = [a, b, c];
            foreach (var v in corners)
            {
                float sep = Dot(v - faceCentre, -normal);
                if (sep > margin) continue;
                var rel = v - box.center;
                if (MathF.Abs(Dot(rel, box.Axis(j1))) > box.Half(j1) + 0.01f || MathF.Abs(Dot(rel, box.Axis(j2))) > box.Half(j2) + 0.01f) continue;
                Add(o, ref n, v + normal * (sep * 0.5f), normal, -sep);
            }
        }
        if (n > before) return;
        // Edges, or a corner hanging over the triangle's rim: one point between the deepest features.
        var boxDeep = Support(box, -normal);
        float pa = Dot(a, normal), pb = Dot(b, normal), pc = Dot(c, normal);
        var triDeep = pa >= pb && pa >= pc ? a : pb >= pc ? b : c;
        Add(o, ref n, (boxDeep + triDeep) * 0.5f, normal, depth);
    }
}
