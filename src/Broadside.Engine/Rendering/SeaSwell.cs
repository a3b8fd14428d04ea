using System.Numerics;

namespace Broadside.Engine.Rendering;

/// <summary>
/// The swell as the desktop's sea shader draws it (its sea.glsl holds the same table): four long
/// crossing waves, evaluated in the world anchor's frame. Every wave runs a whole number of cycles
/// along z in <see cref="RepeatLength"/> and a whole number in <see cref="ClockRepeat"/> seconds, so
/// the world can be re-based along z by whole repeats, and the wave clock wrapped, without a seam.
/// </summary>
public static class SeaSwell
{
    /// <summary>Units along z, the sailing axis, over which the swell repeats exactly.</summary>
    public const float RepeatLength = 630f;

    /// <summary>Seconds over which the swell repeats exactly; the desktop's wave clock wraps here.</summary>
    public const float ClockRepeat = 3600f;

    /// <summary>
    /// One wave: its wave number across the lane (radians per unit of x), its cycles along z per
    /// <see cref="RepeatLength"/>, its cycles per <see cref="ClockRepeat"/> and its height.
    /// </summary>
    public readonly record struct Wave(float kx, int zCycles, int clockCycles, float amplitude)
    {
        public float kz => zCycles * MathF.Tau / RepeatLength;
        public float omega => clockCycles * MathF.Tau / ClockRepeat;
    }

    // Wavelengths of about 9, 6.3, 13 and 3.9 units, the deep-water speeds slowed to a gentle swell.
    static readonly Wave[] waves =
    [
        new(0f, 70, 824, 0.18f),
        new(0.6183f, 78, 985, 0.12f),
        new(-0.38666f, 29, 686, 0.10f),
        new(0.45110f, -155, 1252, 0.06f),
    ];

    public static ReadOnlySpan<Wave> Waves => waves;

    /// <summary>The swell's height above the water level at a point (x, z) of the anchor's frame.</summary>
    public static float Height(Vector2 anchorPoint, double time)
    {
        float t = (float)(time % ClockRepeat);
        float h = 0f;
        foreach (ref readonly var w in waves.AsSpan())
            h += w.amplitude * MathF.Sin(w.kx * anchorPoint.X + w.kz * anchorPoint.Y - w.omega * t);
        return h;
    }
}
