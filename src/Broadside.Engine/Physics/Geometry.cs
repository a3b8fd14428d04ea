using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

/// <summary>Closest points, distances and ray tests on primitive shapes.</summary>
internal static class Geometry
{
    public static bool AabbOverlap(Vector3 aMin, Vector3 aMax, Vector3 bMin, Vector3 bMax) =>
        aMin.X <= bMax.X && aMax.X >= bMin.X && aMin.Y <= bMax.Y && aMax.Y >= bMin.Y && aMin.Z <= bMax.Z && aMax.Z >= bMin.Z;

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b, out float t)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        t = len2 > 1e-12f ? Math.Clamp(Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return a + ab * t;
    }

    /// <summary>Closest points of two segments; returns the squared distance.</summary>
    public static float ClosestSegmentSegment(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out float s, out float t, out Vector3 c1, out Vector3 c2)
    {
        const float eps = 1e-12f;
        Vector3 d1 = q1 - p1, d2 = q2 - p2, r = p1 - p2;
        float a = d1.LengthSquared(), e = d2.LengthSquared(), f = Dot(d2, r);
        if (a <= eps && e <= eps) { s = t = 0f; }
        else if (a <= eps) { s = 0f; t = Math.Clamp(f / e, 0f, 1f); }
        else
        {
            float c = Dot(d1, r);
            if (e <= eps) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
            else
            {
                float b = Dot(d1, d2);
                float denom = a * e - b * b;
                // Parallel segments: any s works; start from the first segment's start.
                s = denom > 1e-9f * a * e ? Math.Clamp((b * f - c * e) / denom, 0f, 1f) : 0f;
                t = (b * s + f) / e;
                if (t < 0f) { t = 0f; s = Math.Clamp(-c / a, 0f, 1f); }
                else if (t > 1f) { t = 1f; s = Math.Clamp((b - c) / a, 0f, 1f); }
            }
        }
        c1 = p1 + d1 * s;
        c2 = p2 + d2 * t;
        return (c1 - c2).LengthSquared();
    }

    /// <summary>The closest point of an oriented box; <paramref name="inside"/> when p lies within it.</summary>
    public static Vector3 ClosestOnBox(Vector3 p, in Shape box, out bool inside)
    {
        var d = p - box.center;
        float x = Dot(d, box.ax0), y = Dot(d, box.ax1), z = Dot(d, box.ax2);
        inside = MathF.Abs(x) <= box.half.X && MathF.Abs(y) <= box.half.Y && MathF.Abs(z) <= box.half.Z;
        x = Math.Clamp(x, -box.half.X, box.half.X);
        y = Math.Clamp(y, -box.half.Y, box.half.Y);
        z = Math.Clamp(z, -box.half.Z, box.half.Z);
        return box.center + box.ax0 * x + box.ax1 * y + box.ax2 * z;
    }

    static float BoxDistSqLocal(Vector3 p, Vector3 h)
    {
        float dx = MathF.Max(MathF.Abs(p.X) - h.X, 0f), dy = MathF.Max(MathF.Abs(p.Y) - h.Y, 0f), dz = MathF.Max(MathF.Abs(p.Z) - h.Z, 0f);
        return dx * dx + dy * dy + dz * dz;
    }

    /// <summary>Closest points of a segment and an oriented box; returns the squared distance.</summary>
    public static float ClosestSegmentBox(Vector3 p, Vector3 q, in Shape box, out Vector3 onSegment, out float t)
    {
        var dp = p - box.center;
        var dq = q - box.center;
        var lp = new Vector3(Dot(dp, box.ax0), Dot(dp, box.ax1), Dot(dp, box.ax2));
        var lq = new Vector3(Dot(dq, box.ax0), Dot(dq, box.ax1), Dot(dq, box.ax2));
        t = GoldenMinimum(lp, lq - lp, box.half, -1f);
        onSegment = p + (q - p) * t;
        return BoxDistSqLocal(lp + (lq - lp) * t, box.half);
    }

    /// <summary>Whether a segment passes within <paramref name="radius"/> of an oriented box.</summary>
    public static bool SegmentWithinBox(Vector3 p, Vector3 q, in Shape box, float radius)
    {
        var dp = p - box.center;
        var dq = q - box.center;
        var lp = new Vector3(Dot(dp, box.ax0), Dot(dp, box.ax1), Dot(dp, box.ax2));
        var lq = new Vector3(Dot(dq, box.ax0), Dot(dq, box.ax1), Dot(dq, box.ax2));
        float r2 = radius * radius;
        if (BoxDistSqLocal(lp, box.half) <= r2 || BoxDistSqLocal(lq, box.half) <= r2) return true;
        float t = GoldenMinimum(lp, lq - lp, box.half, r2);
        return BoxDistSqLocal(lp + (lq - lp) * t, box.half) <= r2;
    }

    /// <summary>
    /// Where along p + d t (t in [0, 1]) the squared distance to the box is least. Distance to a
    /// convex set is convex along a line, so a golden-section search finds it; it stops early once
    /// a point is within <paramref name="goodEnough"/>.
    /// </summary>
    static float GoldenMinimum(Vector3 p, Vector3 d, Vector3 half, float goodEnough)
    {
        const float g = 0.618034f;
        float lo = 0f, hi = 1f;
        float m1 = hi - g, m2 = lo + g;
        float f1 = BoxDistSqLocal(p + d * m1, half), f2 = BoxDistSqLocal(p + d * m2, half);
        for (int i = 0; i < 28; i++)
        {
            if (f1 <= goodEnough) return m1;
            if (f2 <= goodEnough) return m2;
            if (f1 <= f2)
            {
                hi = m2; m2 = m1; f2 = f1;
                m1 = hi - g * (hi - lo);
                f1 = BoxDistSqLocal(p + d * m1, half);
            }
            else
            {
                lo = m1; m1 = m2; f1 = f2;
                m2 = lo + g * (hi - lo);
                f2 = BoxDistSqLocal(p + d * m2, half);
            }
        }
        return f1 <= f2 ? m1 : m2;
    }

    public static Vector3 ClosestOnTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c)
    {
        Vector3 ab = b - a, ac = c - a, ap = p - a;
        float d1 = Dot(ab, ap), d2 = Dot(ac, ap);
        if (d1 <= 0f && d2 <= 0f) return a;
        var bp = p - b;
        float d3 = Dot(ab, bp), d4 = Dot(ac, bp);
        if (d3 >= 0f && d4 <= d3) return b;
        float vc = d1 * d4 - d3 * d2;
        if (vc <= 0f && d1 >= 0f && d3 <= 0f) return a + ab * (d1 / (d1 - d3));
        var cp = p - c;
        float d5 = Dot(ab, cp), d6 = Dot(ac, cp);
        if (d6 >= 0f && d5 <= d6) return c;
        float vb = d5 * d2 - d1 * d6;
        if (vb <= 0f && d2 >= 0f && d6 <= 0f) return a + ac * (d2 / (d2 - d6));
        float va = d3 * d6 - d5 * d4;
        if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f) return b + (c - b) * ((d4 - d3) / ((d4 - d3) + (d5 - d6)));
        float denom = 1f / (va + vb + vc);
        return a + ab * (vb * denom) + ac * (vc * denom);
    }

    /// <summary>True when p, taken in the triangle's plane, lies inside it (with a small tolerance).</summary>
    public static bool InTriangle(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n, float tolerance)
    {
        // Edge tests against the unnormalised normal; tolerance is a distance outside the edge.
        float nl = n.Length();
        if (nl < 1e-20f) return false;
        return Dot(Cross(b - a, p - a), n) >= -tolerance * (b - a).Length() * nl
            && Dot(Cross(c - b, p - b), n) >= -tolerance * (c - b).Length() * nl
            && Dot(Cross(a - c, p - c), n) >= -tolerance * (a - c).Length() * nl;
    }

    /// <summary>Closest points of a segment and a triangle; returns the squared distance.</summary>
    public static float ClosestSegmentTriangle(Vector3 p, Vector3 q, Vector3 a, Vector3 b, Vector3 c, out Vector3 onSegment, out Vector3 onTriangle, out float t)
    {
        var n = Cross(b - a, c - a);
        float dp = Dot(p - a, n), dq = Dot(q - a, n);
        if ((dp <= 0f && dq >= 0f || dp >= 0f && dq <= 0f) && dp != dq)
        {
            float s = dp / (dp - dq);
            var x = p + (q - p) * s;
            if (InTriangle(x, a, b, c, n, 0f))
            {
                onSegment = onTriangle = x;
                t = s;
                return 0f;
            }
        }
        var cpt = ClosestOnTriangle(p, a, b, c);
        float best = (p - cpt).LengthSquared();
        onSegment = p; onTriangle = cpt; t = 0f;
        var cqt = ClosestOnTriangle(q, a, b, c);
        float dq2 = (q - cqt).LengthSquared();
        if (dq2 < best) { best = dq2; onSegment = q; onTriangle = cqt; t = 1f; }
        Edge(p, q, a, b, ref best, ref onSegment, ref onTriangle, ref t);
        Edge(p, q, b, c, ref best, ref onSegment, ref onTriangle, ref t);
        Edge(p, q, c, a, ref best, ref onSegment, ref onTriangle, ref t);
        return best;

        static void Edge(Vector3 p, Vector3 q, Vector3 e0, Vector3 e1, ref float best, ref Vector3 onSeg, ref Vector3 onTri, ref float t)
        {
            float d = ClosestSegmentSegment(p, q, e0, e1, out float s, out _, out var c1, out var c2);
            if (d < best) { best = d; onSeg = c1; onTri = c2; t = s; }
        }
    }

    /// <summary>Distance from a point to a solid shape (zero inside) and the closest surface point.</summary>
    public static float PointDistance(in Shape s, Vector3 p, out Vector3 closest)
    {
        switch (s.kind)
        {
            case ShapeKind.Sphere:
            {
                var d = p - s.center;
                float len = d.Length();
                if (len <= s.radius) { closest = p; return 0f; }
                closest = s.center + d * (s.radius / len);
                return len - s.radius;
            }
            case ShapeKind.Capsule:
            {
                var onSeg = ClosestOnSegment(p, s.p0, s.p1, out _);
                var d = p - onSeg;
                float len = d.Length();
                if (len <= s.radius) { closest = p; return 0f; }
                closest = onSeg + d * (s.radius / len);
                return len - s.radius;
            }
            default:
            {
                closest = ClosestOnBox(p, s, out bool inside);
                return inside ? 0f : (p - closest).Length();
            }
        }
    }

    // ---- rays ---------------------------------------------------------------------------

    /// <summary>Entry distance of a ray into an axis-aligned box (0 when it starts inside).</summary>
    public static bool RayAabb(Vector3 o, Vector3 invD, Vector3 min, Vector3 max, float maxT, out float tEnter, out float tExit)
    {
        float t1 = (min.X - o.X) * invD.X, t2 = (max.X - o.X) * invD.X;
        float lo = MathF.Min(t1, t2), hi = MathF.Max(t1, t2);
        t1 = (min.Y - o.Y) * invD.Y; t2 = (max.Y - o.Y) * invD.Y;
        lo = MathF.Max(lo, MathF.Min(t1, t2)); hi = MathF.Min(hi, MathF.Max(t1, t2));
        t1 = (min.Z - o.Z) * invD.Z; t2 = (max.Z - o.Z) * invD.Z;
        lo = MathF.Max(lo, MathF.Min(t1, t2)); hi = MathF.Min(hi, MathF.Max(t1, t2));
        tEnter = MathF.Max(lo, 0f);
        tExit = hi;
        // NaN from 0 * inf (a ray lying in a slab face) fails these tests; the slab test then misses, which is fine for a grazing ray.
        return hi >= tEnter && tEnter <= maxT;
    }

    public static Vector3 Inverse(Vector3 d) => new(
        d.X != 0f ? 1f / d.X : float.PositiveInfinity,
        d.Y != 0f ? 1f / d.Y : float.PositiveInfinity,
        d.Z != 0f ? 1f / d.Z : float.PositiveInfinity);

    /// <summary>A ray starting inside the sphere does not hit it.</summary>
    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, out float t)
    {
        t = 0f;
        var m = o - c;
        float cc = m.LengthSquared() - r * r;
        if (cc <= 0f) return false;
        float b = Dot(m, d);
        if (b > 0f) return false;
        float disc = b * b - cc;
        if (disc < 0f) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0f;
    }

    /// <summary>A ray starting inside the capsule does not hit it.</summary>
    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 p0, Vector3 p1, float r, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var onSeg = ClosestOnSegment(o, p0, p1, out _);
        if ((o - onSeg).LengthSquared() <= r * r) return false;
        // The first entry into a union is the earliest entry into any part: the side and both caps.
        float best = float.PositiveInfinity;
        var axis = p1 - p0;
        float len = axis.Length();
        if (len > 1e-6f)
        {
            var m = axis / len;
            var ao = o - p0;
            var dPerp = d - m * Dot(d, m);
            var aoPerp = ao - m * Dot(ao, m);
            float a = dPerp.LengthSquared();
            if (a > 1e-12f)
            {
                float b = Dot(aoPerp, dPerp), c = aoPerp.LengthSquared() - r * r;
                float disc = b * b - a * c;
                if (disc >= 0f)
                {
                    float tc = (-b - MathF.Sqrt(disc)) / a;
                    float along = Dot(ao + d * tc, m);
                    if (tc >= 0f && along >= 0f && along <= len)
                    {
                        best = tc;
                        var hit = o + d * tc;
                        normal = Normalize(hit - (p0 + m * along));
                    }
                }
            }
        }
        if (RaySphere(o, d, p0, r, out float t0) && t0 < best) { best = t0; normal = Normalize(o + d * t0 - p0); }
        if (RaySphere(o, d, p1, r, out float t1) && t1 < best) { best = t1; normal = Normalize(o + d * t1 - p1); }
        if (float.IsPositiveInfinity(best)) return false;
        t = best;
        return true;
    }

    /// <summary>A ray starting inside the box does not hit it.</summary>
    public static bool RayBox(Vector3 o, Vector3 d, in Shape box, out float t, out Vector3 normal)
    {
        t = 0f; normal = default;
        var rel = o - box.center;
        float tEnter = float.NegativeInfinity, tExit = float.PositiveInfinity;
        int enterAxis = -1;
        float enterSign = 0f;
        for (int i = 0; i < 3; i++)
        {
            var ax = box.Axis(i);
            float h = box.Half(i);
            float e = Dot(ax, rel), f = Dot(ax, d);
            if (MathF.Abs(f) < 1e-12f)
            {
                if (e < -h || e > h) return false;
                continue;
            }
            float ta = (-h - e) / f, tb = (h - e) / f;
            float sign = -1f;
            if (ta > tb) { (ta, tb) = (tb, ta); sign = 1f; }
            if (ta > tEnter) { tEnter = ta; enterAxis = i; enterSign = sign; }
            if (tb < tExit) tExit = tb;
            if (tEnter > tExit) return false;
        }
        if (enterAxis < 0 || tEnter < 0f) return false;
        t = tEnter;
        normal = box.Axis(enterAxis) * enterSign;
        return true;
    }

    /// <summary>Two-sided ray-triangle test; <paramref name="facing"/> is positive on the front side.</summary>
    public static bool RayTriangle(Vector3 o, Vector3 d, Vector3 a, Vector3 b, Vector3 c, float maxT, out float t, out float facing)
    {
        t = 0f; facing = 0f;
        Vector3 e1 = b - a, e2 = c - a;
        var pv = Cross(d, e2);
        float det = Dot(e1, pv);
        if (MathF.Abs(det) < 1e-14f) return false;
        float inv = 1f / det;
        var tv = o - a;
        float u = Dot(tv, pv) * inv;
        if (u < 0f || u > 1f) return false;
        var qv = Cross(tv, e1);
        float v = Dot(d, qv) * inv;
        if (v < 0f || u + v > 1f) return false;
        t = Dot(e2, qv) * inv;
        if (t < 0f || t > maxT) return false;
        // det = -(d . (e1 x e2)): positive when the ray meets the front.
        facing = det;
        return true;
    }
}
