using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Navigation;

/// <summary>
/// A character that walks on the navigation mesh: toward a destination along a path of corners,
/// or by a velocity its caller sets each frame. It accelerates and brakes, turns toward where it
/// goes, and slides along edges instead of leaving the mesh.
/// </summary>
/// <remarks>
/// The agent steps in its own <c>Update</c>, ordered after every ordinary behaviour's
/// (<see cref="UpdateOrder"/>): a destination set in an <c>Update</c> is followed that same frame; a
/// velocity set in a <c>LateUpdate</c> moves the agent in the next frame's step. Paths are
/// computed at once (<see cref="pathPending"/> is always false) into buffers the agent keeps, so a
/// walking agent allocates nothing. The agent follows a piece of the mesh that moves; after a
/// rebuild it finds its place again and plans anew. Agents do not avoid one another.
/// </remarks>
[ExecutionOrder(UpdateOrder)]
public sealed class NavMeshAgent : Behaviour
{
    public const int UpdateOrder = 10000;
    const float ArriveTolerance = 0.01f;
    const float RecheckInterval = 0.25f;

    /// <summary>The mesh is baked for its surfaces' agent radius and height; these describe the character.</summary>
    [Designer] public float radius = 0.35f;
    [Designer] public float height = 1.8f;
    /// <summary>Top speed along a path, units per second.</summary>
    [Designer] public float speed = 3.5f;
    /// <summary>How fast the velocity may change, units per second squared.</summary>
    [Designer] public float acceleration = 8f;
    /// <summary>Turning rate toward the direction of motion, degrees per second.</summary>
    [Designer] public float angularSpeed = 120f;
    /// <summary>The path is done once the agent is this close to its end.</summary>
    [Designer] public float stoppingDistance;
    /// <summary>Slow down so as to stop at the end of the path rather than run past it.</summary>
    [Designer] public bool autoBraking = true;
    /// <summary>The areas the agent may walk on.</summary>
    [Designer] public int areaMask = NavMesh.AllAreas;
    [Designer] bool updatePositionFlag = true;
    [Designer] bool updateRotationFlag = true;

    NavTile? tile;
    int span = -1;
    Vector3 local;                 // the simulated position, in the tile's frame
    Vector3 planar;                // steering velocity, horizontal
    Vector3 actual;                // what the last step really moved, per second
    Vector3 desired;
    bool hasOverride;
    Vector3 overrideVelocity;
    bool stopped;

    readonly List<Vector3> corners = new();
    readonly List<int> cornerSpans = new();
    readonly List<float> suffix = new();     // path length from each corner to the end
    int cornerIndex;
    bool pathActive;
    NavMeshPathStatus status = NavMeshPathStatus.PathInvalid;
    bool hasDestination;
    Vector3 requested;             // world, as asked
    Vector3 resolved;              // world, on the mesh when it could be placed there

    int carveSeen;
    float recheck;
    int attachTried = int.MinValue;
    bool wrote;
    Vector3 written;

    bool IsOn => !IsDestroyed && enabled && gameObject.activeInHierarchy;

    Vector3 World => tile != null ? local + tile.Offset : transform.position;

    // ---- state ------------------------------------------------------------------------------

    /// <summary>Enabled and standing on the mesh.</summary>
    public bool isOnNavMesh
    {
        get
        {
            if (!IsOn) return false;
            Sync();
            return tile != null;
        }
    }

    /// <summary>
    /// Get: the velocity of the last step, as actually moved (slower when sliding along an edge).
    /// Set: the next step moves by this velocity (horizontally, kept on the mesh) instead of steering;
    /// set it every frame to drive the agent directly. A path, if any, is taken up again afterwards.
    /// </summary>
    public Vector3 velocity
    {
        get => actual;
        set
        {
            hasOverride = true;
            overrideVelocity = new Vector3(value.X, 0f, value.Z);
        }
    }

    /// <summary>The velocity the agent steers toward to follow its path.</summary>
    public Vector3 desiredVelocity => desired;

    /// <summary>The simulated position; differs from the transform while <see cref="updatePosition"/> is off. Setting it moves the agent over the mesh.</summary>
    public Vector3 nextPosition
    {
        get => World;
        set
        {
            if (!isOnNavMesh) return;
            Move(value - World);
        }
    }

    /// <summary>When off, the agent simulates but leaves the transform alone; switching it back on puts the transform at <see cref="nextPosition"/>.</summary>
    public bool updatePosition
    {
        get => updatePositionFlag;
        set
        {
            if (updatePositionFlag == value) return;
            updatePositionFlag = value;
            wrote = false;
            if (value && tile != null) WriteTransform();
        }
    }

    /// <summary>When off, the agent never turns the transform.</summary>
    public bool updateRotation
    {
        get => updateRotationFlag;
        set => updateRotationFlag = value;
    }

    /// <summary>Stops following the path (braking as usual) while keeping it.</summary>
    public bool isStopped
    {
        get => stopped;
        set => stopped = value;
    }

    public bool hasPath => pathActive;

    /// <summary>Paths are computed at once.</summary>
    public bool pathPending => false;

    public NavMeshPathStatus pathStatus => status;

    /// <summary>Length of the path still ahead; 0 without a path.</summary>
    public float remainingDistance => pathActive ? Remaining() : 0f;

    /// <summary>The corner the agent is heading for.</summary>
    public Vector3 steeringTarget => pathActive && tile != null ? corners[cornerIndex] + tile.Offset : World;

    public Vector3 pathEndPosition => corners.Count > 0 && tile != null ? corners[^1] + tile.Offset : World;

    /// <summary>Where the agent was last sent (on the mesh when it could be placed there); its own position when never sent.</summary>
    public Vector3 destination
    {
        get => hasDestination ? resolved : World;
        set => SetDestination(value);
    }

    // ---- commands ---------------------------------------------------------------------------

    /// <summary>Plans a path to the target and starts along it. False when the agent is off or not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!IsOn) return false;
        Sync();
        if (tile == null) return false;
        if (hasDestination && Vector3.DistanceSquared(target, requested) < 1e-10f)
        {
            // Sent again where it is going, or where it has arrived and still stands: nothing to plan.
            if (pathActive) return true;
            if (corners.Count > 0 && Vector3.Distance(local, corners[^1]) <= stoppingDistance + 0.05f) return true;
        }
        requested = target;
        hasDestination = true;
        resolved = target;
        if (NavMesh.Locate(target, NavMesh.LocateDistance, areaMask, out var at)) resolved = at.local + at.tile.Offset;
        NavMesh.ResolveGoal(tile, target, areaMask, out int goalSpan, out var goal);
        if (!TryMoveEnd(goalSpan, goal)) Plan(goalSpan, goal);
        return true;
    }

    /// <summary>Forgets the path and the destination; the agent brakes to a stop.</summary>
    public void ResetPath()
    {
        pathActive = false;
        hasDestination = false;
        status = NavMeshPathStatus.PathInvalid;
        corners.Clear();
        cornerSpans.Clear();
        suffix.Clear();
        desired = Vector3.Zero;
    }

    /// <summary>Puts the agent on the mesh point nearest the position (within <see cref="NavMesh.LocateDistance"/>), dropping its path and speed.</summary>
    public bool Warp(Vector3 position)
    {
        if (!IsOn) return false;
        NavMesh.EnsureCurrent();
        if (!NavMesh.Locate(position, NavMesh.LocateDistance, areaMask, out var at)) return false;
        Place(at);
        ResetPath();
        planar = actual = Vector3.Zero;
        hasOverride = false;
        if (updatePositionFlag) WriteTransform();
        return true;
    }

    /// <summary>Moves the agent by an offset over the mesh, sliding along edges.</summary>
    public void Move(Vector3 offset)
    {
        if (!isOnNavMesh) return;
        local = tile!.Move(ref span, local, offset.X, offset.Z, areaMask);
        if (updatePositionFlag) WriteTransform();
    }

    /// <summary>A path from the agent to a target, without following it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath path) =>
        isOnNavMesh ? NavMesh.CalculatePath(World, target, areaMask, path) : ClearAndFail(path);

    static bool ClearAndFail(NavMeshPath path)
    {
        path.ClearCorners();
        return false;
    }

    // ---- lifecycle --------------------------------------------------------------------------

    protected internal override void OnEnable()
    {
        attachTried = int.MinValue;
        wrote = false;
        Sync();
        if (tile != null && updatePositionFlag) WriteTransform();
    }

    protected internal override void OnDisable()
    {
        tile = null;
        span = -1;
        ResetPath();
        planar = actual = desired = Vector3.Zero;
        hasOverride = false;
        wrote = false;
    }

    protected internal override void Update() => Step(Time.deltaTime);

    void Step(float dt)
    {
        Sync();
        if (tile == null)
        {
            hasOverride = false;
            actual = planar = Vector3.Zero;
            return;
        }
        if (dt <= 0f) return;

        desired = Steer(dt);
        Vector3 v;
        if (hasOverride)
        {
            v = overrideVelocity;
            hasOverride = false;
        }
        else
        {
            v = Vec3.MoveTowards(planar, desired, acceleration * dt);
            if (pathActive && autoBraking)
            {
                // Never step past the end of the path.
                float allowed = MathF.Max(0f, Remaining() - stoppingDistance);
                float step = v.Length() * dt;
                if (step > allowed) v *= allowed / step;
            }
        }

        var before = local;
        local = tile.Move(ref span, local, v.X * dt, v.Z * dt, areaMask);
        planar = new Vector3(local.X - before.X, 0f, local.Z - before.Z) / dt;
        // Up and down as the slope underfoot goes, so a step onto a higher deck does not read as a leap.
        actual = new Vector3(planar.X, tile.gx[span] * planar.X + tile.gz[span] * planar.Z, planar.Z);

        if (pathActive && cornerIndex == corners.Count - 1 && Remaining() <= stoppingDistance + ArriveTolerance)
        {
            pathActive = false;
            if (autoBraking) planar = Vector3.Zero;
        }

        // Steering lags behind the corners, so an agent can drift into a pocket by an edge, or up a
        // ramp beside its path. When the next corner is out of sight from where it really is, it
        // plans again from there: checked now and then, and at once when an edge held it back.
        recheck -= dt;
        bool heldBack = planar.LengthSquared() < 0.25f * v.LengthSquared();
        if (pathActive && (recheck <= 0f || heldBack))
        {
            recheck = RecheckInterval;
            if (!tile.Visible(span, local, cornerSpans[cornerIndex], corners[cornerIndex], areaMask)) Replan();
        }

        if (updatePositionFlag) WriteTransform();
        if (updateRotationFlag) Turn(dt);
    }

    /// <summary>Advances past reached corners and returns the velocity that follows the path.</summary>
    Vector3 Steer(float dt)
    {
        if (!pathActive || stopped) return Vector3.Zero;
        int last = corners.Count - 1;
        float reach = MathF.Max(0.1f, speed * dt * 1.5f);
        while (cornerIndex < last)
        {
            var c = corners[cornerIndex];
            var prev = corners[cornerIndex - 1];
            float dx = c.X - local.X, dz = c.Z - local.Z;
            bool passed = dx * (c.X - prev.X) + dz * (c.Z - prev.Z) <= 0f;
            if (dx * dx + dz * dz > reach * reach && !passed) break;
            if (MathF.Abs(c.Y - local.Y) > tile!.settings.agentHeight) break;   // a corner on another deck is not reached from here
            cornerIndex++;
        }
        var target = corners[cornerIndex];
        var to = new Vector3(target.X - local.X, 0f, target.Z - local.Z);
        float dist = to.Length();
        float remaining = Remaining();
        if (cornerIndex == last && remaining <= stoppingDistance + ArriveTolerance) return Vector3.Zero;
        if (dist < 1e-6f) return Vector3.Zero;
        float sp = speed;
        if (autoBraking) sp = MathF.Min(sp, MathF.Sqrt(2f * MathF.Max(acceleration, 1e-3f) * MathF.Max(0f, remaining - stoppingDistance)));
        return to / dist * sp;
    }

    void Turn(float dt)
    {
        var dir = planar.LengthSquared() > 0.0025f ? planar : desired;
        if (dir.LengthSquared() < 1e-6f) return;
        var fwd = transform.forward;
        float current = MathF.Atan2(fwd.X, fwd.Z) * Mathf.Rad2Deg;
        float target = MathF.Atan2(dir.X, dir.Z) * Mathf.Rad2Deg;
        float yaw = Mathf.MoveTowardsAngle(current, target, angularSpeed * dt);
        transform.rotation = Rotation.Euler(0f, yaw, 0f);
    }

    void WriteTransform()
    {
        transform.position = World;
        written = transform.position;
        wrote = true;
    }

    // ---- keeping up with the mesh -------------------------------------------------------------

    /// <summary>Re-finds the agent after a rebuild, an attach or a move of its transform by someone else, and re-plans when the way changed.</summary>
    void Sync()
    {
        NavMesh.EnsureCurrent();
        if (!IsOn) return;
        if (tile != null && tile.retired)
        {
            var at = World;
            tile = null;
            Relocate(at);
        }
        else if (tile == null)
        {
            if (attachTried == NavMesh.version) return;
            attachTried = NavMesh.version;
            Relocate(transform.position);
        }
        else if (updatePositionFlag && wrote && Vector3.DistanceSquared(transform.position, written) > 1e-8f)
        {
            Relocate(transform.position);
        }
        else if (tile.carveVersion != carveSeen)
        {
            carveSeen = tile.carveVersion;
            if (hasDestination && (status != NavMeshPathStatus.PathComplete || (pathActive && !PathStillOpen()))) Replan();
        }
    }

    void Relocate(Vector3 world)
    {
        if (!NavMesh.Locate(world, NavMesh.LocateDistance, areaMask, out var at))
        {
            tile = null;
            span = -1;
            pathActive = false;
            return;
        }
        Place(at);
        if (hasDestination) Replan();
    }

    void Place(NavMesh.Location at)
    {
        tile = at.tile;
        span = at.span;
        local = at.local;
        carveSeen = tile.carveVersion;
        attachTried = NavMesh.version;
    }

    void Replan()
    {
        if (tile == null) return;
        NavMesh.ResolveGoal(tile, requested, areaMask, out int goalSpan, out var goal);
        Plan(goalSpan, goal);
    }

    void Plan(int goalSpan, Vector3 goal)
    {
        status = NavPathfinder.Compute(tile!, span, local, goalSpan, goal, areaMask, corners, cornerSpans);
        cornerIndex = 1;
        pathActive = true;
        RecomputeSuffix();
    }

    /// <summary>A target that moved a little keeps the path when the last leg still sees it.</summary>
    bool TryMoveEnd(int goalSpan, Vector3 goal)
    {
        if (!pathActive || status != NavMeshPathStatus.PathComplete || goalSpan < 0 || tile!.comp[goalSpan] != tile.comp[span]) return false;
        int last = corners.Count - 1;
        bool onLastLeg = cornerIndex >= last;
        int fromSpan = onLastLeg ? span : cornerSpans[last - 1];
        var from = onLastLeg ? local : corners[last - 1];
        if (!tile.Visible(fromSpan, from, goalSpan, goal, areaMask)) return false;
        corners[last] = goal;
        cornerSpans[last] = goalSpan;
        RecomputeSuffix();
        return true;
    }

    bool PathStillOpen()
    {
        int s = span;
        var a = local;
        for (int i = cornerIndex; i < corners.Count; i++)
        {
            if (!tile!.Visible(s, a, cornerSpans[i], corners[i], areaMask)) return false;
            s = cornerSpans[i];
            a = corners[i];
        }
        return true;
    }

    void RecomputeSuffix()
    {
        suffix.Clear();
        for (int i = 0; i < corners.Count; i++) suffix.Add(0f);
        for (int i = corners.Count - 2; i >= 0; i--) suffix[i] = suffix[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
    }

    float Remaining() => Vector3.Distance(local, corners[cornerIndex]) + suffix[cornerIndex];
}
