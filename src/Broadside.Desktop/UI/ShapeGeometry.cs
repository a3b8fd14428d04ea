using System.Numerics;

namespace Broadside.Desktop.UI;

/// <summary>
/// Outlines of image shapes in the unit square of their rectangle (0..1 on both axes): the
/// rectangle, rounded or not, cut down for partial fills. Outlines run counter-clockwise, except
/// clockwise radial fills, which run the other way.
/// </summary>
internal static class ShapeGeometry
{
    /// <summary>A rectangle <paramref name="w"/> by <paramref name="h"/> with rounded corners, scaled into the unit square.</summary>
    public static int RoundedRect(Span<Vector2> into, float w, float h, float radius, int segments)
    {
        if (radius <= 0f || w <= 0f || h <= 0f)
        {
            into[0] = new Vector2(0f, 0f);
            into[1] = new Vector2(1f, 0f);
            into[2] = new Vector2(1f, 1f);
            into[3] = new Vector2(0f, 1f);
            return 4;
        }
        radius = MathF.Min(radius, MathF.Min(w, h) * 0.5f);
        int n = 0;
        ReadOnlySpan<Vector2> centres = [new(w - radius, radius), new(w - radius, h - radius), new(radius, h - radius), new(radius, radius)];
        for (int corner = 0; corner < 4; corner++)
        {
            float a0 = -MathF.PI / 2f + corner * MathF.PI / 2f;
            for (int i = 0; i <= segments; i++)
            {
                float a = a0 + MathF.PI / 2f * i / segments;
                var p = centres[corner] + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius;
                var q = new Vector2(p.X / w, p.Y / h);
                if (n > 0 && Vector2.DistanceSquared(into[n - 1], q) < 1e-12f) continue;
                into[n++] = q;
            }
        }
        if (n > 1 && Vector2.DistanceSquared(into[n - 1], into[0]) < 1e-12f) n--;
        return n;
    }

    /// <summary>Keeps the part of a convex outline on one side of an axis line (Sutherland-Hodgman).</summary>
    public static int Clip(ReadOnlySpan<Vector2> poly, Span<Vector2> into, int axis, float limit, bool keepBelow)
    {
        int n = 0;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % poly.Length];
            float da = Side(a), db = Side(b);
            if (da >= 0f) into[n++] = a;
            if ((da >= 0f) != (db >= 0f))
            {
                float t = da / (da - db);
                into[n++] = a + (b - a) * t;
            }
        }
        return n;

        float Side(Vector2 p)
        {
            float v = axis == 0 ? p.X : p.Y;
            return keepBelow ? limit - v : v - limit;
        }
    }

    /// <summary>
    /// The slice of a convex outline swept from <paramref name="start"/> radians through
    /// <paramref name="sweep"/> (negative: clockwise) around <paramref name="centre"/>, which lies inside it.
    /// The centre comes first.
    /// </summary>
    public static int Sector(ReadOnlySpan<Vector2> poly, Span<Vector2> into, Vector2 centre, float start, float sweep)
    {
        float total = MathF.Abs(sweep), dir = MathF.Sign(sweep);
        int n = 0;
        into[n++] = centre;
        into[n++] = RayHit(poly, centre, start);
        Span<float> keys = stackalloc float[poly.Length];
        int first = n;
        for (int i = 0; i < poly.Length; i++)
        {
            var d = poly[i] - centre;
            float ang = MathF.Atan2(d.Y, d.X);
            float k = (dir * (ang - start)) % (2f * MathF.PI);
            if (k < 0f) k += 2f * MathF.PI;
            if (k <= 1e-5f || k >= total - 1e-5f) continue;
            // Insertion by angle: outlines are short.
            int at = n;
            while (at > first && keys[at - first - 1] > k)
            {
                into[at] = into[at - 1];
                keys[at - first] = keys[at - first - 1];
                at--;
            }
            into[at] = poly[i];
            keys[at - first] = k;
            n++;
        }
        into[n++] = RayHit(poly, centre, start + sweep);
        return n;
    }

    /// <summary>Where a ray from a point inside a convex outline leaves it.</summary>
    public static Vector2 RayHit(ReadOnlySpan<Vector2> poly, Vector2 from, float angle)
    {
        var d = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        float best = float.PositiveInfinity;
        for (int i = 0; i < poly.Length; i++)
        {
            var a = poly[i];
            var e = poly[(i + 1) % poly.Length] - a;
            float denom = Cross(d, e);
            if (MathF.Abs(denom) < 1e-9f) continue;
            var w = a - from;
            float t = Cross(w, e) / denom, u = Cross(w, d) / denom;
            if (u >= -1e-5f && u <= 1f + 1e-5f && t >= 0f && t < best) best = t;
        }
        return float.IsPositiveInfinity(best) ? from : from + d * best;
    }

    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    /// <summary>Twice the signed area: positive for counter-clockwise outlines.</summary>
    public static float SignedArea2(ReadOnlySpan<Vector2> poly)
    {
        float s = 0f;
        for (int i = 0; i < poly.Length; i++) s += Cross(poly[i], poly[(i + 1) % poly.Length]);
        return s;
    }

    /// <summary>
    /// Outward offsets for a one-unit feather around an outline (mitred, kept short at sharp corners).
    /// Points must not repeat.
    /// </summary>
    public static void FeatherOffsets(ReadOnlySpan<Vector2> poly, Span<Vector2> offsets)
    {
        float orient = SignedArea2(poly) >= 0f ? 1f : -1f;
        int n = poly.Length;
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n];
            var cur = poly[i];
            var next = poly[(i + 1) % n];
            var n1 = Normal(cur - prev, orient);
            var n2 = Normal(next - cur, orient);
            float dot = Vector2.Dot(n1, n2);
            var m = dot > -0.95f ? (n1 + n2) / (1f + dot) : n1;
            float len = m.Length();
            offsets[i] = len > 3f ? m * (3f / len) : m;
        }
    }

    static Vector2 Normal(Vector2 edge, float orient)
    {
        float len = edge.Length();
        if (len < 1e-9f) return Vector2.Zero;
        return new Vector2(edge.Y, -edge.X) * (orient / len);
    }
}
