/*
 * Samples walkables and obstacles in world space into solid vertical intervals on a square grid of
 * columns. The caller creates a NavSourceData with its settings filled in first, since cell size
 * and slope limit are read from there, then passes it to WalkableBox, Obstacle or Mesh once per
 * source. Each appends spans through Add, which also widens the cell bounds. Spans are neither
 * sorted nor merged here, so one column may hold several that overlap. OrientedBox and Cylinder
 * answer the shape questions in world space, and Geometry2D decides whether a box's outline
 * reaches a cell its centre line misses.
 */
using System.Numerics;
using Broadside.Engine.Rendering;

namespace Broadside.Engine.Navigation;

/// <summary>A solid vertical interval in one grid column, as a source leaves it.</summary>
internal struct RawSpan
{
    /// <summary>
    /// Floor and not a cast, so cells run evenly through zero: at cell size 0.5, a position of -0.2
    /// lies in column -1.
    /// </summary>
    public int x, z;            // column on the world lattice: floor(world / cellSize)
    /// <summary>
    /// Equal for a walkable triangle, which has no thickness; box and cylinder spans carry their
    /// height.
    /// </summary>
    public float min, max;      // solid from min up to max
    /// <summary>
    /// Left at zero when the span is not walkable.
    /// </summary>
    public float gx, gz;        // slope of the top: dy/dx, dy/dz
    public byte area;
    public bool walkable;       // the top at max can be stood on
}

/// <summary>What one surface's sources rasterised into at its last build.</summary>
internal sealed class NavSourceData
{
    /// <summary>
    /// Only the first count entries are live. A rebuild can hand over the previous build's array,
    /// so later entries may hold old spans.
    /// </summary>
    public RawSpan[] spans = Array.Empty<RawSpan>();
    public int count;
    /// <summary>
    /// Inclusive cell bounds. They start inverted, so the first span sets all four; while IsEmpty
    /// is true they describe no range.
    /// </summary>
    public int minX = int.MaxValue, minZ = int.MaxValue, maxX = int.MinValue, maxZ = int.MinValue;
    public NavBuildSettings settings;
    /// <summary>Where the surface stood when it was built; the baked piece follows it from there.</summary>
    public Vector3 bakedPosition;

    /// <summary>Kept by a prepared bake: read by the surfaces that reuse it, never written again.</summary>
    public bool shared;

    public bool IsEmpty => count == 0;

    public void Add(in RawSpan s)
    {
        // Grows to 256, then doubles, so appending stays cheap on average even when a build starts
        // from an empty array.
        if (count == spans.Length) Array.Resize(ref spans, Math.Max(256, spans.Length * 2));
        spans[count++] = s;
        if (s.x < minX) minX = s.x;
        if (s.x > maxX) maxX = s.x;
        if (s.z < minZ) minZ = s.z;
        if (s.z > maxZ) maxZ = s.z;
    }
}

/// <summary>
/// Turns sources into solid column intervals. Walkable boxes and gentle triangles are sampled at
/// cell centres along a vertical line (exact for any rotation). Obstacles and steep triangles are
/// grown to every cell they touch, so a thin rail or wall still blocks.
/// </summary>
internal static class NavRasterizer
{
    const float Eps = 1e-5f;
    // A cell an obstacle only touches along its border stays free.
    const float Touch = 1e-4f;

    /// <summary>
    /// Adds one span per column whose centre line passes through the box. A box whose top is too
    /// steep still adds its spans, but as plain solid.
    /// </summary>
    public static void WalkableBox(NavSourceData into, Matrix4x4 localToWorld, Vector3 center, Vector3 size, byte area)
    {
        var box = OrientedBox.From(localToWorld, center, size);
        float cs = into.settings.cellSize;
        // A unit normal's Y is the cosine of its tilt from vertical, so comparing it with this
        // needs no angle per cell: a limit of 45 degrees gives about 0.707.
        float cosSlope = MathF.Cos(into.settings.maxSlope * Mathf.Deg2Rad);
        box.FootprintCells(cs, out int x0, out int z0, out int x1, out int z1);
        for (int z = z0; z <= z1; z++)
            for (int x = x0; x <= x1; x++)
            {
                float px = (x + 0.5f) * cs, pz = (z + 0.5f) * cs;
                if (!box.VerticalLine(px, pz, out float lo, out float hi, out Vector3 top)) continue;
                // The second test keeps the divisions below away from zero when the slope limit is
                // close to 90 degrees.
                bool walkable = top.Y >= cosSlope && top.Y > 1e-3f;
                // On a plane with normal n, height changes by -n.X / n.Y per unit of x. A normal
                // of (-0.6, 0.8, 0) gives gx = 0.75, rising towards +x.
                into.Add(new RawSpan
                {
                    x = x, z = z, min = lo, max = hi, area = area, walkable = walkable,
                    gx = walkable ? -top.X / top.Y : 0f,
                    gz = walkable ? -top.Z / top.Y : 0f,
                });
            }
    }

    /// <summary>
    /// Adds spans with walkable false and area 0, whatever the obstacle's shape.
    /// </summary>
    public static void Obstacle(NavSourceData into, Matrix4x4 localToWorld, NavObstacle o)
    {
        float cs = into.settings.cellSize;
        if (o.shape == NavObstacleShape.Cylinder)
        {
            var cyl = Cylinder.From(localToWorld, o.center, o.radius, o.height);
            int x0 = Floor((cyl.center.X - cyl.radius) / cs), x1 = Floor((cyl.center.X + cyl.radius) / cs);
            int z0 = Floor((cyl.center.Z - cyl.radius) / cs), z1 = Floor((cyl.center.Z + cyl.radius) / cs);
            // The cell square is shrunk by Touch on each side. A cylinder at x = 0.5 with radius
            // 0.5 ends at 1.0, so it stays 0.0001 short of the cell starting there and leaves it
            // free.
            for (int z = z0; z <= z1; z++)
                for (int x = x0; x <= x1; x++)
                    if (cyl.DistanceToSquare(x * cs + Touch, z * cs + Touch, cs - 2f * Touch) <= 0f)
                        into.Add(new RawSpan { x = x, z = z, min = cyl.bottom, max = cyl.top });
            return;
        }

        var box = OrientedBox.From(localToWorld, o.center, o.size);
        // ConvexHull writes its starting point a second time before dropping it from the count, so
        // the buffer needs more room than the eight corners.
        Span<Vector2> hull = stackalloc Vector2[16];
        int n = box.FootprintHull(hull);
        box.FootprintCells(cs, out int bx0, out int bz0, out int bx1, out int bz1);
        float bottom = box.MinY, topY = box.MaxY;
        for (int z = bz0; z <= bz1; z++)
            for (int x = bx0; x <= bx1; x++)
            {
                float lo = bottom, hi = topY;
                // Exact where the centre line meets the box; cells it only grazes take the box's whole height.
                if (box.VerticalLine((x + 0.5f) * cs, (z + 0.5f) * cs, out float l, out float h, out _)) { lo = l; hi = h; }
                else if (Geometry2D.SquarePolygonDistance(x * cs + Touch, z * cs + Touch, cs - 2f * Touch, hull[..n]) > 0f) continue;
                into.Add(new RawSpan { x = x, z = z, min = lo, max = hi });
            }
    }

    /// <summary>
    /// Handles each triangle on its own: walkable ones become thin floor samples at cell centres,
    /// the others are clipped to each cell to find the heights they block there.
    /// </summary>
    public static void Mesh(NavSourceData into, Matrix4x4 localToWorld, Mesh mesh, byte area)
    {
        var verts = mesh.vertices;
        var tris = mesh.triangles;
        if (verts.Length == 0 || tris.Length < 3) return;
        var world = new Vector3[verts.Length];
        for (int i = 0; i < verts.Length; i++) world[i] = Vector3.Transform(verts[i], localToWorld);
        // A mirroring transform flips the winding, and with it which side is up.
        bool flipped = localToWorld.GetDeterminant() < 0f;

        float cs = into.settings.cellSize;
        float cosSlope = MathF.Cos(into.settings.maxSlope * Mathf.Deg2Rad);
        // Allocated once outside the loops, because stack memory is released only when the method
        // returns. Cutting a triangle by four planes adds at most one vertex per plane, so seven
        // at most, within the twelve.
        Span<Vector3> a = stackalloc Vector3[12];
        Span<Vector3> b = stackalloc Vector3[12];
        Span<Vector3> c = stackalloc Vector3[12];
        Span<Vector3> cellA = stackalloc Vector3[12];
        Span<Vector3> cellB = stackalloc Vector3[12];

        // An incomplete triple at the end of the index list is ignored.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            Vector3 p0 = world[tris[t]], p1 = world[tris[t + 1]], p2 = world[tris[t + 2]];
            // Winding decides which side is up: p0 at the origin, p1 along +Z and p2 along +X give
            // a normal of +Y.
            Vector3 n = Vector3.Cross(p1 - p0, p2 - p0);
            if (flipped) n = -n;
            float len = n.Length();
            // The length is twice the triangle's area; slivers with next to none have no usable
            // normal and would divide by zero.
            if (len < 1e-12f) continue;
            n /= len;
            // A triangle facing down has a negative n.Y and fails too, so undersides take the
            // blocking path below.
            bool walkable = n.Y >= cosSlope && n.Y > 1e-3f;
            float gx = walkable ? -n.X / n.Y : 0f, gz = walkable ? -n.Z / n.Y : 0f;

            float minX = MathF.Min(p0.X, MathF.Min(p1.X, p2.X)), maxX = MathF.Max(p0.X, MathF.Max(p1.X, p2.X));
            float minZ = MathF.Min(p0.Z, MathF.Min(p1.Z, p2.Z)), maxZ = MathF.Max(p0.Z, MathF.Max(p1.Z, p2.Z));
            int z0 = Floor(minZ / cs), z1 = Floor(maxZ / cs);
            int x0 = Floor(minX / cs), x1 = Floor(maxX / cs);
            if (walkable)
            {
                // Floors are sampled at cell centres like boxes, which is also much cheaper than clipping.
                for (int z = z0; z <= z1; z++)
                {
                    float cz = (z + 0.5f) * cs;
                    if (!RowSpan(p0, p1, p2, cz, out float lo, out float hi)) continue;
                    // Finds the cells whose centres lie between lo and hi. With cell size 0.5, lo
                    // = 1 and hi = 2 give cells 2 and 3, centred at 1.25 and 1.75. Eps keeps a
                    // centre lying on an edge shared by two triangles from being lost to rounding;
                    // both may then add it.
                    int xa = (int)MathF.Ceiling(lo / cs - 0.5f - Eps), xb = Floor(hi / cs - 0.5f + Eps);
                    for (int x = xa; x <= xb; x++)
                    {
                        float cx = (x + 0.5f) * cs;
                        // Height of the triangle's plane at the cell centre, measured from p0
                        // along the two slopes.
                        float h = p0.Y + gx * (cx - p0.X) + gz * (cz - p0.Z);
                        into.Add(new RawSpan { x = x, z = z, min = h, max = h, gx = gx, gz = gz, area = area, walkable = true });
                    }
                }
                continue;
            }
            // Steep triangles block every cell they pass through, even a sliver of one.
            a[0] = p0; a[1] = p1; a[2] = p2;
            for (int z = z0; z <= z1; z++)
            {
                // The triangle is cut to the row once, and that strip is then cut to each cell, so
                // the z clipping is not repeated per column.
                int nb = Clip(a[..3], b, 2, z * cs, true);
                nb = Clip(b[..nb], c, 2, (z + 1) * cs, false);
                if (nb < 3) continue;
                var row = c[..nb];
                for (int x = x0; x <= x1; x++)
                {
                    int nc = Clip(row, cellA, 0, x * cs, true);
                    nc = Clip(cellA[..nc], cellB, 0, (x + 1) * cs, false);
                    if (nc < 3) continue;
                    // Only the part inside this cell counts, so a slanted wall blocks each column
                    // just over the heights it has there.
                    float lo = float.MaxValue, hi = float.MinValue;
                    for (int i = 0; i < nc; i++) { lo = MathF.Min(lo, cellB[i].Y); hi = MathF.Max(hi, cellB[i].Y); }
                    into.Add(new RawSpan { x = x, z = z, min = lo, max = hi, area = area });
                }
            }
        }
    }

    /// <summary>Where the line z = <paramref name="z"/> crosses the triangle seen from above, in x.</summary>
    static bool RowSpan(Vector3 a, Vector3 b, Vector3 c, float z, out float lo, out float hi)
    {
        // The inverted start makes lo <= hi false when no edge meets the line.
        lo = float.MaxValue; hi = float.MinValue;
        Edge(a, b, z, ref lo, ref hi);
        Edge(b, c, z, ref lo, ref hi);
        Edge(c, a, z, ref lo, ref hi);
        return lo <= hi;

        static void Edge(Vector3 p, Vector3 q, float z, ref float lo, ref float hi)
        {
            // Skips an edge only when both ends are strictly on the same side; an end exactly on
            // the line still counts.
            if ((p.Z - z) * (q.Z - z) > 0f) return;
            // An edge parallel to the line would divide by zero below; when it lies on the line,
            // both its ends count.
            if (p.Z == q.Z)
            {
                if (p.Z != z) return;
                lo = MathF.Min(lo, MathF.Min(p.X, q.X)); hi = MathF.Max(hi, MathF.Max(p.X, q.X));
                return;
            }
            float x = p.X + (z - p.Z) / (q.Z - p.Z) * (q.X - p.X);
            lo = MathF.Min(lo, x); hi = MathF.Max(hi, x);
        }
    }

    /// <summary>Sutherland-Hodgman against one axis-aligned plane: keeps the side at or above (or below) the value.</summary>
    static int Clip(ReadOnlySpan<Vector3> poly, Span<Vector3> result, int axis, float value, bool keepAbove)
    {
        // Result must not share memory with poly, whose vertices are still being read while the
        // output is written.
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            Vector3 p = poly[i], q = poly[(i + 1) % poly.Length];
            float dp = (axis == 0 ? p.X : p.Z) - value, dq = (axis == 0 ? q.X : q.Z) - value;
            // Flipping the signs lets one inside test serve both directions. A vertex exactly on
            // the plane counts as inside either way.
            if (!keepAbove) { dp = -dp; dq = -dq; }
            bool pin = dp >= 0f, qin = dq >= 0f;
            if (pin && n < result.Length) result[n++] = p;
            if (pin != qin && n < result.Length)
            {
                // One distance is negative and the other is not, so the divisor cannot be zero.
                // With dp = 1 and dq = -3, t = 0.25, a quarter of the way from p to q.
                float t = dp / (dp - dq);
                result[n++] = p + (q - p) * t;
            }
        }
        return n;
    }

    internal static int Floor(float v) => (int)MathF.Floor(v);

    /// <summary>A box placed by a transform: centre, unit axes and half extents in world space.</summary>
    internal readonly struct OrientedBox
    {
        public readonly Vector3 center, u0, u1, u2;
        public readonly float e0, e1, e2;

        OrientedBox(Vector3 c, Vector3 a0, Vector3 a1, Vector3 a2)
        {
            center = c;
            // A flat axis gets a tiny half extent and a fallback direction, since normalising a
            // zero vector would give NaN and spoil the later tests.
            e0 = MathF.Max(a0.Length(), Eps); u0 = a0.LengthSquared() > 0f ? Vector3.Normalize(a0) : Vector3.UnitX;
            e1 = MathF.Max(a1.Length(), Eps); u1 = a1.LengthSquared() > 0f ? Vector3.Normalize(a1) : Vector3.UnitY;
            e2 = MathF.Max(a2.Length(), Eps); u2 = a2.LengthSquared() > 0f ? Vector3.Normalize(a2) : Vector3.UnitZ;
        }

        /// <summary>
        /// TransformNormal leaves out the translation but keeps the scale, so the length of each
        /// transformed half axis is the world half extent. Negative sizes count as positive.
        /// </summary>
        public static OrientedBox From(Matrix4x4 m, Vector3 center, Vector3 size) => new(
            Vector3.Transform(center, m),
            Vector3.TransformNormal(new Vector3(MathF.Abs(size.X) * 0.5f, 0f, 0f), m),
            Vector3.TransformNormal(new Vector3(0f, MathF.Abs(size.Y) * 0.5f, 0f), m),
            Vector3.TransformNormal(new Vector3(0f, 0f, MathF.Abs(size.Z) * 0.5f), m));

        /// <summary>
        /// Half extents of the world-aligned bounds: each axis adds its share. A box with half
        /// extents of 1, yawed by 45 degrees, reaches 0.707 + 0.707 = 1.414 along x.
        /// </summary>
        Vector3 Half => new(
            MathF.Abs(u0.X) * e0 + MathF.Abs(u1.X) * e1 + MathF.Abs(u2.X) * e2,
            MathF.Abs(u0.Y) * e0 + MathF.Abs(u1.Y) * e1 + MathF.Abs(u2.Y) * e2,
            MathF.Abs(u0.Z) * e0 + MathF.Abs(u1.Z) * e1 + MathF.Abs(u2.Z) * e2);

        public float MinY => center.Y - Half.Y;
        public float MaxY => center.Y + Half.Y;

        /// <summary>
        /// Both ends are inclusive and only bound the search. A box ending exactly on a cell border
        /// includes the cell beyond, so callers still test each cell.
        /// </summary>
        public void FootprintCells(float cs, out int x0, out int z0, out int x1, out int z1)
        {
            var h = Half;
            x0 = Floor((center.X - h.X) / cs); x1 = Floor((center.X + h.X) / cs);
            z0 = Floor((center.Z - h.Z) / cs); z1 = Floor((center.Z + h.Z) / cs);
        }

        /// <summary>Where the vertical line through (x, z) is inside the box, and the upward normal of the face it leaves by.</summary>
        public bool VerticalLine(float x, float z, out float lo, out float hi, out Vector3 topNormal)
        {
            lo = float.NegativeInfinity; hi = float.PositiveInfinity; topNormal = Vector3.UnitY;
            // The offset from the centre to the line's point at height zero, so the intervals
            // found by Slab are world heights.
            var d = new Vector3(x - center.X, -center.Y, z - center.Z);
            return Slab(u0, e0, d, ref lo, ref hi, ref topNormal)
                && Slab(u1, e1, d, ref lo, ref hi, ref topNormal)
                && Slab(u2, e2, d, ref lo, ref hi, ref topNormal)
                && lo <= hi + Eps;
        }

        /// <summary>
        /// Narrows lo and hi to the heights where the line lies between the two faces across axis
        /// u; false means it misses them at any height.
        /// </summary>
        static bool Slab(Vector3 u, float e, Vector3 d, ref float lo, ref float hi, ref Vector3 topNormal)
        {
            float k = Vector3.Dot(u, d);
            // The faces are practically vertical, so height does not matter: the line is between
            // them all the way or not at all.
            if (MathF.Abs(u.Y) < 1e-6f) return MathF.Abs(k) <= e;
            // Solves |k + y * u.Y| = e for y. An upright axis with centre height 2 and e = 0.5 has
            // k = -2, giving 1.5 and 2.5.
            float t1 = (-e - k) / u.Y, t2 = (e - k) / u.Y;
            float a = MathF.Min(t1, t2), b = MathF.Max(t1, t2);
            if (a > lo) lo = a;
            // The lowest upper limit belongs to the face the line leaves by, so its normal
            // replaces the earlier one, turned to point up.
            if (b < hi) { hi = b; topNormal = u.Y > 0f ? u : -u; }
            return true;
        }

        /// <summary>The convex outline of the box seen from above.</summary>
        public int FootprintHull(Span<Vector2> hull)
        {
            Span<Vector2> pts = stackalloc Vector2[8];
            int i = 0;
            for (int sx = -1; sx <= 1; sx += 2)
                for (int sy = -1; sy <= 1; sy += 2)
                    for (int sz = -1; sz <= 1; sz += 2)
                    {
                        var p = center + u0 * (e0 * sx) + u1 * (e1 * sy) + u2 * (e2 * sz);
                        pts[i++] = new Vector2(p.X, p.Z);
                    }
            return Geometry2D.ConvexHull(pts, hull);
        }
    }

    /// <summary>An upright cylinder in world space.</summary>
    internal readonly struct Cylinder
    {
        public readonly Vector3 center;
        public readonly float radius, bottom, top;

        Cylinder(Vector3 c, float r, float b, float t) { center = c; radius = r; bottom = b; top = t; }

        /// <summary>
        /// Takes only scale and position from the matrix, so the cylinder stays upright under any
        /// rotation. The larger of the x and z scales is used, so an uneven scale gives a circle
        /// that covers the stretched shape.
        /// </summary>
        public static Cylinder From(Matrix4x4 m, Vector3 center, float radius, float height)
        {
            var c = Vector3.Transform(center, m);
            float sx = new Vector3(m.M11, m.M12, m.M13).Length(), sy = new Vector3(m.M21, m.M22, m.M23).Length(), sz = new Vector3(m.M31, m.M32, m.M33).Length();
            float r = MathF.Abs(radius) * MathF.Max(sx, sz);
            float h = MathF.Abs(height) * sy * 0.5f;
            return new Cylinder(c, r, c.Y - h, c.Y + h);
        }

        /// <summary>Distance between the circle and a cell square (0 when they overlap).</summary>
        public float DistanceToSquare(float minX, float minZ, float size)
        {
            // Zero while the centre lies within the square's x range, otherwise the gap to the
            // nearer side; dz is the same for z.
            float dx = MathF.Max(0f, MathF.Max(minX - center.X, center.X - (minX + size)));
            float dz = MathF.Max(0f, MathF.Max(minZ - center.Z, center.Z - (minZ + size)));
            return MathF.Max(0f, MathF.Sqrt(dx * dx + dz * dz) - radius);
        }
    }
}

/// <summary>
/// Plan-view helpers: a Vector2's Y holds world z here.
/// </summary>
internal static class Geometry2D
{
    /// <summary>Andrew's monotone chain; returns the hull vertex count, counter-clockwise.</summary>
    public static int ConvexHull(Span<Vector2> pts, Span<Vector2> hull)
    {
        // Insertion sort: never more than eight points.
        for (int i = 1; i < pts.Length; i++)
        {
            // Orders by X, then Y, in the caller's span; the chain below relies on that order.
            var p = pts[i];
            int j = i - 1;
            while (j >= 0 && (pts[j].X > p.X || (pts[j].X == p.X && pts[j].Y > p.Y))) { pts[j + 1] = pts[j]; j--; }
            pts[j + 1] = p;
        }
        // Builds the lower chain left to right, dropping the last point while it makes no left
        // turn, which also removes points in a straight line.
        int k = 0;
        for (int i = 0; i < pts.Length; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0f) k--;
            hull[k++] = pts[i];
        }
        // Returns right to left for the upper chain; the lower limit keeps it from removing points
        // of the finished lower one.
        for (int i = pts.Length - 2, lower = k + 1; i >= 0; i--)
        {
            while (k >= lower && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0f) k--;
            hull[k++] = pts[i];
        }
        // The last point written repeats the first and is not counted; a single input point still
        // counts as one.
        return Math.Max(1, k - 1);
    }

    /// <summary>
    /// Positive when o, a, b turn left: (0,0), (1,0), (0,1) gives 1.
    /// </summary>
    static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Distance between an axis-aligned square and a convex polygon; 0 when they overlap.</summary>
    public static float SquarePolygonDistance(float minX, float minZ, float size, ReadOnlySpan<Vector2> poly)
    {
        float maxX = minX + size, maxZ = minZ + size;
        if (poly.Length == 1) return PointSquare(poly[0], minX, minZ, maxX, maxZ);
        // Must come first: a square wholly inside a large polygon is away from its vertices and
        // edges, so the distances below would be positive.
        if (Overlap(minX, minZ, maxX, maxZ, poly)) return 0f;
        float best = float.MaxValue;
        // Between separate convex shapes the shortest gap has a corner of one at an end, so
        // polygon vertices against the square and square corners against the edges cover it.
        for (int i = 0; i < poly.Length; i++) best = MathF.Min(best, PointSquare(poly[i], minX, minZ, maxX, maxZ));
        Span<Vector2> corners = [new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)];
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            foreach (var c in corners) best = MathF.Min(best, PointSegment(c, a, b));
        }
        return best;
    }

    static bool Overlap(float minX, float minZ, float maxX, float maxZ, ReadOnlySpan<Vector2> poly)
    {
        float pminX = float.MaxValue, pmaxX = float.MinValue, pminZ = float.MaxValue, pmaxZ = float.MinValue;
        foreach (var p in poly) { pminX = MathF.Min(pminX, p.X); pmaxX = MathF.Max(pmaxX, p.X); pminZ = MathF.Min(pminZ, p.Y); pmaxZ = MathF.Max(pmaxZ, p.Y); }
        // The square's own two axes are tested through the bounds; the loop below adds the normal
        // of each polygon edge.
        if (pmaxX < minX || pminX > maxX || pmaxZ < minZ || pminZ > maxZ) return false;
        Span<Vector2> corners = [new(minX, minZ), new(maxX, minZ), new(maxX, maxZ), new(minX, maxZ)];
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            // Not normalised, since only the order of projections matters. A zero-length edge
            // projects everything to 0 and separates nothing.
            var axis = new Vector2(-(b.Y - a.Y), b.X - a.X);
            float pmin = float.MaxValue, pmax = float.MinValue, smin = float.MaxValue, smax = float.MinValue;
            foreach (var p in poly) { float d = Vector2.Dot(p, axis); pmin = MathF.Min(pmin, d); pmax = MathF.Max(pmax, d); }
            foreach (var c in corners) { float d = Vector2.Dot(c, axis); smin = MathF.Min(smin, d); smax = MathF.Max(smax, d); }
            // Strict comparison, so shapes that just touch count as overlapping.
            if (pmax < smin || smax < pmin) return false;
        }
        return true;
    }

    static float PointSquare(Vector2 p, float minX, float minZ, float maxX, float maxZ)
    {
        float dx = MathF.Max(0f, MathF.Max(minX - p.X, p.X - maxX));
        float dz = MathF.Max(0f, MathF.Max(minZ - p.Y, p.Y - maxZ));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    static float PointSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len = ab.LengthSquared();
        // Clamping keeps the nearest point on the segment; a zero-length segment is treated as the
        // point a.
        float t = len > 0f ? Math.Clamp(Vector2.Dot(p - a, ab) / len, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + ab * t);
    }
}
