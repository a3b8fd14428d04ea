/*
 * Computes the scalar, vector and rotation arithmetic for movement and aiming, as pure functions
 * with no shared state, so calls can come in any order. Angles go in and out in degrees and are
 * turned into radians only around the trigonometric calls, through the constants in Mathf. The
 * step helpers take the largest move allowed in one call and land exactly on the target once it is
 * within reach. Several methods test for near-zero lengths before dividing, because a NaN would
 * spread through later maths.
 */
using System.Numerics;

namespace Broadside.Engine;

/// <summary>Float helpers the game's maths leans on.</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>
    /// True when the difference is below the larger of a millionth of the larger magnitude
    /// and eight times the smallest positive float.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static float Clamp01(float v) => v < 0f ? 0f : v > 1f ? 1f : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;

    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Descending ranges work too: a = 10, b = 0,
    /// v = 2.5 gives -7.5 / -10 = 0.75.
    /// </summary>
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));

    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => Math.Clamp(t - MathF.Floor(t / length) * length, 0f, length);

    public static float PingPong(float t, float length)
    {
        // Folds a sawtooth of twice the length into a triangle wave: t = 7 with length 3 wraps to
        // 1, and 3 - |1 - 3| = 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>Shortest signed difference between two angles in degrees.</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 10 to 350 the difference 340 becomes -20; from 350 to 10 it is -340, which wraps to
        // 20. Exactly half a turn stays +180.
        float d = Repeat(target - current, 360f);
        return d > 180f ? d - 360f : d;
    }

    public static float MoveTowardsAngle(float current, float target, float maxDelta)
    {
        float d = DeltaAngle(current, target);
        if (-maxDelta < d && d < maxDelta) return target;
        // Stepping toward current + d, not target, takes the short way round. The result is not
        // wrapped: 350 toward 20 by at most 15 gives 365.
        return MoveTowards(current, current + d, maxDelta);
    }

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        t = t * t * (3f - 2f * t);
        return from + (to - from) * t;
    }
}

/// <summary>Vector helpers missing from System.Numerics.</summary>
public static class Vec3
{
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        Vector3 d = target - current;
        float lenSq = d.LengthSquared();
        // The sign is tested before squaring, which would lose it: a negative maxDistance steps
        // away from the target. The zero test keeps the division below from giving NaN.
        if (lenSq == 0f || (maxDistance >= 0f && lenSq <= maxDistance * maxDistance)) return target;
        return current + d / MathF.Sqrt(lenSq) * maxDistance;
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max)
    {
        float lenSq = v.LengthSquared();
        return lenSq > max * max ? v / MathF.Sqrt(lenSq) * max : v;
    }

    public static Vector3 NormalizedOrZero(Vector3 v)
    {
        float len = v.Length();
        return len > 1e-5f ? v / len : Vector3.Zero;
    }

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length lets the normal be of any length: v = (1, 3, 0) with
        // normal (0, 2, 0) removes 2 * 6 / 4 = 3 from y.
        return sq < float.Epsilon ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    /// <summary>Unsigned angle in degrees.</summary>
    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        // Rounding can push the cosine just past 1, where Acos returns NaN, hence the clamp.
        return MathF.Acos(Math.Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Mathf.Rad2Deg;
    }

    /// <summary>Signed angle in degrees around an axis.</summary>
    public static float SignedAngle(Vector3 from, Vector3 to, Vector3 axis)
    {
        float angle = Angle(from, to);
        // The cross product follows the turn's direction: +z to +x around +y gives +90, and the
        // reverse gives -90.
        return Vector3.Dot(axis, Vector3.Cross(from, to)) < 0f ? -angle : angle;
    }

    public static Vector3 Forward => Vector3.UnitZ;
    public static Vector3 Back => -Vector3.UnitZ;
    public static Vector3 Up => Vector3.UnitY;
    public static Vector3 Down => -Vector3.UnitY;
    public static Vector3 Right => Vector3.UnitX;
    public static Vector3 Left => -Vector3.UnitX;
}

/// <summary>
/// Rotation helpers. The world is y-up with +z forward and +x to the right; Euler angles are
/// degrees applied roll (z), then pitch (x), then yaw (y).
/// </summary>
public static class Rotation
{
    public static Quaternion Euler(float x, float y, float z) =>
        Quaternion.CreateFromYawPitchRoll(y * Mathf.Deg2Rad, x * Mathf.Deg2Rad, z * Mathf.Deg2Rad);

    public static Quaternion Euler(Vector3 degrees) => Euler(degrees.X, degrees.Y, degrees.Z);

    public static Quaternion AngleAxis(float degrees, Vector3 axis) =>
        Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * Mathf.Deg2Rad);

    /// <summary>Euler angles in degrees, each in [0, 360).</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        // The formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        // Pitch first: sin(pitch) comes straight from the rotated forward axis.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Looking almost straight up or down, yaw and roll turn about the same line and cannot be
        // told apart, so yaw takes the whole turn and roll is 0. This branch also keeps Asin from
        // seeing a value past 1.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = 2f * MathF.Atan2(q.Y, q.W);
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap(x * Mathf.Rad2Deg), Wrap(y * Mathf.Rad2Deg), Wrap(z * Mathf.Rad2Deg));

        static float Wrap(float deg)
        {
            // The remainder keeps its sign, so -30 needs a full turn added to become 330. Values a
            // hair under 360 snap to 0.
            deg %= 360f;
            if (deg < 0f) deg += 360f;
            return deg >= 359.9999f ? 0f : deg;
        }
    }

    /// <summary>The rotation whose forward (+z) points along <paramref name="forward"/> and whose up leans toward <paramref name="up"/>.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        Vector3 z = Vector3.Normalize(forward);
        Vector3 x = Vector3.Cross(up, z);
        if (x.LengthSquared() < 1e-12f)
        {
            // Looking straight along up: pick any perpendicular axis.
            x = Vector3.Cross(MathF.Abs(z.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, z);
            x = Vector3.Cross(z, Vector3.Cross(x, z));
        }
        x = Vector3.Normalize(x);
        Vector3 y = Vector3.Cross(z, x);
        // System.Numerics multiplies row vectors, so the rows are where the x, y and z axes end
        // up.
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0,
            y.X, y.Y, y.Z, 0,
            z.X, z.Y, z.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>Angle in degrees between two rotations.</summary>
    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped. It is the
        // cosine of half the angle, hence the doubling below.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        return dot > 0.9999999f ? 0f : MathF.Acos(dot) * 2f * Mathf.Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        if (angle == 0f) return to;
        // The fraction is capped so it cannot overshoot: 90 degrees apart with a limit of 30 gives
        // a third of the way.
        return Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Vector3.Normalize(to);
        float d = Vector3.Dot(from, to);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        // For opposite directions the cross product vanishes and gives no axis, so a half turn is
        // made about any perpendicular one. UnitY steps in when from lies along x.
        if (d <= -1f + 1e-6f)
        {
            Vector3 axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        Vector3 c = Vector3.Cross(from, to);
        // The cross product has length sin(d's angle) and 1 + d is one plus its cosine, which are
        // in the ratio of the half angle's sine and cosine. At 90 degrees both are 1, a half angle
        // of 45.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static Vector3 Forward(Quaternion q) => Vector3.Transform(Vector3.UnitZ, q);
    public static Vector3 Up(Quaternion q) => Vector3.Transform(Vector3.UnitY, q);
    public static Vector3 Right(Quaternion q) => Vector3.Transform(Vector3.UnitX, q);
}
