using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

// Separating-axis tests, shared by the overlap tests and the contacts.
internal static partial class Narrow
{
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
}
