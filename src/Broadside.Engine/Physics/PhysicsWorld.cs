using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>
/// The simulation of one runtime, made when its first collider or body is enabled and run as
/// its <see cref="FramePhase.Physics"/> system (after LateUpdate).
/// </summary>
/// <remarks>
/// Each frame with a positive scaled frame time (a time scale of 0 pauses physics):
/// 1. bodies pick up their transforms: a dynamic body whose transform was moved by hand is
///    teleported there; a kinematic body takes its <see cref="Rigidbody.MovePosition"/> target
///    and its velocity from how far it moved;
/// 2. zero or more fixed steps of <see cref="Physics.fixedDeltaTime"/> run from an accumulator
///    (at most <see cref="Physics.maxSubsteps"/>; a longer hitch is dropped). A step applies
///    gravity and pending forces (semi-implicit Euler), finds contacts of dynamic bodies,
///    resolves them with impulses (no bounce, friction) and moves the bodies;
/// 3. one overlap pass finds trigger pairs where at least one side has a body, kinematic or not,
///    so a body moved by its transform sets off triggers every frame whether or not a step ran;
/// 4. interpolated bodies are placed between their last two steps;
/// 5. callbacks run: every exit, then every enter, each group ordered by the creation order of the
///    two colliders. Collision exits are decided only in frames where a step ran.
/// Disabling a collider or its body, deactivating or destroying its object ends its pairs at
/// once: exits are delivered right then (or, inside a callback, right after it), while every
/// object involved still exists. Callbacks reach the behaviours on both colliders' objects and on
/// their bodies' objects, enabled or not; a throwing callback is logged and the rest still run.
/// </remarks>
internal sealed partial class PhysicsWorld : IFrameSystem
{
    public const int MaxReportedContacts = 4;

    const int SolverIterations = 10;
    const float Skin = 0.02f;            // speculative reach beyond the swept distance
    const float TouchSlop = 0.01f;       // a gap this small still counts as touching
    const float PenetrationSlop = 0.005f;
    const float Baumgarte = 0.2f;
    const float MaxDepenetration = 5f;
    const float Friction = 0.6f;
    const float SleepLinear = 0.05f, SleepAngular = 0.1f, SleepDelay = 0.5f;

    static PhysicsWorld? current;

    readonly Runtime runtime;
    internal readonly ColliderTable table = new();
    readonly List<Rigidbody> bodies = new();
    readonly BroadPhase broad;
    readonly BroadPhase triggerGrid;
    readonly List<Collider> candidates = new(32);
    readonly List<Collider> scratchColliders = new();
    readonly List<Rigidbody> writeOrder = new();
    Vector3 worldMin, worldMax;
    bool anyBounds;
    int syncCount, lastSyncFrame = -1;
    bool needsSync = true;
    double accumulator;
    int frameStamp;

    PhysicsWorld(Runtime runtime)
    {
        this.runtime = runtime;
        broad = new BroadPhase(table, triggers: false);
        triggerGrid = new BroadPhase(table, triggers: true);
        for (int i = 0; i < 32; i++) pairPool.Push(new Pair());
    }

    /// <summary>The current runtime's world, if one was made.</summary>
    internal static PhysicsWorld? Existing
    {
        get
        {
            var w = current;
            return w != null && w.runtime == Runtime.Current ? w : null;
        }
    }

    /// <summary>The current runtime's world, made and scheduled on first use.</summary>
    internal static PhysicsWorld? Obtain()
    {
        var rt = Runtime.Current;
        if (rt == null) return null;
        if (current == null || current.runtime != rt)
        {
            current = new PhysicsWorld(rt);
            rt.AddSystem(FramePhase.Physics, current);
        }
        return current;
    }

    // ---- registration -------------------------------------------------------------------

    internal void Register(Collider c)
    {
        if (c.world == this) return;
        c.world = this;
        if (c.hasExtraState) meshColliders.Add(c);
        c.RefreshShape();
        c.worldSlot = table.Add(c);
        broad.Insert(c);
        if (c.isTrigger) triggerGrid.Insert(c);
        c.hashedStamp = c.shapeStamp;
        c.changedSync = syncCount + 1;
        c.body = null;
        SetBody(c, FindBody(c));
        Grow(c);
        // Something solid appearing next to a sleeping body wakes it.
        if (!c.isTrigger && (c.body == null || !c.body.IsDynamic)) unmovedSolidsChanged = true;
        needsSync = true;
    }

    internal void Unregister(Collider c)
    {
        if (c.world != this) return;
        EndPairs(c);
        WakeSleepersNear(c.aabbMin, c.aabbMax, null);
        broad.Remove(c);
        triggerGrid.Remove(c);
        table.Remove(c.worldSlot);
        c.worldSlot = -1;
        if (c.hasExtraState) meshColliders.Remove(c);
        var keep = c.body;
        SetBody(c, null);
        // Remember the last body so attachedRigidbody still answers on a disabled collider.
        c.body = keep;
        c.world = null;
        Flush();
    }

    internal void Register(Rigidbody rb)
    {
        if (rb.world == this) return;
        rb.world = this;
        rb.worldSlot = bodies.Count;
        bodies.Add(rb);
        rb.writtenVersion = int.MinValue;
        rb.massDirty = true;
        rb.kinematicSeen = false;
        rb.sleeping = false;
        rb.stillTime = 0f;
        AttachBelow(rb.gameObject);
    }

    internal void Unregister(Rigidbody rb)
    {
        if (rb.world != this) return;
        rb.sleeping = false;
        scratchColliders.Clear();
        scratchColliders.AddRange(rb.colliders);
        foreach (var c in scratchColliders) EndPairs(c);
        int last = bodies.Count - 1;
        var moved = bodies[last];
        bodies[rb.worldSlot] = moved;
        moved.worldSlot = rb.worldSlot;
        bodies.RemoveAt(last);
        rb.worldSlot = -1;
        rb.world = null;
        foreach (var c in scratchColliders) SetBody(c, FindBody(c));
        scratchColliders.Clear();
        Flush();
    }

    void AttachBelow(GameObject go)
    {
        foreach (var comp in go.components)
            if (comp is Collider c && c.world == this)
            {
                var nb = FindBody(c);
                if (nb != c.body) SetBody(c, nb);
            }
        var t = go.transform;
        for (int i = 0; i < t.childCount; i++) AttachBelow(t.GetChild(i).gameObject);
    }

    internal void ColliderSettingsChanged(Collider c)
    {
        needsSync = true;
        if (c.worldSlot >= 0) table.versions[c.worldSlot] = int.MinValue;
        if (c.body != null) c.body.massDirty = true;
    }

    internal void BodyKindChanged(Rigidbody rb)
    {
        if (rb.world != this) return;
        rb.sleeping = false;
    }

    /// <summary>The nearest enabled body on the collider's object or above it.</summary>
    internal static Rigidbody? FindBody(Collider c)
    {
        for (var t = c.transform; t != null; t = t.parent)
        {
            var list = t.gameObject.components;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.live && !rb.destroyed) return rb;
        }
        return null;
    }

    void SetBody(Collider c, Rigidbody? nb)
    {
        var old = c.body;
        if (old == nb) return;
        // Leave the old list even when that body has already left the world (it unregisters
        // before its colliders move on): a stale entry would keep a destroyed hierarchy alive.
        if (old != null)
        {
            old.colliders.Remove(c);
            old.massDirty = true;
        }
        c.body = nb;
        if (nb != null)
        {
            nb.colliders.Add(c);
            nb.massDirty = true;
        }
    }

    void Grow(Collider c)
    {
        if (c.cells.oversized) return;
        if (!anyBounds) { worldMin = c.aabbMin; worldMax = c.aabbMax; anyBounds = true; }
        else { worldMin = Vector3.Min(worldMin, c.aabbMin); worldMax = Vector3.Max(worldMax, c.aabbMax); }
    }

    // ---- the frame ----------------------------------------------------------------------

    public void Step()
    {
        float dt = Time.deltaTime;
        if (!(dt > 0f)) return;
        var settings = Physics.Settings;
        frameStamp++;
        wakeCheckPending = true;
        PrepareBodies(dt);

        double h = Math.Clamp(settings.fixedDeltaTime, 1e-4f, 1f);
        accumulator += dt;
        int steps = 0, maxSteps = Math.Max(1, settings.maxSubsteps);
        if (accumulator + 1e-9 >= h) RestoreSimulatedPoses();
        while (accumulator + 1e-9 >= h && steps < maxSteps)
        {
            Substep((float)h, settings, fullSync: steps == 0);
            accumulator -= h;
            steps++;
        }
        if (accumulator >= h) accumulator %= h;
        if (accumulator < 0) accumulator = 0;

        SyncColliders(full: steps == 0);
        TriggerPass(settings);
        if (steps > 0) CollisionExits();
        Interpolate((float)(accumulator / h));
        Flush();
    }

    void PrepareBodies(float frameDt)
    {
        foreach (var rb in bodies)
        {
            if (rb.hasMovePosition || rb.hasMoveRotation) rb.ApplyMoves();
            var t = rb.transform;
            if (!rb.IsDynamic)
            {
                var p = t.position;
                rb.kinematicVelocity = rb.kinematicSeen ? (p - rb.lastKinematicPosition) / frameDt : Vector3.Zero;
                rb.lastKinematicPosition = p;
                rb.kinematicSeen = true;
                continue;
            }
            if (t.version != rb.writtenVersion) Adopt(rb);
        }
    }

    /// <summary>Takes a dynamic body's pose from its transform (first sight or a teleport).</summary>
    void Adopt(Rigidbody rb)
    {
        var t = rb.transform;
        rb.EnsureMass();
        rb.rot = t.rotation;
        rb.com = t.position + Vector3.Transform(rb.comOffset, rb.rot);
        rb.prevCom = rb.com;
        rb.prevRot = rb.rot;
        rb.writtenVersion = t.version;
        Wake(rb);
    }

    void RestoreSimulatedPoses() => WriteBodies(interpolatedOnly: true, alpha: 1f);

    void Interpolate(float alpha) => WriteBodies(interpolatedOnly: true, alpha);

    static void Write(Rigidbody rb, Vector3 com, Quaternion rot)
    {
        var t = rb.transform;
        t.SetPositionAndRotation(com - Vector3.Transform(rb.comOffset, rot), rot);
        rb.writtenVersion = t.version;
    }

    void Wake(Rigidbody rb)
    {
        rb.sleeping = false;
        rb.stillTime = 0f;
    }

    /// <summary>
    /// Brings colliders' shapes and places in the broad phase up to date with their transforms:
    /// all of them, or (between steps of one frame, when nothing else can have moved) only those
    /// on bodies.
    /// </summary>
    internal void SyncColliders(bool full = true)
    {
        syncCount++;
        if (!full)
        {
            for (int b = 0; b < bodies.Count; b++)
            {
                var list = bodies[b].colliders;
                for (int i = 0; i < list.Count; i++)
                {
                    var c = list[i];
                    if (!SyncOne(c)) continue;
                    table.versions[c.worldSlot] = c.transform.version;
                    Grow(c);
                }
            }
            return;
        }
        // Still colliders cost one look at their transform's version, kept side by side here.
        var transforms = table.transforms;
        var versions = table.versions;
        int n = table.end;
        for (int i = 0; i < n; i++)
        {
            var t = transforms[i];
            if (t == null) continue;
            int v = t.version;
            if (v == versions[i]) continue;
            versions[i] = v;
            var c = table.items[i]!;
            if (SyncOne(c)) Grow(c);
        }
        foreach (var m in meshColliders)
            if (SyncOne(m)) Grow(m);
        // The world box only grows between now-and-then recounts (it just bounds where rays look).
        if (++boundsAge >= 64) RecountBounds();
        lastSyncFrame = Time.frameCount;
        needsSync = false;
        // Once a frame, sleepers near a static or kinematic solid that moved wake up.
        if (wakeCheckPending)
        {
            if (unmovedSolidsChanged) WakeSleepersTouchingChanges();
            unmovedSolidsChanged = false;
            lastWakeSync = syncCount;
            wakeCheckPending = false;
        }
    }

    readonly List<Collider> meshColliders = new();

    int boundsAge;

    void RecountBounds()
    {
        boundsAge = 0;
        float x0 = float.MaxValue, y0 = float.MaxValue, z0 = float.MaxValue;
        float x1 = float.MinValue, y1 = float.MinValue, z1 = float.MinValue;
        for (int i = 0; i < table.end; i++)
        {
            var c = table.items[i];
            if (c == null || c.cells.oversized) continue;
            var a = table.min[i];
            var b = table.max[i];
            if (a.X < x0) x0 = a.X;
            if (a.Y < y0) y0 = a.Y;
            if (a.Z < z0) z0 = a.Z;
            if (b.X > x1) x1 = b.X;
            if (b.Y > y1) y1 = b.Y;
            if (b.Z > z1) z1 = b.Z;
        }
        anyBounds = x0 <= x1;
        worldMin = anyBounds ? new Vector3(x0, y0, z0) : Vector3.Zero;
        worldMax = anyBounds ? new Vector3(x1, y1, z1) : Vector3.Zero;
    }

    /// <summary>Refreshes one collider; true when its box changed.</summary>
    bool SyncOne(Collider c)
    {
        bool moved = c.RefreshShape();
        bool changed = c.shapeStamp != c.hashedStamp;
        if (changed)
        {
            table.min[c.worldSlot] = c.aabbMin;
            table.max[c.worldSlot] = c.aabbMax;
            broad.Update(c);
            if (c.isTrigger) triggerGrid.Update(c);
            else if (triggerGrid.Holds(c)) triggerGrid.Remove(c);
            c.hashedStamp = c.shapeStamp;
            c.changedSync = syncCount;
            if (!c.isTrigger && (c.body == null || !c.body.IsDynamic)) unmovedSolidsChanged = true;
        }
        if (moved)
        {
            // A move may be a change of parent, and with it of body.
            var nb = FindBody(c);
            if (nb != c.body) SetBody(c, nb);
        }
        return changed;
    }

    bool wakeCheckPending, unmovedSolidsChanged;
    int lastWakeSync;

    void WakeSleepersTouchingChanges()
    {
        foreach (var rb in bodies)
        {
            if (!rb.sleeping) continue;
            foreach (var c in rb.colliders)
            {
                candidates.Clear();
                broad.Query(c.aabbMin - new Vector3(Skin), c.aabbMax + new Vector3(Skin), candidates);
                foreach (var other in candidates)
                {
                    if (other.body == rb || other.changedSync <= lastWakeSync || other.isTrigger) continue;
                    if (other.body != null && other.body.IsDynamic && other.body.sleeping) continue;
                    Wake(rb);
                    break;
                }
                if (!rb.sleeping) break;
            }
        }
        candidates.Clear();
    }

    void WakeSleepersNear(Vector3 min, Vector3 max, Rigidbody? except)
    {
        foreach (var rb in bodies)
        {
            if (!rb.sleeping || rb == except) continue;
            foreach (var c in rb.colliders)
                if (Geometry.AabbOverlap(c.aabbMin - new Vector3(Skin), c.aabbMax + new Vector3(Skin), min, max)) { Wake(rb); break; }
        }
    }

    static bool Ignored(Collider x, Collider y, PhysicsSettings s)
    {
        int lx = x.gameObject.layer & 31, ly = y.gameObject.layer & 31;
        if ((s.ignoreLayers[lx] & (1u << ly)) != 0) return true;
        return s.ignoredPairs.Count > 0 && s.ignoredPairs.Contains(PairKey(x, y));
    }

    internal static long PairKey(Collider x, Collider y) =>
        x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;

    // ---- simulation ---------------------------------------------------------------------

    struct SolverContact
    {
        public Rigidbody a;
        public Rigidbody? b;          // dynamic partner, else null
        public Vector3 otherVelocity; // a kinematic partner's velocity
        public Vector3 normal, rA, rB;
        public Vector3 tangent1, tangent2;
        // Spin per unit impulse along the normal and the tangents, for each side.
        public Vector3 spinNA, spinNB, spinT1A, spinT1B, spinT2A, spinT2B;
        public float depth, target, normalMass, tangentMass1, tangentMass2, invMassA, invMassB;
        public float lambda, lambdaT1, lambdaT2;
    }

    struct Manifold
    {
        public Collider x, y;
        public int first, count;
        public Vector3 relativeVelocity;
    }

    SolverContact[] contacts = new SolverContact[64];
    int contactCount;
    Manifold[] manifolds = new Manifold[32];
    int manifoldCount;
    readonly HashSet<long> dynamicPairsThisStep = new(64);
    readonly RawContact[] raw = new RawContact[Narrow.MaxContacts];

    void Substep(float dt, PhysicsSettings settings, bool fullSync)
    {
        var g = settings.gravity;
        foreach (var rb in bodies)
        {
            if (!rb.IsDynamic || rb.sleeping) continue;
            if (rb.massDirty)
            {
                rb.EnsureMass();
                rb.com = rb.transform.position + Vector3.Transform(rb.comOffset, rb.rot);
            }
            if (rb.useGravity) rb.linear += g * dt;
            rb.linear += rb.pendingLinear * dt;
            rb.angular += rb.pendingAngular * dt;
            rb.pendingLinear = rb.pendingAngular = Vector3.Zero;
            if (rb.drag > 0f) rb.linear *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) rb.angular *= 1f / (1f + rb.angularDrag * dt);
            ClampSpin(rb);
            rb.ApplyConstraints();
            rb.prevCom = rb.com;
            rb.prevRot = rb.rot;
        }

        SyncColliders(fullSync);
        FindContacts(dt, settings);
        Solve(dt);

        foreach (var rb in bodies)
        {
            if (!rb.IsDynamic || rb.sleeping) continue;
            rb.ApplyConstraints();
            ClampSpin(rb);
            rb.com += rb.linear * dt;
            var w = rb.angular;
            if (w.LengthSquared() > 0f)
            {
                var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rb.rot;
                var q = new Quaternion(rb.rot.X + spin.X * 0.5f * dt, rb.rot.Y + spin.Y * 0.5f * dt, rb.rot.Z + spin.Z * 0.5f * dt, rb.rot.W + spin.W * 0.5f * dt);
                rb.rot = Quaternion.Normalize(q);
            }
        }
        WriteBodies();
        TouchCollisionPairs();
        UpdateSleep(dt);
    }

    static void ClampSpin(Rigidbody rb)
    {
        float max = MathF.Max(0f, rb.maxAngularVelocity);
        float sq = rb.angular.LengthSquared();
        if (sq > max * max) rb.angular *= max / MathF.Sqrt(sq);
    }

    void FindContacts(float dt, PhysicsSettings settings)
    {
        contactCount = 0;
        manifoldCount = 0;
        dynamicPairsThisStep.Clear();
        var rawSpan = raw.AsSpan();
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var rb = bodies[bi];
            if (!rb.IsDynamic || rb.sleeping) continue;
            for (int ci = 0; ci < rb.colliders.Count; ci++)
            {
                var x = rb.colliders[ci];
                if (x.isTrigger) continue;
                var ext = (x.aabbMax - x.aabbMin) * 0.5f;
                var sweep = rb.linear * dt;
                float spin = rb.angular.Length() * ext.Length() * dt + Skin;
                float reach = sweep.Length() + spin;
                // Look along the way the body is going, not all round: a fast fall stays a thin column.
                candidates.Clear();
                broad.Query(x.aabbMin + Vector3.Min(sweep, Vector3.Zero) - new Vector3(spin), x.aabbMax + Vector3.Max(sweep, Vector3.Zero) + new Vector3(spin), candidates);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var y = candidates[k];
                    if (y == x || y.isTrigger) continue;
                    var yb = y.body;
                    if (yb == rb) continue;
                    if (Ignored(x, y, settings)) continue;
                    bool yDynamic = yb != null && yb.IsDynamic;
                    if (yDynamic && !dynamicPairsThisStep.Add(PairKey(x, y))) continue;
                    int n = Narrow.Contacts(x, y, !yDynamic, reach, rawSpan);
                    if (n == 0) continue;
                    if (yDynamic && yb!.sleeping)
                    {
                        float deepest = float.NegativeInfinity;
                        for (int i = 0; i < n; i++) deepest = MathF.Max(deepest, raw[i].depth);
                        if (deepest > -TouchSlop) Wake(yb);
                    }
                    AddManifold(rb, x, y, yb, yDynamic && !yb!.sleeping, n);
                }
            }
        }
        candidates.Clear();
    }

    void AddManifold(Rigidbody rb, Collider x, Collider y, Rigidbody? yb, bool yDynamic, int n)
    {
        if (contactCount + n > contacts.Length) Array.Resize(ref contacts, Math.Max(contacts.Length * 2, contactCount + n));
        if (manifoldCount == manifolds.Length) Array.Resize(ref manifolds, manifolds.Length * 2);
        var otherVelocity = yb != null && !yb.IsDynamic ? yb.kinematicVelocity : Vector3.Zero;
        var p0 = raw[0].point;
        var vx = rb.linear + Vector3.Cross(rb.angular, p0 - rb.com);
        var vy = yDynamic ? yb!.linear + Vector3.Cross(yb.angular, p0 - yb.com) : otherVelocity;
        manifolds[manifoldCount++] = new Manifold { x = x, y = y, first = contactCount, count = n, relativeVelocity = vx - vy };
        for (int i = 0; i < n; i++)
        {
            ref var c = ref contacts[contactCount++];
            c.a = rb;
            c.b = yDynamic ? yb : null;
            c.otherVelocity = otherVelocity;
            c.normal = raw[i].normal;
            c.depth = raw[i].depth;
            c.rA = raw[i].point - rb.com;
            c.rB = yDynamic ? raw[i].point - yb!.com : Vector3.Zero;
            c.lambda = c.lambdaT1 = c.lambdaT2 = 0f;
        }
    }

    void Solve(float dt)
    {
        if (contactCount == 0) return;
        for (int i = 0; i < contactCount; i++)
        {
            ref var c = ref contacts[i];
            var n = c.normal;
            c.tangent1 = MathF.Abs(n.X) < 0.57f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
            c.tangent2 = Vector3.Cross(n, c.tangent1);
            c.invMassA = c.a.InverseMass;
            c.invMassB = c.b?.InverseMass ?? 0f;
            c.normalMass = Mass(ref c, n, out c.spinNA, out c.spinNB);
            c.tangentMass1 = Mass(ref c, c.tangent1, out c.spinT1A, out c.spinT1B);
            c.tangentMass2 = Mass(ref c, c.tangent2, out c.spinT2A, out c.spinT2B);
            // A gap may close within this step; an overlap is pushed out gently.
            c.target = c.depth < 0f ? c.depth / dt : MathF.Min(Baumgarte * MathF.Max(c.depth - PenetrationSlop, 0f) / dt, MaxDepenetration);
        }
        for (int iter = 0; iter < SolverIterations; iter++)
        {
            float largest = 0f;
            for (int i = 0; i < contactCount; i++)
            {
                ref var c = ref contacts[i];
                float vn = Vector3.Dot(RelativeVelocity(c), c.normal);
                float old = c.lambda;
                c.lambda = MathF.Max(old + (c.target - vn) * c.normalMass, 0f);
                Apply(ref c, c.normal, c.spinNA, c.spinNB, c.lambda - old);
                largest = MathF.Max(largest, MathF.Abs(c.lambda - old));

                // Friction opposes sliding, bounded by the normal push.
                float limit = Friction * c.lambda;
                var vrel = RelativeVelocity(c);
                float t1 = c.lambdaT1 - Vector3.Dot(vrel, c.tangent1) * c.tangentMass1;
                float t2 = c.lambdaT2 - Vector3.Dot(vrel, c.tangent2) * c.tangentMass2;
                float len2 = t1 * t1 + t2 * t2;
                if (len2 > limit * limit)
                {
                    float k = limit / MathF.Sqrt(len2);
                    t1 *= k; t2 *= k;
                }
                float d1 = t1 - c.lambdaT1, d2 = t2 - c.lambdaT2;
                Apply(ref c, c.tangent1, c.spinT1A, c.spinT1B, d1);
                Apply(ref c, c.tangent2, c.spinT2A, c.spinT2B, d2);
                c.lambdaT1 = t1;
                c.lambdaT2 = t2;
                largest = MathF.Max(largest, MathF.Max(MathF.Abs(d1), MathF.Abs(d2)));
            }
            // Resting contacts settle in a pass or two; stop once nothing changes.
            if (largest < 1e-6f) break;
        }
    }

    static float Mass(ref SolverContact c, Vector3 dir, out Vector3 spinA, out Vector3 spinB)
    {
        spinA = c.a.InertiaInverseSimulated(Vector3.Cross(c.rA, dir));
        float k = c.invMassA + Vector3.Dot(Vector3.Cross(spinA, c.rA), dir);
        spinB = Vector3.Zero;
        if (c.b != null)
        {
            spinB = c.b.InertiaInverseSimulated(Vector3.Cross(c.rB, dir));
            k += c.invMassB + Vector3.Dot(Vector3.Cross(spinB, c.rB), dir);
        }
        return k > 1e-12f ? 1f / k : 0f;
    }

    static Vector3 RelativeVelocity(in SolverContact c)
    {
        var v = c.a.linear + Vector3.Cross(c.a.angular, c.rA);
        if (c.b != null) v -= c.b.linear + Vector3.Cross(c.b.angular, c.rB);
        else v -= c.otherVelocity;
        return v;
    }

    static void Apply(ref SolverContact c, Vector3 dir, Vector3 spinA, Vector3 spinB, float impulse)
    {
        if (impulse == 0f) return;
        var a = c.a;
        a.linear += dir * (impulse * c.invMassA);
        a.angular += spinA * impulse;
        if (c.b != null)
        {
            var b = c.b;
            b.linear -= dir * (impulse * c.invMassB);
            b.angular -= spinB * impulse;
        }
    }

    void WriteBodies(bool interpolatedOnly = false, float alpha = 1f)
    {
        writeOrder.Clear();
        foreach (var rb in bodies)
            if (rb.IsDynamic && !rb.sleeping && (!interpolatedOnly || rb.interpolation == RigidbodyInterpolation.Interpolate))
            {
                int d = 0;
                for (var t = rb.transform.parent; t != null; t = t.parent) d++;
                rb.depth = d;
                writeOrder.Add(rb);
            }
        // Parents first: placing a parent moves its children, which then take their own pose.
        for (int i = 1; i < writeOrder.Count; i++)
        {
            var item = writeOrder[i];
            int j = i - 1;
            while (j >= 0 && writeOrder[j].depth > item.depth) { writeOrder[j + 1] = writeOrder[j]; j--; }
            writeOrder[j + 1] = item;
        }
        foreach (var rb in writeOrder)
        {
            if (alpha >= 1f) Write(rb, rb.com, rb.rot);
            else Write(rb, Vector3.Lerp(rb.prevCom, rb.com, alpha), Quaternion.Slerp(rb.prevRot, rb.rot, alpha));
        }
        writeOrder.Clear();
    }

    void UpdateSleep(float dt)
    {
        foreach (var rb in bodies)
        {
            if (!rb.IsDynamic || rb.sleeping) continue;
            if (rb.linear.LengthSquared() < SleepLinear * SleepLinear && rb.angular.LengthSquared() < SleepAngular * SleepAngular)
            {
                rb.stillTime += dt;
                if (rb.stillTime >= SleepDelay)
                {
                    rb.sleeping = true;
                    rb.linear = rb.angular = Vector3.Zero;
                    rb.prevCom = rb.com;
                    rb.prevRot = rb.rot;
                }
            }
            else rb.stillTime = 0f;
        }
    }

    // ---- pairs and events ---------------------------------------------------------------

    internal sealed class Pair
    {
        public Collider a = null!, b = null!;   // a has the lower id
        public bool trigger;
        public int seen, generation, slot = -1;
    }

    enum EventKind : byte { TriggerExit, CollisionExit, TriggerEnter, CollisionEnter }

    [InlineArray(MaxReportedContacts)]
    struct ContactBuffer
    {
        RawContact first;
    }

    struct PhysicsEvent
    {
        public EventKind kind;
        public Collider a, b;
        public Rigidbody? bodyA, bodyB;
        public Pair? pair;
        public int generation;
        public Vector3 relativeVelocity;   // a relative to b
        public int contactCount;
        public ContactBuffer contacts;     // normals from b towards a
    }

    static class EventOrder
    {
        public static int Compare(in PhysicsEvent x, in PhysicsEvent y)
        {
            int gx = x.kind >= EventKind.TriggerEnter ? 1 : 0, gy = y.kind >= EventKind.TriggerEnter ? 1 : 0;
            if (gx != gy) return gx.CompareTo(gy);
            if (x.a.id != y.a.id) return x.a.id.CompareTo(y.a.id);
            if (x.b.id != y.b.id) return x.b.id.CompareTo(y.b.id);
            return x.kind.CompareTo(y.kind);
        }
    }

    // Sized for a busy deck up front so ordinary play never grows them mid-game.
    readonly Dictionary<long, Pair> triggerPairs = new(64);
    readonly Dictionary<long, Pair> collisionPairs = new(64);
    readonly List<Pair> activePairs = new(128);
    readonly Stack<Pair> pairPool = new(128);
    readonly List<PhysicsEvent> events = new(64);
    readonly Collision report = new();
    bool dispatching;

    void TriggerPass(PhysicsSettings settings)
    {
        for (int bi = 0; bi < bodies.Count; bi++)
        {
            var rb = bodies[bi];
            for (int ci = 0; ci < rb.colliders.Count; ci++)
            {
                var x = rb.colliders[ci];
                // A solid on a body looks for triggers only; a trigger on a body looks at everything.
                candidates.Clear();
                (x.isTrigger ? broad : triggerGrid).Query(x.aabbMin, x.aabbMax, candidates);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var y = candidates[k];
                    if (y == x || !(x.isTrigger || y.isTrigger)) continue;
                    var yb = y.body;
                    if (yb == rb) continue;
                    if (x.isTrigger && yb != null)
                    {
                        // Between two bodies: a solid finds the trigger itself; of two triggers the one made first tests.
                        if (!y.isTrigger || y.id < x.id) continue;
                    }
                    if (Ignored(x, y, settings)) continue;
                    if (!Narrow.Overlap(x, y)) continue;
                    Touch(triggerPairs, x, y, trigger: true, default);
                }
            }
        }
        candidates.Clear();
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            var p = activePairs[i];
            if (p.trigger && p.seen != frameStamp) EndPair(p);
        }
    }

    void TouchCollisionPairs()
    {
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var mf = ref manifolds[m];
            bool touching = false;
            for (int i = mf.first; i < mf.first + mf.count && !touching; i++)
                touching = contacts[i].depth > -TouchSlop || contacts[i].lambda > 0f;
            if (touching) Touch(collisionPairs, mf.x, mf.y, trigger: false, mf);
        }
    }

    void CollisionExits()
    {
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            var p = activePairs[i];
            if (p.trigger || p.seen == frameStamp) continue;
            // Sleeping bodies stop looking for contacts, but they still touch.
            if (!Awake(p.a.body) && !Awake(p.b.body)) { p.seen = frameStamp; continue; }
            EndPair(p);
        }

        static bool Awake(Rigidbody? rb) => rb != null && rb.IsDynamic && !rb.sleeping;
    }

    void Touch(Dictionary<long, Pair> table, Collider x, Collider y, bool trigger, in Manifold mf)
    {
        long key = PairKey(x, y);
        if (table.TryGetValue(key, out var pair))
        {
            pair.seen = frameStamp;
            return;
        }
        pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
        bool xFirst = x.id < y.id;
        pair.a = xFirst ? x : y;
        pair.b = xFirst ? y : x;
        pair.trigger = trigger;
        pair.seen = frameStamp;
        pair.slot = activePairs.Count;
        activePairs.Add(pair);
        table.Add(key, pair);

        var e = new PhysicsEvent
        {
            kind = trigger ? EventKind.TriggerEnter : EventKind.CollisionEnter,
            a = pair.a, b = pair.b, bodyA = pair.a.body, bodyB = pair.b.body,
            pair = pair, generation = pair.generation,
        };
        if (!trigger)
        {
            float sign = xFirst ? 1f : -1f;
            e.relativeVelocity = mf.relativeVelocity * sign;
            int n = Math.Min(mf.count, MaxReportedContacts);
            for (int i = 0; i < n; i++)
            {
                ref var c = ref contacts[mf.first + i];
                e.contacts[i] = new RawContact { point = c.a.com + c.rA, normal = c.normal * sign, depth = c.depth };
            }
            e.contactCount = n;
        }
        events.Add(e);
    }

    /// <summary>Ends every pair of a collider that is leaving the simulation.</summary>
    void EndPairs(Collider c)
    {
        // Walking every live pair is cheap next to keeping a growing list on every collider.
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            if (i >= activePairs.Count) continue;
            var p = activePairs[i];
            if (p.a == c || p.b == c) EndPair(p);
        }
    }

    void EndPair(Pair p)
    {
        (p.trigger ? triggerPairs : collisionPairs).Remove(PairKey(p.a, p.b));
        int last = activePairs.Count - 1;
        var moved = activePairs[last];
        activePairs[p.slot] = moved;
        moved.slot = p.slot;
        activePairs.RemoveAt(last);
        events.Add(new PhysicsEvent
        {
            kind = p.trigger ? EventKind.TriggerExit : EventKind.CollisionExit,
            a = p.a, b = p.b, bodyA = p.a.body, bodyB = p.b.body,
            relativeVelocity = VelocityOf(p.a.body) - VelocityOf(p.b.body),
        });
        p.generation++;
        p.slot = -1;
        p.a = p.b = null!;
        pairPool.Push(p);

        static Vector3 VelocityOf(Rigidbody? rb) => rb == null ? Vector3.Zero : rb.velocity;
    }

    /// <summary>Delivers queued callbacks unless a delivery is already under way (it will pick them up).</summary>
    void Flush()
    {
        if (dispatching || events.Count == 0) return;
        dispatching = true;
        try
        {
            SortEvents(CollectionsMarshal.AsSpan(events));
            // Callbacks may end more pairs; those exits join the end of the queue.
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                if (e.kind >= EventKind.TriggerEnter && (e.pair == null || e.pair.generation != e.generation)) continue;
                Deliver(e);
            }
        }
        finally
        {
            events.Clear();
            dispatching = false;
        }
    }

    static void SortEvents(Span<PhysicsEvent> list)
    {
        // Insertion sort: few events a frame, mostly in order already, and the library sort boxes its comparer.
        for (int i = 1; i < list.Length; i++)
        {
            var item = list[i];
            int j = i - 1;
            while (j >= 0 && EventOrder.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    void Deliver(in PhysicsEvent e)
    {
        var a = e.a;
        var b = e.b;
        a.reporting++; a.reportedBody = e.bodyA;
        b.reporting++; b.reportedBody = e.bodyB;
        try
        {
            DeliverSide(e, a, b, e.bodyA, e.bodyB, flip: false);
            DeliverSide(e, b, a, e.bodyB, e.bodyA, flip: true);
        }
        finally
        {
            a.reporting--;
            b.reporting--;
        }
    }

    void DeliverSide(in PhysicsEvent e, Collider self, Collider other, Rigidbody? selfBody, Rigidbody? otherBody, bool flip)
    {
        if (e.kind == EventKind.CollisionEnter || e.kind == EventKind.CollisionExit)
        {
            report.collider = other;
            report.rigidbody = otherBody;
            report.relativeVelocity = flip ? -e.relativeVelocity : e.relativeVelocity;
            report.count = e.kind == EventKind.CollisionEnter ? e.contactCount : 0;
            for (int i = 0; i < report.count; i++)
            {
                var c = e.contacts[i];
                report.points[i] = new ContactPoint(c.point, flip ? -c.normal : c.normal, -c.depth, self, other);
            }
        }
        var go = self.gameObject;
        CallAll(go, e.kind, other);
        if (selfBody != null && selfBody.gameObject != go) CallAll(selfBody.gameObject, e.kind, other);
    }

    void CallAll(GameObject go, EventKind kind, Collider other)
    {
        var list = go.components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: b.OnTriggerEnter(other); break;
                    case EventKind.TriggerExit: b.OnTriggerExit(other); break;
                    case EventKind.CollisionEnter: b.OnCollisionEnter(report); break;
                    case EventKind.CollisionExit: b.OnCollisionExit(report); break;
                }
            }
            catch (Exception ex)
            {
                Debug.LogError($"{kind switch { EventKind.TriggerEnter => "OnTriggerEnter", EventKind.TriggerExit => "OnTriggerExit", EventKind.CollisionEnter => "OnCollisionEnter", _ => "OnCollisionExit" }} of {b.GetType().Name} on '{b.name}' failed: {ex}");
            }
        }
    }
}
