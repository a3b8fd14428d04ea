using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>
/// The scene's physics: settings and queries. Queries never allocate: results go into the
/// caller's buffers. A direction need not be unit length; distances are in world units along it.
/// With no collider enabled yet every query simply finds nothing. Queries see colliders where
/// the first query of the frame (or the last step) found them, and their exact current shape
/// once near the query; <see cref="SyncTransforms"/> catches up with a collider moved far since.
/// Settings belong to the running runtime: a new one starts from the defaults.
/// </summary>
/// <remarks>
/// Inside the engine's own namespaces <c>Physics</c> names this namespace; write
/// <c>Physics.Physics</c> or alias the class there. Game code sees the class directly.
/// </remarks>
public static class Physics
{
    /// <summary>Every layer.</summary>
    public const int AllLayers = -1;
    /// <summary>The "Ignore Raycast" layer (2).</summary>
    public const int IgnoreRaycastLayer = 1 << 2;
    /// <summary>What ray casts hit unless told otherwise: everything but the "Ignore Raycast" layer.</summary>
    public const int DefaultRaycastLayers = ~IgnoreRaycastLayer;

    static PhysicsSettings settings = new();

    internal static PhysicsSettings Settings
    {
        get
        {
            var rt = Runtime.Current;
            if (settings.owner != rt) settings = new PhysicsSettings { owner = rt };
            return settings;
        }
    }

    /// <summary>Acceleration of every body that uses gravity; y is up.</summary>
    public static Vector3 gravity
    {
        get => Settings.gravity;
        set => Settings.gravity = value;
    }

    /// <summary>Whether queries report triggers when they say <see cref="QueryTriggerInteraction.UseGlobal"/>.</summary>
    public static bool queriesHitTriggers
    {
        get => Settings.queriesHitTriggers;
        set => Settings.queriesHitTriggers = value;
    }

    /// <summary>Whether ray casts hit the back faces of mesh colliders (front: (b - a) x (c - a) faces the ray).</summary>
    public static bool queriesHitBackfaces
    {
        get => Settings.queriesHitBackfaces;
        set => Settings.queriesHitBackfaces = value;
    }

    /// <summary>Length of one simulation step in game seconds (1/60 by default).</summary>
    public static float fixedDeltaTime
    {
        get => Settings.fixedDeltaTime;
        set => Settings.fixedDeltaTime = Math.Clamp(value, 1e-4f, 1f);
    }

    /// <summary>Most steps one frame may run; a longer hitch slows the simulation instead of stalling the frame.</summary>
    public static int maxSubsteps
    {
        get => Settings.maxSubsteps;
        set => Settings.maxSubsteps = Math.Max(1, value);
    }

    /// <summary>Stops contacts and triggers between two layers (both ways).</summary>
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32u || (uint)layer2 >= 32u) throw new ArgumentOutOfRangeException(nameof(layer1), "Layers run from 0 to 31.");
        var s = Settings;
        if (ignore)
        {
            s.ignoreLayers[layer1] |= 1u << layer2;
            s.ignoreLayers[layer2] |= 1u << layer1;
        }
        else
        {
            s.ignoreLayers[layer1] &= ~(1u << layer2);
            s.ignoreLayers[layer2] &= ~(1u << layer1);
        }
    }

    public static bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32u && (uint)layer2 < 32u && (Settings.ignoreLayers[layer1] & (1u << layer2)) != 0;

    /// <summary>Stops contacts and triggers between two particular colliders (a ragdoll's own limbs, a sword and its bearer).</summary>
    public static void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        ArgumentNullException.ThrowIfNull(collider1);
        ArgumentNullException.ThrowIfNull(collider2);
        long key = PhysicsWorld.PairKey(collider1, collider2);
        if (ignore) Settings.ignoredPairs.Add(key);
        else Settings.ignoredPairs.Remove(key);
    }

    public static bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        Settings.ignoredPairs.Contains(PhysicsWorld.PairKey(collider1, collider2));

    /// <summary>Brings every collider up to date with its transform now (queries otherwise do so once a frame).</summary>
    public static void SyncTransforms() => PhysicsWorld.Existing?.SyncColliders();

    // ---- ray casts ----------------------------------------------------------------------

    /// <summary>The nearest collider along the ray. A ray that starts inside a shape does not hit that shape.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = PhysicsWorld.Existing;
        return w != null && w.Raycast(origin, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(origin, direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        Raycast(ray.origin, ray.direction, out _, maxDistance, layerMask, queryTriggerInteraction);

    /// <summary>Every collider along the ray into <paramref name="results"/>, nearest first; a full buffer keeps the nearest.</summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        RaycastNonAlloc(ray.origin, ray.direction, results, maxDistance, layerMask, queryTriggerInteraction);

    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = PhysicsWorld.Existing;
        return w == null ? 0 : w.RaycastAll(origin, direction, results, maxDistance, layerMask, queryTriggerInteraction);
    }

    /// <summary>Sweeps a sphere along the ray; shapes it starts out touching are not reported.</summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        hitInfo = default;
        var w = PhysicsWorld.Existing;
        return w != null && w.SphereCast(origin, radius, direction, maxDistance, layerMask, queryTriggerInteraction, out hitInfo);
    }

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hitInfo, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal) =>
        SphereCast(ray.origin, radius, ray.direction, out hitInfo, maxDistance, layerMask, queryTriggerInteraction);

    // ---- overlaps -----------------------------------------------------------------------

    /// <summary>Colliders touching the sphere into <paramref name="results"/>, in creation order; returns how many.</summary>
    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = PhysicsWorld.Existing;
        if (w == null || !(radius >= 0f)) return 0;
        return w.Overlap(Shape.Sphere(position, radius), results, layerMask, queryTriggerInteraction);
    }

    /// <summary>Colliders touching the box into <paramref name="results"/>, in creation order; returns how many.</summary>
    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results, Quaternion orientation,
        int layerMask = AllLayers, QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        ArgumentNullException.ThrowIfNull(results);
        var w = PhysicsWorld.Existing;
        if (w == null) return 0;
        var q = orientation.LengthSquared() > 1e-12f ? Quaternion.Normalize(orientation) : Quaternion.Identity;
        return w.Overlap(Shape.Box(center, q, Vector3.Abs(halfExtents)), results, layerMask, queryTriggerInteraction);
    }

    public static int OverlapBoxNonAlloc(Vector3 center, Vector3 halfExtents, Collider[] results) =>
        OverlapBoxNonAlloc(center, halfExtents, results, Quaternion.Identity);

    /// <summary>Whether any collider touches the sphere.</summary>
    public static bool CheckSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction queryTriggerInteraction = QueryTriggerInteraction.UseGlobal)
    {
        var one = checkBuffer ??= new Collider[1];
        bool any = OverlapSphereNonAlloc(position, radius, one, layerMask, queryTriggerInteraction) > 0;
        one[0] = null!;
        return any;
    }

    [ThreadStatic] static Collider[]? checkBuffer;
}
