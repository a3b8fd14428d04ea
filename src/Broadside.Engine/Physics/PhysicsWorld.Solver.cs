/*
 * Moves the awake dynamic bodies on by dt. Velocities change first, FindContacts then fills
 * contacts and manifolds, Solve corrects velocities only, and positions follow from the result.
 * The two arrays are reused from step to step, with counts marking the valid part, and each
 * manifold names its run of contacts. Their impulses stay in place after Solve because
 * TouchCollisionPairs reads them. Sleeping bodies are not moved, but an awake body that touches
 * one wakes it.
 */
using System.Numerics;

namespace Broadside.Engine.Physics;

// One fixed step of the dynamic bodies: forces, contacts, the impulse solver, integration and sleep.
internal sealed partial class PhysicsWorld
{
    const int SolverIterations = 10;
    /// <summary>
    /// Overlap up to the slop is left alone, so resting bodies stay in contact. Beyond it,
    /// Baumgarte is the share to remove per step and MaxDepenetration caps the speed. With dt 0.02,
    /// a depth of 0.055 asks for 0.2 * 0.05 / 0.02 = 0.5, while 1.005 would ask for 10 and gets 5.
    /// </summary>
    const float PenetrationSlop = 0.005f;
    const float Baumgarte = 0.2f;
    const float MaxDepenetration = 5f;
    const float Friction = 0.6f;
    const float SleepLinear = 0.05f, SleepAngular = 0.1f, SleepDelay = 0.5f;

    struct SolverContact
    {
        /// <summary>
        /// The awake dynamic body the search started from. The normal points towards it, so a
        /// positive impulse pushes it away from the other side.
        /// </summary>
        public Rigidbody a;
        public Rigidbody? b;          // dynamic partner, else null
        public Vector3 otherVelocity; // a kinematic partner's velocity
        public Vector3 normal, rA, rB;
        public Vector3 tangent1, tangent2;
        // Spin per unit impulse along the normal and the tangents, for each side.
        public Vector3 spinNA, spinNB, spinT1A, spinT1B, spinT2A, spinT2B;
        /// <summary>
        /// depth is positive for overlap and negative for a gap. target is the lowest speed along
        /// the normal that the solver allows: a gap of 0.01 with dt 0.02 gives -0.5, so the bodies
        /// may still close in at 0.5.
        /// </summary>
        public float depth, target, normalMass, tangentMass1, tangentMass2, invMassA, invMassB;
        /// <summary>
        /// Sums of the impulses given so far in this step. They start at zero each step.
        /// </summary>
        public float lambda, lambdaT1, lambdaT2;
    }

    /// <summary>
    /// x belongs to the contacts' body a. first and count name its run in contacts, and
    /// relativeVelocity is x relative to y at the first point, before solving.
    /// </summary>
    struct Manifold
    {
        public Collider x, y;
        public int first, count;
        public Vector3 relativeVelocity;
    }

    /// <summary>
    /// Grows by at least doubling. Growth replaces the array, so a ref into it must not be held
    /// across AddManifold.
    /// </summary>
    SolverContact[] contacts = new SolverContact[64];
    int contactCount;
    Manifold[] manifolds = new Manifold[32];
    int manifoldCount;
    /// <summary>
    /// Two awake bodies find each other from both sides; this lets only the first find make a
    /// manifold.
    /// </summary>
    readonly HashSet<long> dynamicPairsThisStep = new(64);
    /// <summary>
    /// Scratch space: Narrow.Contacts fills it and AddManifold must read it before the next pair is
    /// tested.
    /// </summary>
    readonly RawContact[] raw = new RawContact[Narrow.MaxContacts];

    void Substep(float dt, PhysicsSettings settings, bool fullSync)
    {
        var g = settings.gravity;
        foreach (var rb in bodies)
        {
            if (!rb.IsDynamic || rb.sleeping) continue;
            if (rb.massDirty)
            {
                // New mass data can shift the centre of mass within the body, so the world
                // position is worked out again from the transform.
                rb.EnsureMass();
                rb.com = rb.transform.position + Vector3.Transform(rb.comOffset, rb.rot);
            }
            if (rb.useGravity) rb.linear += g * dt;
            // Pending values are rates, hence the dt, and are used up by one step.
            rb.linear += rb.pendingLinear * dt;
            rb.angular += rb.pendingAngular * dt;
            rb.pendingLinear = rb.pendingAngular = Vector3.Zero;
            // Dividing by 1 + drag * dt cannot turn the velocity round, however large the drag:
            // drag 50 with dt 0.02 halves it.
            if (rb.drag > 0f) rb.linear *= 1f / (1f + rb.drag * dt);
            if (rb.angularDrag > 0f) rb.angular *= 1f / (1f + rb.angularDrag * dt);
            ClampSpin(rb);
            rb.ApplyConstraints();
            rb.prevCom = rb.com;
            rb.prevRot = rb.rot;
        }

        // Shapes and boxes must be current before contacts are looked for.
        SyncColliders(fullSync);
        FindContacts(dt, settings);
        Solve(dt);

        foreach (var rb in bodies)
        {
            if (!rb.IsDynamic || rb.sleeping) continue;
            // The solver's impulses may have pushed against the constraints or the spin limit, so
            // both are applied again before moving.
            rb.ApplyConstraints();
            ClampSpin(rb);
            rb.com += rb.linear * dt;
            var w = rb.angular;
            if (w.LengthSquared() > 0f)
            {
                // Half the product of spin and rotation is the rate of change of the rotation,
                // with the spin in world axes. Adding a step of it changes the quaternion's
                // length, hence the normalizing.
                var spin = new Quaternion(w.X, w.Y, w.Z, 0f) * rb.rot;
                var q = new Quaternion(rb.rot.X + spin.X * 0.5f * dt, rb.rot.Y + spin.Y * 0.5f * dt, rb.rot.Z + spin.Z * 0.5f * dt, rb.rot.W + spin.W * 0.5f * dt);
                rb.rot = Quaternion.Normalize(q);
            }
        }
        WriteBodies();
        // Needs the impulses that Solve left in contacts.
        TouchCollisionPairs();
        UpdateSleep(dt);
    }

    static void ClampSpin(Rigidbody rb)
    {
        float max = MathF.Max(0f, rb.maxAngularVelocity);
        float sq = rb.angular.LengthSquared();
        // A negative maximum counts as zero. The root cannot be zero here, because the square has
        // just exceeded a non-negative number.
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
                // A corner can turn through at most about angular speed times half the box
                // diagonal times dt. Skin is added as a margin.
                float spin = rb.angular.Length() * ext.Length() * dt + Skin;
                float reach = sweep.Length() + spin;
                // Look along the way the body is going, not all round: a fast fall stays a thin column.
                candidates.Clear();
                // With velocity (0, -10, 0) and dt 0.02, the box grows by 0.2 downwards, plus the
                // spin margin on every side.
                broad.Query(x.aabbMin + Vector3.Min(sweep, Vector3.Zero) - new Vector3(spin), x.aabbMax + Vector3.Max(sweep, Vector3.Zero) + new Vector3(spin), candidates);
                for (int k = 0; k < candidates.Count; k++)
                {
                    var y = candidates[k];
                    if (y == x || y.isTrigger) continue;
                    var yb = y.body;
                    if (yb == rb) continue;
                    if (Ignored(x, y, settings)) continue;
                    bool yDynamic = yb != null && yb.IsDynamic;
                    // PairKey must not depend on the order of x and y for this to work. Partners
                    // that are not dynamic need no check, since they are not walked as x.
                    if (yDynamic && !dynamicPairsThisStep.Add(PairKey(x, y))) continue;
                    int n = Narrow.Contacts(x, y, !yDynamic, reach, rawSpan);
                    if (n == 0) continue;
                    if (yDynamic && yb!.sleeping)
                    {
                        float deepest = float.NegativeInfinity;
                        for (int i = 0; i < n; i++) deepest = MathF.Max(deepest, raw[i].depth);
                        // A sleeper wakes only if something really touches it; a gap that may
                        // close later leaves it asleep.
                        if (deepest > -TouchSlop) Wake(yb);
                    }
                    // sleeping is read after the possible Wake. A partner still asleep is passed
                    // as not dynamic, so the solver treats it as immovable.
                    AddManifold(rb, x, y, yb, yDynamic && !yb!.sleeping, n);
                }
            }
        }
        candidates.Clear();
    }

    void AddManifold(Rigidbody rb, Collider x, Collider y, Rigidbody? yb, bool yDynamic, int n)
    {
        // Asks for the needed size as well as the double, so one large batch always fits: 60 in
        // use plus 8 more takes 64 to 128.
        if (contactCount + n > contacts.Length) Array.Resize(ref contacts, Math.Max(contacts.Length * 2, contactCount + n));
        if (manifoldCount == manifolds.Length) Array.Resize(ref manifolds, manifolds.Length * 2);
        var otherVelocity = yb != null && !yb.IsDynamic ? yb.kinematicVelocity : Vector3.Zero;
        var p0 = raw[0].point;
        // Velocity of the body at the first contact point: its own motion plus spin crossed with
        // the arm. Taken before Solve, it gives collision events the speed of impact.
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
            // The slots are reused, so impulses left from an earlier step must be cleared.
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
            // The cross product fails if the axis is parallel to the normal. When the X part is
            // 0.57 or more, the Y part of a unit normal is at most about 0.82, so UnitY will do.
            c.tangent1 = MathF.Abs(n.X) < 0.57f ? Vector3.Normalize(Vector3.Cross(n, Vector3.UnitX)) : Vector3.Normalize(Vector3.Cross(n, Vector3.UnitY));
            c.tangent2 = Vector3.Cross(n, c.tangent1);
            c.invMassA = c.a.InverseMass;
            c.invMassB = c.b?.InverseMass ?? 0f;
            // Arms and masses do not change during the passes, so these are worked out once for
            // each contact.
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
                // The sum is clamped, not the single change, so a later pass may take back an
                // earlier push but the total never pulls. From 2 with a change of -3 the sum
                // becomes 0, and -2 is applied.
                c.lambda = MathF.Max(old + (c.target - vn) * c.normalMass, 0f);
                Apply(ref c, c.normal, c.spinNA, c.spinNB, c.lambda - old);
                largest = MathF.Max(largest, MathF.Abs(c.lambda - old));

                // Friction opposes sliding, bounded by the normal push.
                float limit = Friction * c.lambda;
                // Read again because the normal impulse has just changed the velocities.
                var vrel = RelativeVelocity(c);
                float t1 = c.lambdaT1 - Vector3.Dot(vrel, c.tangent1) * c.tangentMass1;
                float t2 = c.lambdaT2 - Vector3.Dot(vrel, c.tangent2) * c.tangentMass2;
                float len2 = t1 * t1 + t2 * t2;
                // Both tangents are scaled together, so the limit is a circle. With a normal sum
                // of 10 the limit is 6, and a wish of (8, 6), length 10, becomes (4.8, 3.6).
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

    /// <summary>
    /// k is the speed gained along dir at the contact per unit impulse, from both bodies' mass and
    /// spin; its inverse turns a wanted speed change into an impulse. A k near zero gives 0, so the
    /// contact applies nothing instead of dividing by it.
    /// </summary>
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

    /// <summary>
    /// Velocity of a relative to the other side at the contact point. Negative along the normal
    /// means they are closing in.
    /// </summary>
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
        // The partner gets the opposite impulse. Without a dynamic partner, only a changes.
        if (c.b != null)
        {
            var b = c.b;
            b.linear -= dir * (impulse * c.invMassB);
            b.angular -= spinB * impulse;
        }
    }

    void UpdateSleep(float dt)
    {
        foreach (var rb in bodies)
        {
            if (!rb.IsDynamic || rb.sleeping) continue;
            if (rb.linear.LengthSquared() < SleepLinear * SleepLinear && rb.angular.LengthSquared() < SleepAngular * SleepAngular)
            {
                // Time adds up only over steps in a row below both limits; one faster step starts
                // it again. With dt 0.02, sleep comes after about 25 steps.
                rb.stillTime += dt;
                if (rb.stillTime >= SleepDelay)
                {
                    rb.sleeping = true;
                    rb.linear = rb.angular = Vector3.Zero;
                    // Makes the previous pose equal to the current one, so no movement is left
                    // between the two while the body sleeps.
                    rb.prevCom = rb.com;
                    rb.prevRot = rb.rot;
                }
            }
            else rb.stillTime = 0f;
        }
    }
}
