/*
 * Turns overlaps and contacts into enter and exit callbacks. TriggerPass and TouchCollisionPairs
 * stamp each live pair with frameStamp through Touch, and a pair with an old stamp is ended by
 * EndPair. Touch and EndPair only queue events; Flush sorts the queue and calls the behaviours, so
 * user code does not run while the pairs are being walked. CollisionExits needs the frame's
 * touches to be stamped first, or it would end pairs that still hold. Pairs are pooled, and their
 * generation tells a queued enter whether its pair is still the same one.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Broadside.Engine.Logging;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

// Trigger and collision pairs, and the callbacks they raise when they begin and end.
internal sealed partial class PhysicsWorld
{
    /// <summary>
    /// A live pair sits in one of the two tables and in activePairs. EndPair clears it and returns
    /// it to pairPool, so a reference kept for later must be checked against generation.
    /// </summary>
    internal sealed class Pair
    {
        public Collider a = null!, b = null!;   // a has the lower id
        public bool trigger;
        /// <summary>
        /// seen is the frameStamp of the last touch. generation rises each time the pair ends. slot
        /// is handed to activePairs by reference and is not written elsewhere here.
        /// </summary>
        public int seen, generation, slot = -1;
    }

    /// <summary>
    /// The order of the values matters: Compare and Flush test for kind &gt;= TriggerEnter to tell
    /// enters from exits, so an exit kind must stay below it.
    /// </summary>
    enum EventKind : byte { TriggerExit, CollisionExit, TriggerEnter, CollisionEnter }

    /// <summary>
    /// Keeps the contacts inside the event itself, so queuing one needs no array of its own. It
    /// also makes the struct large, hence the in parameters.
    /// </summary>
    [InlineArray(MaxReportedContacts)]
    struct ContactBuffer
    {
        RawContact first;
    }

    struct PhysicsEvent
    {
        public EventKind kind;
        public Collider a, b;
        /// <summary>
        /// Taken when the event is queued, because a collider may have changed body by the time it
        /// is delivered.
        /// </summary>
        public Rigidbody? bodyA, bodyB;
        /// <summary>
        /// Set for enters only. Exits leave it null and skip the generation check in Flush.
        /// </summary>
        public Pair? pair;
        public int generation;
        public Vector3 relativeVelocity;   // a relative to b
        public int contactCount;
        public ContactBuffer contacts;     // normals from b towards a
    }

    static class EventOrder
    {
        /// <summary>
        /// Exits come before enters, then the lower ids go first, so the order does not depend on
        /// how the broad phase listed the colliders. The exit of pair (3, 7) is delivered before
        /// the enter of pair (1, 2).
        /// </summary>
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
    /// <summary>
    /// Kept apart from triggerPairs because both use the same PairKey, and a collider whose
    /// isTrigger is switched can have a pair of each kind for a while.
    /// </summary>
    readonly Dictionary<long, Pair> collisionPairs = new(64);
    /// <summary>
    /// Holds both kinds of pair. Walks that may call EndPair run from the end, since it removes
    /// entries on the way.
    /// </summary>
    readonly SlotList<Pair> activePairs = new(static p => ref p.slot, 128);
    readonly Stack<Pair> pairPool = new(128);
    readonly List<PhysicsEvent> events = new(64);
    /// <summary>
    /// One object serves every collision callback and is overwritten for the next side, so a
    /// handler must copy what it wants to keep.
    /// </summary>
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
                    // At least one of the two must be a trigger; two solids are the solver's
                    // business.
                    if (y == x || !(x.isTrigger || y.isTrigger)) continue;
                    var yb = y.body;
                    if (yb == rb) continue;
                    // Only colliders on bodies are walked as x, so one without a body must be
                    // tested from this side. With triggers 4 and 9 on two bodies, x = 4 tests y =
                    // 9, and x = 9 skips y = 4.
                    if (x.isTrigger && yb != null)
                    {
                        // Between two bodies: a solid finds the trigger itself; of two triggers the one made first tests.
                        if (!y.isTrigger || y.id < x.id) continue;
                    }
                    if (Ignored(x, y, settings)) continue;
                    // The grids compare boxes only; this exact test decides.
                    if (!Narrow.Overlap(x, y)) continue;
                    Touch(triggerPairs, x, y, trigger: true, default);
                }
            }
        }
        candidates.Clear();
        for (int i = activePairs.Count - 1; i >= 0; i--)
        {
            var p = activePairs[i];
            // A trigger pair that this pass did not stamp no longer overlaps.
            if (p.trigger && p.seen != frameStamp) EndPair(p);
        }
    }

    void TouchCollisionPairs()
    {
        for (int m = 0; m < manifoldCount; m++)
        {
            ref var mf = ref manifolds[m];
            bool touching = false;
            // Negative depth is a gap, so a manifold may exist before anything touches. It counts
            // once a gap is under TouchSlop or the solver had to push, which is why this runs
            // after Solve.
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

        // Colliders without a body, kinematic bodies and sleepers all count as not awake, matching
        // FindContacts, which starts only from awake dynamic bodies.
        static bool Awake(Rigidbody? rb) => rb != null && rb.IsDynamic && !rb.sleeping;
    }

    /// <summary>
    /// A known pair only gets a new stamp, so the enter event is raised once per life, with the
    /// contacts of the first touch.
    /// </summary>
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
            // The manifold is seen from x, the event from a. If x has id 9 and y has id 4, then a
            // is y, and both velocity and normals change sign.
            float sign = xFirst ? 1f : -1f;
            e.relativeVelocity = mf.relativeVelocity * sign;
            int n = Math.Min(mf.count, MaxReportedContacts);
            for (int i = 0; i < n; i++)
            {
                ref var c = ref contacts[mf.first + i];
                // c.a is the solver's body, the one that carries x, and rA is the arm from its
                // centre of mass, so the sum is a world point.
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

    /// <summary>
    /// The key, the bodies and the velocities must be read before a and b are cleared, and the pair
    /// may enter the pool only after that.
    /// </summary>
    void EndPair(Pair p)
    {
        (p.trigger ? triggerPairs : collisionPairs).Remove(PairKey(p.a, p.b));
        activePairs.Remove(p);
        events.Add(new PhysicsEvent
        {
            kind = p.trigger ? EventKind.TriggerExit : EventKind.CollisionExit,
            a = p.a, b = p.b, bodyA = p.a.body, bodyB = p.b.body,
            relativeVelocity = VelocityOf(p.a.body) - VelocityOf(p.b.body),
        });
        // Makes a queued enter from this life stale, even if the pooled object is soon used for
        // two other colliders.
        p.generation++;
        p.a = p.b = null!;
        pairPool.Push(p);

        static Vector3 VelocityOf(Rigidbody? rb) => rb == null ? Vector3.Zero : rb.velocity;
    }

    /// <summary>Delivers queued callbacks unless a delivery is already under way (it will pick them up).</summary>
    void Flush()
    {
        // A call from inside a callback returns here, and the outer loop reaches the new events
        // because it reads events.Count on each turn.
        if (dispatching || events.Count == 0) return;
        dispatching = true;
        try
        {
            // The span is used only for this sort, before any callback can add to the list and
            // move its storage.
            SortEvents(CollectionsMarshal.AsSpan(events));
            // Callbacks may end more pairs; those exits join the end of the queue.
            for (int i = 0; i < events.Count; i++)
            {
                // Copied, since a callback may make the list grow while the event is in use.
                var e = events[i];
                if (e.kind >= EventKind.TriggerEnter && (e.pair == null || e.pair.generation != e.generation)) continue;
                Deliver(e);
            }
        }
        finally
        {
            // Runs on a throw as well: undelivered events are dropped and later deliveries are not
            // blocked.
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
            // Only strictly greater events move, so equal ones keep the order in which they were
            // queued.
            while (j >= 0 && EventOrder.Compare(list[j], item) > 0) { list[j + 1] = list[j]; j--; }
            list[j + 1] = item;
        }
    }

    void Deliver(in PhysicsEvent e)
    {
        var a = e.a;
        var b = e.b;
        // While reporting is above zero, reportedBody holds the body from the time of the event.
        // The finally lowers both counts whatever happens.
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
                // Depth changes sign on the way out: an overlap of 0.02 is passed as -0.02.
                report.points[i] = new ContactPoint(c.point, flip ? -c.normal : c.normal, -c.depth, self, other);
            }
        }
        var go = self.gameObject;
        CallAll(go, e.kind, other);
        // The body's object hears about it too, but not twice when the collider sits on that same
        // object.
        if (selfBody != null && selfBody.gameObject != go) CallAll(selfBody.gameObject, e.kind, other);
    }

    void CallAll(GameObject go, EventKind kind, Collider other)
    {
        var list = go.components;
        // Count is read on each turn because a callback may add or remove components.
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not Behaviour b || b.destroyed) continue;
            // Caught per behaviour, so one that throws does not keep the others from being called.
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
