using System.Numerics;
using Broadside.Engine.Rendering;

namespace Broadside.Desktop.Rendering;

/// <summary>
/// The sea's mesh: one square grid, fine in the middle and coarse toward its far edge, moved each
/// frame under the part of the water the camera looks at. The waves come from the shader.
/// </summary>
internal static class SeaGrid
{
    public const int Cells = 48;
    public const float Radius = 420f;
    const float CentreShare = 0.06f; // slope of the spacing at the middle: cells there are about a unit wide
    const float MaxLookAhead = 60f;

    public static Mesh Build()
    {
        int row = Cells + 1;
        var v = new Vector3[row * row];
        for (int j = 0; j <= Cells; j++)
            for (int i = 0; i <= Cells; i++)
                v[j * row + i] = new Vector3(Spread(i), 0f, Spread(j));
        var tris = new int[Cells * Cells * 6];
        int k = 0;
        for (int j = 0; j < Cells; j++)
            for (int i = 0; i < Cells; i++)
            {
                int a = j * row + i;
                // Clockwise seen from above.
                tris[k++] = a; tris[k++] = a + row; tris[k++] = a + row + 1;
                tris[k++] = a; tris[k++] = a + row + 1; tris[k++] = a + 1;
            }
        return Primitives.Custom("Sea", v, tris);
    }

    /// <summary>A run of cells along one row, in indices of the grid's triangle list.</summary>
    public readonly record struct Run(int offset, int count);

    /// <summary>
    /// The cells of the grid placed by <paramref name="placement"/> that may show in the view, as
    /// runs of whole rows' middles: most of the grid lies outside any view and would only cost its
    /// vertices. A cell counts as its box, raised and lowered by <paramref name="swell"/>, the most
    /// the waves move it. Returns the number of runs written, at most one a row.
    /// </summary>
    public static int VisibleRuns(in Matrix4x4 placement, float swell, ViewCamera view, Span<Run> runs)
    {
        int n = 0;
        float x0 = Spread(0), x1 = Spread(Cells);
        for (int j = 0; j < Cells; j++)
        {
            float z0 = Spread(j), z1 = Spread(j + 1);
            if (!view.Visible(Box(placement, x0, x1, z0, z1, swell))) continue;
            int first = 0, last = Cells - 1;
            while (first <= last && !view.Visible(Box(placement, Spread(first), Spread(first + 1), z0, z1, swell))) first++;
            while (last > first && !view.Visible(Box(placement, Spread(last), Spread(last + 1), z0, z1, swell))) last--;
            if (first > last) continue;
            int offset = (j * Cells + first) * 6, count = (last - first + 1) * 6;
            // Rows seen whole run on into each other: one draw for the lot.
            if (n > 0 && runs[n - 1].offset + runs[n - 1].count == offset) runs[n - 1] = new Run(runs[n - 1].offset, runs[n - 1].count + count);
            else runs[n++] = new Run(offset, count);
        }
        return n;
    }

    /// <summary>The world box round a patch of the grid from x0 to x1 and z0 to z1.</summary>
    static Bounds Box(in Matrix4x4 placement, float x0, float x1, float z0, float z1, float swell)
    {
        var centre = Vector3.Transform(new Vector3((x0 + x1) * 0.5f, 0f, (z0 + z1) * 0.5f), placement);
        var e = new Vector3((x1 - x0) * 0.5f, swell, (z1 - z0) * 0.5f);
        // Each world axis reaches as far as the rotated local extents add up along it.
        var world = new Vector3(
            MathF.Abs(placement.M11) * e.X + MathF.Abs(placement.M21) * e.Y + MathF.Abs(placement.M31) * e.Z,
            MathF.Abs(placement.M12) * e.X + MathF.Abs(placement.M22) * e.Y + MathF.Abs(placement.M32) * e.Z,
            MathF.Abs(placement.M13) * e.X + MathF.Abs(placement.M23) * e.Y + MathF.Abs(placement.M33) * e.Z);
        return new Bounds(centre, world * 2f);
    }

    static float Spread(int index)
    {
        float u = index / (float)Cells * 2f - 1f;
        float a = MathF.Abs(u);
        return MathF.Sign(u) * Radius * (CentreShare * a + (1f - CentreShare) * a * a * a * a);
    }

    /// <summary>Where to put the grid's middle: the water under the middle of the view, not too far off.</summary>
    public static Vector3 Centre(Vector3 eye, Vector4 forward, float level)
    {
        var f = new Vector3(forward.X, forward.Y, forward.Z);
        float height = eye.Y - level;
        var flat = new Vector2(f.X, f.Z);
        Vector2 ahead;
        if (f.Y < -0.02f && height > 0f) ahead = flat * (height / -f.Y);
        else ahead = flat.LengthSquared() > 1e-8f ? Vector2.Normalize(flat) * MaxLookAhead : Vector2.Zero;
        if (ahead.Length() > MaxLookAhead) ahead = Vector2.Normalize(ahead) * MaxLookAhead;
        // Whole units, so the vertices do not creep across the waves as the camera drifts.
        return new Vector3(MathF.Round(eye.X + ahead.X), level, MathF.Round(eye.Z + ahead.Y));
    }
}
