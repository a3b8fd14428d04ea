/*
 * Turns a pair of nearby colliders into contact points with a normal and a depth, where a negative
 * depth is a gap still within the margin. Contacts tests a static mesh triangle by triangle and
 * replaces any other mesh by its box, then ShapeShape or ShapeTriangle picks the routine for the
 * pair. Round shapes are reduced to closest points, while boxes first find a separating-axis
 * result and then collect corners on the chosen face. Everything ends in Add, which fills the
 * caller's span and advances a shared count.
 */
using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

// Contact points between a moving body's shape and what it touches.
internal static partial class Narrow
{
    /// <summary>
    /// Needs a span with at least one slot, since a full one is compared against its first entry.
    /// </summary>
    static void Add(Span<RawContact> output, ref int count, Vector3 point, Vector3 normal, float depth)
    {
        if (count < output.Length)
        {
            output[count++] = new RawContact { point = point, normal = normal, depth = depth };
            return;
        }
        // Full: replace the shallowest if the new one is deeper.
        int worst = 0;
        // Among depths 0.03, -0.01 and 0.02 the second is the one given up, and only for a contact
        // deeper than -0.01. Equal depth keeps the old entry.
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
        // Only a mesh that does not move is tested as a surface. One on a moving body takes the
        // box branch below, matching how it behaves as the mover.
        if (other.shape.kind == ShapeKind.Mesh && otherIsStatic)
        {
            var m = (MeshCollider)other;
            var list = Tris;
            a.Aabb(out var mn, out var mx);
            // The box is widened by margin so that triangles the shape has not reached yet can
            // still give speculative contacts.
            int first = GatherTriangles(m, mn - new Vector3(margin), mx + new Vector3(margin), list);
            for (int i = first; i < list.Count; i++)
            {
                WorldTriangle(m, list[i], out var ta, out var tb, out var tc);
                ShapeTriangle(a, ta, tb, tc, margin, output, ref count);
            }
            // Drops this call's entries, leaving the list as it was before the gather.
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

    /// <summary>
    /// Normals must come out pointing from b to a. Where only the reverse routine exists, the
    /// arguments are swapped and flip turns the normal back.
    /// </summary>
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

    /// <summary>
    /// Treats both sides as spheres, with the contact on the surface of the one around q. Radii 1
    /// and 0.5 at distance 1.45 give depth 0.05; at distance 1.6 with a margin of 0.2 the contact
    /// is kept with depth -0.1. Coinciding centres have no direction between them, so up is used.
    /// </summary>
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

    /// <summary>
    /// Here the segment belongs to the mover, so its closest point is passed as the first centre
    /// and the normal points towards the segment.
    /// </summary>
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
        // A capsule without length has both ends in one place, and a second test would only repeat
        // the first contact.
        if ((a.p1 - a.p0).LengthSquared() > 1e-10f) SphereSegment(a.p1, a.radius, b.p0, b.p1, b.radius, margin, o, ref n);
        Geometry.ClosestSegmentSegment(a.p0, a.p1, b.p0, b.p1, out float s, out _, out var c1, out var c2);
        // Near either end the closest pair would almost duplicate an end contact and take up a
        // slot, so only the inner part of the segment counts.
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
                // The face with the smallest gap is the shortest way out. With half extents (2, 1,
                // 3) and the centre at (1.5, 0, 0), the gaps are 0.5, 1 and 3, so the sphere
                // leaves along +X with depth r + 0.5.
                if (gap < bestGap) { bestGap = gap; best = i; sign = l >= 0f ? 1f : -1f; }
            }
            normal = box.Axis(best) * sign;
            depth = r + bestGap;
            point = c + normal * bestGap;
        }
        // Up to here the normal points from the box to the sphere. When the box is the mover it
        // has to point the other way; the point and depth stay the same.
        if (flip) normal = -normal;
        Add(o, ref n, point, normal, depth);
    }

    static void CapsuleBox(in Shape cap, in Shape box, float margin, Span<RawContact> o, ref int n, bool flip)
    {
        SphereBox(cap.p0, cap.radius, box, margin, o, ref n, flip);
        if ((cap.p1 - cap.p0).LengthSquared() <= 1e-10f) return;
        SphereBox(cap.p1, cap.radius, box, margin, o, ref n, flip);
        // The two ends miss a capsule lying across a box edge with both ends beyond it, so the
        // core's closest point to the box is tested too.
        Geometry.ClosestSegmentBox(cap.p0, cap.p1, box, out var mid, out float t);
        if (t > 0.02f && t < 0.98f) SphereBox(mid, cap.radius, box, margin, o, ref n, flip);
    }

    /// <summary>
    /// The axis from BoxBoxSat selects the method: 0 to 2 is a face of a, 3 to 5 a face of b, and 6
    /// upwards a pair of edges. Face cases can yield several points, which lets a resting box be
    /// supported at more than one corner.
    /// </summary>
    static void BoxBox(in Shape a, in Shape b, float margin, Span<RawContact> o, ref int n)
    {
        if (!BoxBoxSat(a, b, margin, out var normal, out float depth, out int axis)) return;
        int before = n;
        if (axis >= 3 && axis < 6)
        {
            // b's face against a's corners.
            int k = axis - 3;
            // The normal points from b to a, so this is the centre of the face of b that looks at
            // a.
            var faceCentre = b.center + normal * b.Half(k);
            int j1 = (k + 1) % 3, j2 = (k + 2) % 3;
            for (int i = 0; i < 8; i++)
            {
                var v = a.Corner(i);
                float sep = Dot(v - faceCentre, normal);
                if (sep > margin) continue;
                var rel = v - b.center;
                // The corner must lie over the face, with 0.01 of slack so that flush, equally
                // sized boxes do not lose corners to rounding.
                if (MathF.Abs(Dot(rel, b.Axis(j1))) > b.Half(j1) + 0.01f || MathF.Abs(Dot(rel, b.Axis(j2))) > b.Half(j2) + 0.01f) continue;
                // Places the contact halfway between corner and face. With sep at -0.2 the point
                // moves 0.1 along the normal and the depth is 0.2.
                Add(o, ref n, v - normal * (sep * 0.5f), normal, -sep);
            }
        }
        else if (axis < 3)
        {
            // a's face against b's corners.
            int k = axis;
            // The face of a that looks at b lies against the normal, so the signs are reversed
            // from the branch above.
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
            // Edge axes are numbered 6 + 3i + j, so axis 11 means edge direction 1 of a and 2 of
            // b.
            int i = (axis - 6) / 3, j = (axis - 6) % 3;
            var ea = a.center;
            // Moves from the centre of a to the middle of its edge parallel to axis i that lies
            // nearest b, hence against the normal. The loop for b goes along the normal instead.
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

    /// <summary>
    /// Returns the box's farthest point along dir. An axis perpendicular to dir has sign 0 and adds
    /// nothing, so the result may be the middle of an edge or face instead of a corner.
    /// </summary>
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
                // Catches a capsule whose middle is nearest the triangle, for instance across a
                // ridge, where neither end comes within reach.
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
        // The normal runs from the triangle to the centre, so either side of the surface pushes
        // the sphere back the way its centre lies. Only a centre on the triangle itself falls back
        // to the winding, which needs a triangle with area.
        if (dist > 1e-6f) normal = d / dist;
        else normal = Normalize(Cross(b - a, c - a));
        Add(o, ref n, q, normal, r - dist);
    }

    /// <summary>
    /// Follows the pattern of BoxBox with other axis numbers: 0 is the triangle's face, 1 to 3 are
    /// the box's faces, and higher values are edge pairs, which go straight to the single point at
    /// the end.
    /// </summary>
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
                // Measures along the normal from the axis test, not along tn, whose direction
                // depends on the winding and may be opposite.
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
            // The box is the mover and the normal points towards it, so the face looking at the
            // triangle lies on the opposite side of its centre.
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
        // Picks the triangle corner reaching farthest towards the box; on a tie a wins over b, and
        // b over c.
        var triDeep = pa >= pb && pa >= pc ? a : pb >= pc ? b : c;
        Add(o, ref n, (boxDeep + triDeep) * 0.5f, normal, depth);
    }
}
