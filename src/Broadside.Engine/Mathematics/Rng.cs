using System.Numerics;

namespace Broadside.Engine;

/// <summary>
/// A small seeded generator (xoshiro128**): the same seed gives the same game, which is what
/// makes headless runs and bug reports repeatable.
/// </summary>
public sealed class RandomSource
{
    uint s0, s1, s2, s3;

    public RandomSource(int seed) => InitState(seed);

    public void InitState(int seed)
    {
        // Spread the seed with splitmix so nearby seeds give unrelated streams.
        ulong x = (ulong)(uint)seed;
        s0 = (uint)SplitMix(ref x); s1 = (uint)SplitMix(ref x);
        s2 = (uint)SplitMix(ref x); s3 = (uint)SplitMix(ref x);
        if ((s0 | s1 | s2 | s3) == 0) s0 = 1;
    }

    static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0; s3 ^= s1; s1 ^= s2; s0 ^= s3;
        s2 ^= t;
        s3 = BitOperations.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>An integer in [min, max); max itself when max &lt;= min.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        // Multiply-shift keeps the bias below 2^-32 per draw, far beneath anything a player sees.
        return (int)(min + (long)((NextUInt() * span) >> 32));
    }

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * value;

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float value => (NextUInt() >> 8) / 16777215f;

    public Vector2 insideUnitCircle
    {
        get
        {
            float angle = value * MathF.PI * 2f;
            float radius = MathF.Sqrt(value);
            return new Vector2(MathF.Cos(angle) * radius, MathF.Sin(angle) * radius);
        }
    }

    public Vector3 onUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float angle = value * MathF.PI * 2f;
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(angle) * r, MathF.Sin(angle) * r, z);
        }
    }

    public Vector3 insideUnitSphere => onUnitSphere * MathF.Cbrt(value);

    /// <summary>A uniformly distributed rotation.</summary>
    public Quaternion rotation
    {
        get
        {
            float u1 = value, u2 = value * MathF.PI * 2f, u3 = value * MathF.PI * 2f;
            float a = MathF.Sqrt(1f - u1), b = MathF.Sqrt(u1);
            return new Quaternion(a * MathF.Sin(u2), a * MathF.Cos(u2), b * MathF.Sin(u3), b * MathF.Cos(u3));
        }
    }
}

/// <summary>The game's shared random source, reseeded by every host at start.</summary>
public static class Rng
{
    static RandomSource source = new(1);

    public static void InitState(int seed) => source.InitState(seed);
    public static RandomSource Source => source;

    public static int Range(int min, int max) => source.Range(min, max);
    public static float Range(float min, float max) => source.Range(min, max);
    public static float value => source.value;
    public static Vector2 insideUnitCircle => source.insideUnitCircle;
    public static Vector3 insideUnitSphere => source.insideUnitSphere;
    public static Vector3 onUnitSphere => source.onUnitSphere;
    public static Quaternion rotation => source.rotation;
}
