/*
 * Turns a time into a value by interpolating between keys. The constructor sorts a copy of the
 * keys and works out one slope per key; Evaluate holds the end values outside the key range, and
 * inside it scans for the surrounding pair and blends them.
 */
namespace Broadside.Engine;

/// <summary>
/// A designer curve from float to float through keys, smooth (cubic with automatic tangents)
/// or straight between them; flat before the first key and after the last.
/// </summary>
public sealed class AnimationCurve
{
    public readonly record struct Key(float time, float value);

    readonly Key[] keys;
    readonly float[] tangents;
    public bool smooth { get; }

    public AnimationCurve(bool smooth, params Key[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("A curve needs at least one key.", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
        this.smooth = smooth;
        tangents = new float[this.keys.Length];
        for (int i = 0; i < this.keys.Length; i++)
        {
            if (this.keys.Length == 1) break;
            var a = this.keys[Math.Max(i - 1, 0)];
            var b = this.keys[Math.Min(i + 1, this.keys.Length - 1)];
            // Slope between the two neighbours; an end key uses itself as the missing one. Keys
            // (0,0), (1,2), (3,3) give the middle key 3/3 = 1. Neighbours at equal times get 0,
            // avoiding a division by zero.
            tangents[i] = b.time > a.time ? (b.value - a.value) / (b.time - a.time) : 0f;
        }
    }

    public static AnimationCurve Linear(float t0, float v0, float t1, float v1) => new(false, new Key(t0, v0), new Key(t1, v1));

    public IReadOnlyList<Key> Keys => keys;

    public float Evaluate(float t)
    {
        if (t <= keys[0].time) return keys[0].value;
        if (t >= keys[^1].time) return keys[^1].value;
        // The returns above leave t between the end keys, so the scan stops inside the array.
        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        float u = span > 0f ? (t - a.time) / span : 1f;
        if (!smooth) return a.value + (b.value - a.value) * u;
        float u2 = u * u, u3 = u2 * u;
        // Cubic Hermite blend; slopes are per unit of time, so span rescales them to u's 0..1
        // range.
        return (2 * u3 - 3 * u2 + 1) * a.value + (u3 - 2 * u2 + u) * span * tangents[i - 1]
             + (-2 * u3 + 3 * u2) * b.value + (u3 - u2) * span * tangents[i];
    }
}
