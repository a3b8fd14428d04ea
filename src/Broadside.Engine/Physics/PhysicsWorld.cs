using System.Numerics;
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

    const float Skin = 0.02f;            // speculative reach beyond the swept distance
    const float TouchSlop = 0.01f;       // a gap this small still counts as touching

    static PhysicsWorld? current;

    readonly Runtime runtime;
    internal readonly ColliderTable table = new();
    // A body's worldSlot is its place here; a collider's is its slot in the table.
    readonly SlotList<Rigidbody> bodies = new(static rb => ref rb.worldSlot);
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
        bodies.Remove(rb);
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

    static bool Ignored(Collider x, Collider y, PhysicsSettings s)
    {
        int lx = x.gameObject.layer & 31, ly = y.gameObject.layer & 31;
        if ((s.ignoreLayers[lx] & (1u << ly)) != 0) return true;
        return s.ignoredPairs.Count > 0 && s.ignoredPairs.Contains(PairKey(x, y));
    }

    internal static long PairKey(Collider x, Collider y) =>
        x.id < y.id ? ((long)x.id << 32) | (uint)y.id : ((long)y.id << 32) | (uint)x.id;
}
