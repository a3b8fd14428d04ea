using System.Numerics;

namespace Broadside.Engine.Navigation;

/// <summary>
/// How a surface is baked: the grid resolution and the agent the walkable area is shaped for.
/// Surfaces join into one piece only when their settings are equal.
/// </summary>
public struct NavBuildSettings : IEquatable<NavBuildSettings>
{
    /// <summary>Width of a grid cell in world units; finer cells follow edges closer and cost more to bake.</summary>
    public float cellSize;
    /// <summary>The walkable area keeps at least this far from every edge, wall and obstacle.</summary>
    public float agentRadius;
    /// <summary>Free height an agent needs above the floor (a deck above a deck must leave this much).</summary>
    public float agentHeight;
    /// <summary>Largest step up or down between neighbouring cells.</summary>
    public float agentClimb;
    /// <summary>Steepest walkable slope in degrees.</summary>
    public float maxSlope;

    public static NavBuildSettings Default => new()
    {
        cellSize = 0.2f,
        agentRadius = 0.35f,
        agentHeight = 1.8f,
        agentClimb = 0.4f,
        maxSlope = 45f,
    };

    internal NavBuildSettings Sanitized() => new()
    {
        cellSize = Math.Clamp(cellSize, 0.02f, 10f),
        agentRadius = MathF.Max(0f, agentRadius),
        agentHeight = MathF.Max(0.01f, agentHeight),
        agentClimb = MathF.Max(0f, agentClimb),
        maxSlope = Math.Clamp(maxSlope, 0f, 89.9f),
    };

    public readonly bool Equals(NavBuildSettings o) =>
        cellSize == o.cellSize && agentRadius == o.agentRadius && agentHeight == o.agentHeight &&
        agentClimb == o.agentClimb && maxSlope == o.maxSlope;

    public override readonly bool Equals(object? obj) => obj is NavBuildSettings o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(cellSize, agentRadius, agentHeight, agentClimb, maxSlope);
    public static bool operator ==(NavBuildSettings a, NavBuildSettings b) => a.Equals(b);
    public static bool operator !=(NavBuildSettings a, NavBuildSettings b) => !a.Equals(b);
}

/// <summary>The answer of a navigation query.</summary>
public struct NavMeshHit
{
    /// <summary>The point found: on the surface, or where a ray left it.</summary>
    public Vector3 position;
    /// <summary>Surface up for samples; for ray casts and edges, the horizontal direction back into the walkable area.</summary>
    public Vector3 normal;
    public float distance;
    /// <summary>Area bit of the cell at <see cref="position"/>.</summary>
    public int mask;
    /// <summary>Samples and edges: something was found. Ray casts: the ray was stopped by an edge.</summary>
    public bool hit;

    internal static NavMeshHit None => new()
    {
        position = new Vector3(float.PositiveInfinity),
        distance = float.PositiveInfinity,
    };
}

public enum NavMeshPathStatus
{
    /// <summary>The path reaches the target.</summary>
    PathComplete,
    /// <summary>The target cannot be reached; the path ends at the reachable point closest to it.</summary>
    PathPartial,
    /// <summary>No path: the start is not on the navigation mesh.</summary>
    PathInvalid,
}

/// <summary>A path as corner points in world space, reusable across queries.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> points = new();

    public NavMeshPathStatus status { get; internal set; } = NavMeshPathStatus.PathInvalid;

    /// <summary>A copy of the corners, start first; allocates, so prefer <see cref="GetCornersNonAlloc"/> every frame.</summary>
    public Vector3[] corners => points.ToArray();

    public int cornerCount => points.Count;

    public Vector3 GetCorner(int index) => points[index];

    /// <summary>Copies as many corners as fit; returns how many were copied.</summary>
    public int GetCornersNonAlloc(Vector3[] results)
    {
        int n = Math.Min(results.Length, points.Count);
        for (int i = 0; i < n; i++) results[i] = points[i];
        return n;
    }

    /// <summary>Sum of the straight segments between the corners.</summary>
    public float length
    {
        get
        {
            float sum = 0f;
            for (int i = 1; i < points.Count; i++) sum += Vector3.Distance(points[i - 1], points[i]);
            return sum;
        }
    }

    public void ClearCorners()
    {
        points.Clear();
        status = NavMeshPathStatus.PathInvalid;
    }
}

public enum NavObstacleShape
{
    Box,
    /// <summary>An upright cylinder: <see cref="NavObstacle.radius"/> and <see cref="NavObstacle.height"/>.</summary>
    Cylinder,
}
