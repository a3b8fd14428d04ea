/*
 * Turns a world-space polyline into camera-facing triangles and feeds them to raylib's batch. Draw
 * walks the points twice, first to store positions and running lengths, then to place two edge
 * vertices per point and join them to the previous pair. Colours are tinted and fogged on the CPU,
 * with FogSettings.Amount giving the blend and ToByte the final bytes. The two arrays are scratch
 * space kept between calls, so a painter handles one line at a time.
 */
using System.Numerics;
using Broadside.Engine.Rendering;
using Raylib_cs;
using EngineColor = Broadside.Engine.Color;
using Material = Broadside.Engine.Rendering.Material;

namespace Broadside.Desktop.Rendering;

/// <summary>Line renderers as strips that turn their face to the camera, blended, fogged like the world.</summary>
internal sealed class LinePainter
{
    Vector3[] points = new Vector3[16];
    float[] along = new float[16];

    /// <summary>Draws one line into raylib's batch (3D matrices loaded, culling off); returns its triangles.</summary>
    public int Draw(LineRenderer line, Material? material, Vector3 eye, in FogSettings fog)
    {
        int n = line.positionCount;
        if (n < 2) return 0;
        // Both arrays grow together, and their old contents can be dropped because the loop below
        // refills them.
        if (points.Length < n)
        {
            points = new Vector3[Math.Max(n, points.Length * 2)];
            along = new float[points.Length];
        }
        float total = 0f;
        for (int i = 0; i < n; i++)
        {
            points[i] = line.GetWorldPosition(i);
            if (i > 0) total += Vector3.Distance(points[i], points[i - 1]);
            along[i] = total;
        }
        var tint = EngineColor.white;
        float alpha = 1f;
        if (material != null)
        {
            var block = line.PropertyBlock;
            tint = EngineColor.FromVector4(block.TryGetVector(ToonProperties.Tint, out var t) || material.TryGetVector(ToonProperties.Tint, out t) ? t : Vector4.One);
            alpha = block.TryGetVector(ToonProperties.Alpha, out var a) || material.TryGetVector(ToonProperties.Alpha, out a) ? a.X : 1f;
        }

        // Room is made before Begin, since a flush between vertices would split a triangle; each
        // segment takes six.
        Rlgl.CheckRenderBatchLimit((n - 1) * 6);
        Rlgl.Begin(DrawMode.Triangles);
        Vector3 prevSide = Vector3.Zero;
        Vector3 lastA = default, lastB = default;
        Raylib_cs.Color lastColor = default;
        for (int i = 0; i < n; i++)
        {
            // Fraction of the length walked: points at distances 0, 1 and 4 give 0, 0.25 and 1.
            // Coinciding points fall back to the index, which avoids dividing by zero.
            float f = total > 1e-6f ? along[i] / total : i / (float)(n - 1);
            var p = points[i];
            // Spanning both neighbours averages the direction at a joint; the clamped indices
            // leave each end point its single segment.
            var dir = points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)];
            var side = Vector3.Cross(dir, eye - p);
            // Seen end-on the strip has no width of its own; keep the last good side.
            side = side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : (prevSide == Vector3.Zero ? Vector3.UnitX : prevSide);
            prevSide = side;
            float half = 0.5f * (line.startWidth + (line.endWidth - line.startWidth) * f);
            var a = p + side * half;
            var b = p - side * half;
            var c = EngineColor.LerpUnclamped(line.startColor, line.endColor, f);
            var rgb = new Vector3(c.r * tint.r, c.g * tint.g, c.b * tint.b);
            rgb = Vector3.Lerp(rgb, fog.color, fog.Amount(p, eye));
            var col = new Raylib_cs.Color(ToByte(rgb.X), ToByte(rgb.Y), ToByte(rgb.Z), ToByte(c.a * tint.a * alpha));
            if (i > 0)
            {
                Vertex(lastA, lastColor); Vertex(lastB, lastColor); Vertex(b, col);
                Vertex(lastA, lastColor); Vertex(b, col); Vertex(a, col);
            }
            lastA = a; lastB = b; lastColor = col;
        }
        Rlgl.End();
        return (n - 1) * 2;
    }

    static void Vertex(Vector3 p, Raylib_cs.Color c)
    {
        Rlgl.Color4ub(c.R, c.G, c.B, c.A);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);
}

/// <summary>The fog the shaders apply, for what is drawn on the CPU side.</summary>
internal struct FogSettings
{
    public Vector3 color;
    public float start, depth, power, verticalStart, verticalDepth, verticalBlend;

    public readonly float Amount(Vector3 p, Vector3 eye)
    {
        // With start 10, depth 40 and power 2, a point 30 away gives 0.5, then 0.25. The floor on
        // depth avoids dividing by zero.
        float linear = MathF.Pow(Math.Clamp((Vector3.Distance(p, eye) - start) / MathF.Max(depth, 0.001f), 0f, 1f), MathF.Max(power, 0.001f));
        float below = Math.Clamp((verticalStart - p.Y) / MathF.Max(verticalDepth, 0.001f), 0f, 1f) * verticalBlend;
        // The stronger of the two fogs wins, so they do not add up where they overlap.
        return MathF.Max(linear, below);
    }
}
