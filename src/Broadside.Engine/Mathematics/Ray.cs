using System.Numerics;

namespace Broadside.Engine;

/// <summary>A half-line from <see cref="origin"/> along a unit <see cref="direction"/>.</summary>
public readonly struct Ray
{
    public readonly Vector3 origin;
    public readonly Vector3 direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        this.direction = direction.LengthSquared() > 0f ? Vector3.Normalize(direction) : Vector3.UnitZ;
    }

    public Vector3 GetPoint(float distance) => origin + direction * distance;

    /// <summary>Distance along the ray to the horizontal plane at <paramref name="height"/>, if it is ahead.</summary>
    public bool IntersectHorizontalPlane(float height, out float distance)
    {
        distance = 0f;
        if (MathF.Abs(direction.Y) < 1e-6f) return false;
        distance = (height - origin.Y) / direction.Y;
        return distance >= 0f;
    }

    public override string ToString() => $"Ray({origin} -> {direction})";
}
