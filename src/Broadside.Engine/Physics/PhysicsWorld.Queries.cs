/*
 * Answers ray, sphere and overlap questions about the colliders. Each entry method checks its
 * input, calls SyncForQuery, lets the broad phase choose candidates, then filters them with
 * Accepts, refreshes their shape and runs the exact test. Rays go through visitor structs, whose
 * returned distance shortens the ray as hits come in. SphereCast and Overlap instead fill the
 * shared candidates list, so neither may run while another user is still walking it.
 */
using System.Numerics;

namespace Broadside.Engine.Physics;

internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// Queries see colliders where the first query of the frame (or the last step) found them,
    /// refined to their exact current pose once they are near the query.
    /// </summary>
    internal void SyncForQuery()
    {
        // A full sync sets lastSyncFrame and clears needsSync, so later queries of the same frame
        // skip the work.
        if (needsSync || lastSyncFrame != Time.frameCount) SyncColliders();
    }

    /// <summary>
    /// Masking with 31 keeps the shift within the 32 bits of the mask; layer 3 tests the bit worth
    /// 8.
    /// </summary>
    static bool Accepts(Collider c, int mask, bool hitTriggers) =>
        (mask & (1 << (c.gameObject.layer & 31))) != 0 && (hitTriggers || !c.isTrigger);

    internal static bool HitsTriggers(QueryTriggerInteraction q) =>
        q == QueryTriggerInteraction.Collide || (q == QueryTriggerInteraction.UseGlobal && Physics.queriesHitTriggers);

    /// <summary>What every ray visitor asks of a collider: whether it counts, and where the ray meets it.</summary>
    struct RayProbe
    {
        public Vector3 origin, direction;
        public int mask;
        public bool triggers, backfaces;

        /// <summary>
        /// The global settings are read once here, so one ray treats all its colliders alike.
        /// </summary>
        public static RayProbe For(Vector3 origin, Vector3 direction, int mask, QueryTriggerInteraction q) => new()
        {
            origin = origin, direction = direction, mask = mask,
            triggers = HitsTriggers(q), backfaces = Physics.queriesHitBackfaces,
        };

        /// <summary>
        /// direction must have unit length, as PrepareRay leaves it, for t to be a distance. The
        /// cheap filter comes before the shape refresh.
        /// </summary>
        public readonly bool Hit(Collider c, float maxDistance, out RaycastHit hit)
        {
            hit = default;
            if (!Accepts(c, mask, triggers)) return false;
            c.RefreshShape();
            if (!Narrow.Raycast(c, origin, direction, maxDistance, backfaces, out float t, out var n, out int tri)) return false;
            hit = new RaycastHit { point = origin + direction * t, normal = n, distance = t, collider = c, triangleIndex = tri };
            return true;
        }
    }

    struct NearestRay : IRayVisitor
    {
        public RayProbe probe;
        public bool found;
        public RaycastHit hit;

        /// <summary>
        /// Returning the hit's distance makes it the new limit, so a later hit replaces this one
        /// only if it lies within it. A miss leaves the limit alone.
        /// </summary>
        public float Visit(Collider c, float maxDistance)
        {
            if (!probe.Hit(c, maxDistance, out var h)) return maxDistance;
            hit = h;
            found = true;
            return h.distance;
        }
    }

    struct AllRay : IRayVisitor
    {
        public RayProbe probe;
        public RaycastHit[] results;
        public int count;

        /// <summary>
        /// With room for two and hits at 5, 2 and 3, the buffer goes 5, then 2 5, then 2 3, and the
        /// returned limit drops to 5 and then 3. results must not be empty, which RaycastAll
        /// checks.
        /// </summary>
        public float Visit(Collider c, float maxDistance)
        {
            if (!probe.Hit(c, maxDistance, out var hit)) return maxDistance;
            float t = hit.distance;
            // Keep the nearest hits, sorted; once the buffer is full the ray need not go past its last.
            int at = count;
            if (count == results.Length)
            {
                if (t >= results[count - 1].distance) return maxDistance;
                at = count - 1;
            }
            else count++;
            // Shifts only farther hits, so equal distances stay in the order found.
            while (at > 0 && results[at - 1].distance > t) { results[at] = results[at - 1]; at--; }
            results[at] = hit;
            return count == results.Length ? results[count - 1].distance : maxDistance;
        }
    }

    internal bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!PrepareRay(ref direction, ref maxDistance, origin)) return false;
        SyncForQuery();
        var v = new NearestRay { probe = RayProbe.For(origin, direction, mask, q) };
        // The visitor is a struct passed by reference, so its hit and found can be read back
        // afterwards.
        broad.Ray(origin, direction, maxDistance, worldMin, worldMax, ref v);
        hit = v.hit;
        return v.found;
    }

    internal int RaycastAll(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance, int mask, QueryTriggerInteraction q)
    {
        if (results.Length == 0 || !PrepareRay(ref direction, ref maxDistance, origin)) return 0;
        SyncForQuery();
        var v = new AllRay { probe = RayProbe.For(origin, direction, mask, q), results = results };
        broad.Ray(origin, direction, maxDistance, worldMin, worldMax, ref v);
        return v.count;
    }

    static bool PrepareRay(ref Vector3 direction, ref float maxDistance, Vector3 origin)
    {
        float len = direction.Length();
        // The comparisons are negated so that NaN fails them too. Summing the origin tests its
        // parts at once, as a NaN or infinite part makes the sum non-finite.
        if (!(len > 1e-12f) || !(maxDistance >= 0f) || !float.IsFinite(origin.X + origin.Y + origin.Z)) return false;
        direction /= len;
        // Infinity times a zero component of direction would give NaN in later end points; the
        // largest float does not.
        if (float.IsPositiveInfinity(maxDistance)) maxDistance = float.MaxValue;
        return true;
    }

    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, int mask, QueryTriggerInteraction q, out RaycastHit hit)
    {
        hit = default;
        if (!(radius >= 0f) || !PrepareRay(ref direction, ref maxDistance, origin)) return false;
        SyncForQuery();
        // Long casts are limited to the colliders' world box.
        float reach = maxDistance;
        if (anyBounds)
        {
            var invD = Geometry.Inverse(direction);
            // The box grows by the radius because the sphere's centre may pass outside it and
            // still touch. A path that misses the box gets reach 0, so only the start position is
            // tested.
            if (!Geometry.RayAabb(origin, invD, worldMin - new Vector3(radius), worldMax + new Vector3(radius), maxDistance, out _, out float tExit)) tExit = 0f;
            reach = MathF.Min(maxDistance, MathF.Max(tExit, 0f));
        }
        var end = origin + direction * reach;
        candidates.Clear();
        // One box around the whole sweep. A slanted cast collects many colliders far from its
        // path, which the exact test throws out.
        broad.Query(Vector3.Min(origin, end) - new Vector3(radius), Vector3.Max(origin, end) + new Vector3(radius), candidates);
        bool triggers = HitsTriggers(q), found = false;
        float best = reach;
        foreach (var c in candidates)
        {
            if (!Accepts(c, mask, triggers)) continue;
            c.RefreshShape();
            // best is the limit for the next test, so after the loop hit holds the nearest.
            if (!Narrow.SphereCast(c, origin, direction, radius, best, out float t, out var p, out var n, out int tri)) continue;
            best = t;
            found = true;
            hit = new RaycastHit { point = p, normal = n, distance = t, collider = c, triangleIndex = tri };
        }
        candidates.Clear();
        return found;
    }

    internal int Overlap(in Shape query, Collider[] results, int mask, QueryTriggerInteraction q)
    {
        if (results.Length == 0) return 0;
        SyncForQuery();
        query.Aabb(out var mn, out var mx);
        candidates.Clear();
        broad.Query(mn, mx, candidates);
        bool triggers = HitsTriggers(q);
        int count = 0;
        foreach (var c in candidates)
        {
            if (!Accepts(c, mask, triggers)) continue;
            c.RefreshShape();
            // The boxes are compared again because RefreshShape may have moved this one since the
            // broad phase last stored it.
            if (!Geometry.AabbOverlap(c.aabbMin, c.aabbMax, mn, mx) || !Narrow.Overlap(query, mn, mx, c)) continue;
            // Results in creation order; a full buffer keeps the earliest made.
            int at = count;
            // With room for two and ids 8, 3 and 5 arriving, the buffer goes 8, then 3 8, then 3
            // 5. The outcome does not depend on the order of the candidates.
            if (count == results.Length)
            {
                if (c.id >= results[count - 1].id) continue;
                at = count - 1;
            }
            else count++;
            while (at > 0 && results[at - 1].id > c.id) { results[at] = results[at - 1]; at--; }
            results[at] = c;
        }
        candidates.Clear();
        return count;
    }
}
