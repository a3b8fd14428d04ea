/*
 * Starts a headless host on one empty scene and gives it a default navigation surface, so a test
 * can lay out ground and obstacles by coordinates and then query the result. The layout helpers
 * parent what they make under that surface, or under another one passed in, because a surface
 * bakes what hangs below it. Lay out first, then bake with Build or with NavSurface directly, then
 * query. OnMesh and Path are static and ask NavMesh as a whole, not one surface. Disposing the rig
 * disposes its host.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Navigation;

/// <summary>A running empty scene with one navigation surface and helpers to lay out decks, ramps and obstacles.</summary>
internal sealed class NavRig : IDisposable
{
    public const float Frame = 1f / 60f;
    public readonly HeadlessHost Host;
    public readonly NavSurface Surface;

    /// <summary>
    /// The host must be started before AddSurface runs, since the surface's object goes into the
    /// running scene.
    /// </summary>
    public NavRig(NavBuildSettings? settings = null)
    {
        Host = HeadlessHost.Start([new SceneDefinition("Nav", _ => { })]);
        Surface = AddSurface("Surface", settings);
    }

    public NavSurface AddSurface(string name, NavBuildSettings? settings = null)
    {
        var s = new GameObject(name).AddComponent<NavSurface>();
        // Without settings the component keeps its own defaults.
        if (settings.HasValue) s.settings = settings.Value;
        return s;
    }

    /// <summary>A deck box whose top is at <paramref name="top"/>, spanning the given x and z ranges.</summary>
    public NavWalkable Deck(float x0, float x1, float z0, float z1, float top, NavSurface? under = null, float thickness = 0.3f)
    {
        var go = new GameObject("Deck", (under ?? Surface).transform);
        // The box is placed by its centre, half a thickness below the top: top 0.7 with thickness
        // 0.3 puts the centre at 0.55. Ranges must run low to high, or the size comes out
        // negative.
        go.transform.position = new Vector3((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f);
        var w = go.AddComponent<NavWalkable>();
        w.size = new Vector3(x1 - x0, thickness, z1 - z0);
        return w;
    }

    /// <summary>A plank from one point of its centre line to another, <paramref name="width"/> wide, its top on that line.</summary>
    public NavWalkable Ramp(Vector3 from, Vector3 to, float width, NavSurface? under = null, float thickness = 0.2f)
    {
        var go = new GameObject("Ramp", (under ?? Surface).transform);
        var along = to - from;
        // The rotation turns local Z along the plank, which is why the length goes into the Z of
        // the size. The two points must differ, or there is no direction to look along.
        var rot = Rotation.LookRotation(along, Vector3.UnitY);
        var up = Vector3.Transform(Vector3.UnitY, rot);
        // The centre is lowered along the plank's own normal, not along world Y, so the top face
        // stays on the given line at any slope.
        go.transform.SetPositionAndRotation((from + to) / 2f - up * (thickness / 2f), rot);
        var w = go.AddComponent<NavWalkable>();
        w.size = new Vector3(width, thickness, along.Length());
        return w;
    }

    public NavObstacle Box(Vector3 center, Vector3 size, bool carve = false, float yaw = 0f, Transform? under = null)
    {
        var go = new GameObject("Obstacle", under ?? Surface.transform);
        go.transform.SetPositionAndRotation(center, Rotation.Euler(0f, yaw, 0f));
        var o = go.AddComponent<NavObstacle>();
        o.size = size;
        o.carve = carve;
        return o;
    }

    public NavObstacle Cylinder(Vector3 center, float radius, float height, bool carve = false)
    {
        // Begins as a unit box to reuse the placing and carving code, then switches shape and
        // takes its dimensions from radius and height.
        var o = Box(center, Vector3.One, carve);
        o.shape = NavObstacleShape.Cylinder;
        o.radius = radius;
        o.height = height;
        return o;
    }

    public NavMeshAgent Agent(Vector3 position, float speed = 3.5f, float acceleration = 8f, float angularSpeed = 120f)
    {
        var go = new GameObject("Agent");
        go.transform.position = position;
        var a = go.AddComponent<NavMeshAgent>();
        a.speed = speed;
        a.acceleration = acceleration;
        a.angularSpeed = angularSpeed;
        a.Warp(position);
        return a;
    }

    public void Build() => Surface.BuildNavMesh();

    public void Frames(int n) => Host.StepFrames(n, Frame);

    /// <summary>
    /// The tolerance serves twice, as the search reach and as the largest distance accepted.
    /// </summary>
    public static bool OnMesh(Vector3 p, float tolerance = 0.02f) =>
        NavMesh.SamplePosition(p, out var hit, tolerance, NavMesh.AllAreas) && hit.distance <= tolerance;

    /// <summary>
    /// The result of CalculatePath is dropped, so callers judge success by the returned path's
    /// status.
    /// </summary>
    public static NavMeshPath Path(Vector3 from, Vector3 to, int mask = NavMesh.AllAreas)
    {
        var path = new NavMeshPath();
        NavMesh.CalculatePath(from, to, mask, path);
        return path;
    }

    /// <summary>Points every few centimetres along the path's segments.</summary>
    public static IEnumerable<Vector3> Trace(NavMeshPath path, float step = 0.05f)
    {
        for (int i = 1; i < path.cornerCount; i++)
        {
            Vector3 a = path.GetCorner(i - 1), b = path.GetCorner(i);
            // Rounding up keeps the spacing within the step: 0.12 long at 0.05 gives 3 pieces,
            // 0.04 apart. At least one piece is made, so a segment of no length still yields its
            // ends; inner corners come twice.
            int n = Math.Max(1, (int)MathF.Ceiling(Vector3.Distance(a, b) / step));
            for (int k = 0; k <= n; k++) yield return Vector3.Lerp(a, b, k / (float)n);
        }
    }

    /// <summary>Horizontal distance from a point to an axis-aligned rectangle (0 inside).</summary>
    public static float DistanceToRect(Vector3 p, float x0, float x1, float z0, float z1)
    {
        // At most one of the two differences is positive outside the rectangle, and both are at
        // most zero inside. For x 5 against -3 to 3 they are -8 and 2, giving 2.
        float dx = MathF.Max(0f, MathF.Max(x0 - p.X, p.X - x1));
        float dz = MathF.Max(0f, MathF.Max(z0 - p.Z, p.Z - z1));
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    public void Dispose() => Host.Dispose();
}
