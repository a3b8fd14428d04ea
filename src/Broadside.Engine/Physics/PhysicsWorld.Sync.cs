using System.Numerics;

namespace Broadside.Engine.Physics;

// Keeping colliders' shapes, broad-phase cells and the world box up to date, and waking sleepers near changes.
internal sealed partial class PhysicsWorld
{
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
}
