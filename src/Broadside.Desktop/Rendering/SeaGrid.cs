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
