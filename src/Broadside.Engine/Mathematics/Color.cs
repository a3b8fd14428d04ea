/*
 * A plain value type for colour arithmetic, blending and conversion to and from hue, saturation
 * and value. Channels are stored as given and the operators don't clamp, so sums and products can
 * leave 0..1. Arithmetic and blending treat alpha like the other channels, while the HSV
 * conversions leave it out.
 */
using System.Numerics;

namespace Broadside.Engine;

/// <summary>A linear RGBA colour with float channels, usually 0..1.</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color white => new(1, 1, 1, 1);
    public static Color black => new(0, 0, 0, 1);
    public static Color clear => new(0, 0, 0, 0);
    public static Color red => new(1, 0, 0, 1);
    public static Color green => new(0, 1, 0, 1);
    public static Color blue => new(0, 0, 1, 1);
    public static Color yellow => new(1, 0.92156863f, 0.015686275f, 1);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1);

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    public static Color Lerp(Color x, Color y, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return LerpUnclamped(x, y, t);
    }

    /// <summary>
    /// A t outside 0..1 extrapolates: from 0 to 1 at t = 1.5 a channel gives 1.5.
    /// </summary>
    public static Color LerpUnclamped(Color x, Color y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);

    /// <summary>Hue, saturation and value, each 0..1, to an opaque colour.</summary>
    public static Color HSVToRGB(float h, float s, float v)
    {
        if (s <= 0f) return new Color(v, v, v, 1f);
        // Hue wraps, so -0.25 acts as 0.75, then scales to six sectors. Hue 0.5 at full s and v
        // gives h = 3, f = 0, p = 0, q = 1: sector 3 returns (0, 1, 1).
        h = (h - MathF.Floor(h)) * 6f;
        int sector = (int)MathF.Floor(h);
        float f = h - sector;
        float p = v * (1f - s), q = v * (1f - s * f), t = v * (1f - s * (1f - f));
        // A tiny negative hue can round up to exactly 1 when wrapped, giving sector 6; the
        // remainder brings it back to 0.
        return (sector % 6) switch
        {
            0 => new Color(v, t, p),
            1 => new Color(q, v, p),
            2 => new Color(p, v, t),
            3 => new Color(p, q, v),
            4 => new Color(t, p, v),
            _ => new Color(v, p, q),
        };
    }

    /// <summary>
    /// Alpha is ignored, so a round trip through HSVToRGB comes back opaque.
    /// </summary>
    public static void RGBToHSV(Color c, out float h, out float s, out float v)
    {
        float max = MathF.Max(c.r, MathF.Max(c.g, c.b));
        float min = MathF.Min(c.r, MathF.Min(c.g, c.b));
        float d = max - min;
        v = max;
        s = max <= 0f ? 0f : d / max;
        // Greys have no hue; returning 0 also avoids dividing by zero below.
        if (d <= 0f) { h = 0f; return; }
        // max is a copy of one channel, so exact comparison is enough. For (0, 0.5, 1) blue is
        // largest: (-0.5 + 4) / 6 is about 0.583.
        if (max == c.r) h = (c.g - c.b) / d / 6f;
        else if (max == c.g) h = ((c.b - c.r) / d + 2f) / 6f;
        else h = ((c.r - c.g) / d + 4f) / 6f;
        // Red largest with more blue than green goes negative: (1, 0, 0.5) gives about -0.083,
        // wrapped to 0.917.
        if (h < 0f) h += 1f;
    }

    public Vector4 ToVector4() => new(r, g, b, a);
    public static Color FromVector4(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    public static Color operator +(Color x, Color y) => new(x.r + y.r, x.g + y.g, x.b + y.b, x.a + y.a);
    public static Color operator -(Color x, Color y) => new(x.r - y.r, x.g - y.g, x.b - y.b, x.a - y.a);
    public static Color operator *(Color x, float k) => new(x.r * k, x.g * k, x.b * k, x.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Exact comparison without tolerance, so colours differing only by rounding are unequal.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"RGBA({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
