/*
 * Builds a picture in four float planes, one layer at a time, and turns it into a texture at the
 * end. A caller describes a shape as a function from point to distance, usually made from the
 * static distance helpers, and Fill blends it over what is already there. Later fills therefore
 * cover earlier ones, and the order of calls is the stacking order. ToTexture only reads the
 * planes.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;

namespace Broadside.Game.Presentation;

/// <summary>
/// Paints antialiased shapes into a square picture from signed distances (negative inside, in
/// pixels): coverage falls off over one pixel at the edge. Coordinates run from the bottom-left, y up.
/// </summary>
internal sealed class IconPainter
{
    public readonly int size;
    /// <summary>
    /// Row by row from the bottom, indexed y * size + x. Colour is stored already multiplied by
    /// alpha, so blending needs no division.
    /// </summary>
    readonly float[] r, g, b, a; // premultiplied

    public IconPainter(int size)
    {
        this.size = size;
        r = new float[size * size]; g = new float[size * size]; b = new float[size * size]; a = new float[size * size];
    }

    public delegate float Sdf(Vector2 p);

    public void Fill(Sdf sdf, Color color) => Fill(sdf, _ => color);

    public void Fill(Sdf sdf, Func<Vector2, Color> shade)
    {
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Samples at the pixel's centre, so pixel 0 is measured at 0.5.
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = sdf(p);
                if (d >= 0.5f) continue;
                // A distance of 0 gives half cover, -0.5 or less gives full cover, and 0.5 or more
                // was skipped above before the shade was worked out.
                float cover = Math.Clamp(0.5f - d, 0f, 1f);
                var c = shade(p);
                float sa = c.a * cover;
                if (sa <= 0f) continue;
                int i = y * size + x;
                float keep = 1f - sa;
                // The new colour goes over the old: with sa 0.25, a quarter comes from this shape
                // and three quarters of the old value is kept.
                r[i] = c.r * sa + r[i] * keep;
                g[i] = c.g * sa + g[i] * keep;
                b[i] = c.b * sa + b[i] * keep;
                a[i] = sa + a[i] * keep;
            }
    }

    /// <summary>The shape with a dark rim of <paramref name="outline"/> pixels around it.</summary>
    public void Outlined(Sdf sdf, Color fill, Color rim, float outline)
    {
        Fill(p => sdf(p) - outline, rim);
        Fill(sdf, fill);
    }

    public void Outlined(Sdf sdf, Func<Vector2, Color> fill, Color rim, float outline)
    {
        Fill(p => sdf(p) - outline, rim);
        Fill(sdf, fill);
    }

    public Texture2D ToTexture(string name)
    {
        var t = new Texture2D(size, size, name);
        for (int i = 0; i < size * size; i++)
        {
            float alpha = a[i];
            int o = i * 4;
            if (alpha <= 0f) continue;
            // Divides the alpha back out, because the texture takes plain colour; the check above
            // keeps zero from being the divisor.
            t.pixels[o] = ToByte(r[i] / alpha);
            t.pixels[o + 1] = ToByte(g[i] / alpha);
            t.pixels[o + 2] = ToByte(b[i] / alpha);
            t.pixels[o + 3] = ToByte(alpha);
        }
        t.Apply();
        return t;
    }

    static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    // ---- distances ------------------------------------------------------------------------

    public static float Circle(Vector2 p, Vector2 c, float radius) => Vector2.Distance(p, c) - radius;

    public static float Ring(Vector2 p, Vector2 c, float radius, float halfWidth) => MathF.Abs(Vector2.Distance(p, c) - radius) - halfWidth;

    /// <summary>A rounded box centred at <paramref name="c"/> with half extents, turned by <paramref name="degrees"/>.</summary>
    public static float Box(Vector2 p, Vector2 c, Vector2 half, float radius = 0f, float degrees = 0f)
    {
        var q = p - c;
        if (degrees != 0f) q = Rotate(q, -degrees);
        // Shrinks the box by the radius and grows it back at the end, which rounds the corners
        // without changing the outer size.
        var d = Vector2.Abs(q) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + MathF.Min(MathF.Max(d.X, d.Y), 0f) - radius;
    }

    /// <summary>A stroke from <paramref name="a"/> to <paramref name="b"/> with round ends.</summary>
    public static float Capsule(Vector2 p, Vector2 a, Vector2 b, float radius)
    {
        var pa = p - a; var ba = b - a;
        // The nearest point along the stroke, 0 at a and 1 at b. The ends must differ, since their
        // squared distance is the divisor.
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - ba * h).Length() - radius;
    }

    /// <summary>An ellipse (approximate distance, good near the edge).</summary>
    public static float Ellipse(Vector2 p, Vector2 c, Vector2 radii)
    {
        var q = p - c;
        float k0 = (q / radii).Length();
        float k1 = (q / (radii * radii)).Length();
        // At the centre both lengths vanish, so the depth is given directly as the smaller radius.
        if (k1 < 1e-6f) return -MathF.Min(radii.X, radii.Y);
        return k0 * (k0 - 1f) / k1;
    }

    /// <summary>A closed polygon (any simple outline).</summary>
    public static float Polygon(Vector2 p, ReadOnlySpan<Vector2> v)
    {
        float d = Vector2.DistanceSquared(p, v[0]);
        float s = 1f;
        // Here j trails i and begins at the last point, so the closing edge is included without
        // repeating the first point.
        for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
        {
            var e = v[j] - v[i];
            var w = p - v[i];
            var bq = w - e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f);
            d = MathF.Min(d, bq.LengthSquared());
            bool c1 = p.Y >= v[i].Y, c2 = p.Y < v[j].Y, c3 = e.X * w.Y > e.Y * w.X;
            // Flips the sign each time an edge is crossed; an odd number of crossings means
            // inside, whichever way round the points run.
            if ((c1 && c2 && c3) || (!c1 && !c2 && !c3)) s = -s;
        }
        return s * MathF.Sqrt(d);
    }

    public static Vector2 Rotate(Vector2 v, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad, c = MathF.Cos(rad), s = MathF.Sin(rad);
        return new Vector2(v.X * c - v.Y * s, v.X * s + v.Y * c);
    }

    /// <summary>
    /// Maps height y0 to the bottom colour and y1 to the top one, so with 8 and 120 a point at 64
    /// gets an even mix. The two heights must differ.
    /// </summary>
    public static Func<Vector2, Color> Vertical(Color bottom, Color top, float y0, float y1) =>
        p => Color.Lerp(bottom, top, (p.Y - y0) / (y1 - y0));
}
