using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>
/// Puts an object under physics. A dynamic body falls, is pushed by forces and contacts and
/// writes its pose to the transform after each simulation step; moving its transform by hand
/// teleports it. A kinematic body is moved by its transform (or <see cref="MovePosition"/>):
/// it pushes dynamic bodies and sets off triggers but nothing moves it.
/// Colliders on this object and on children without a body of their own belong to it; its mass
/// centre and inertia come from those colliders (their shapes' volumes), about its own axes.
/// </summary>
public sealed class Rigidbody : PhysicsBehaviour
{
    float bodyMass = 1f;
    bool kinematic;
    RigidbodyConstraints freeze;

    public float drag;
    public float angularDrag = 0.05f;
    public bool useGravity = true;
    /// <summary>Spin is clamped to this many radians per second.</summary>
    public float maxAngularVelocity = 7f;
    public RigidbodyInterpolation interpolation;

    internal readonly List<Collider> colliders = new(2);

    // Simulation state: the mass centre, the rotation and their rates.
    internal Vector3 com;
    internal Quaternion rot = Quaternion.Identity;
    internal Vector3 linear, angular;
    internal Vector3 comOffset;            // mass centre from the origin, in the body's rotated frame
    internal Vector3 invInertia = Vector3.One;
    internal bool massDirty = true;
    internal Vector3 pendingLinear, pendingAngular;   // per-second rates for the next step
    internal int writtenVersion = int.MinValue;
    internal Vector3 prevCom;
    internal Quaternion prevRot = Quaternion.Identity;
    internal bool sleeping;
    internal float stillTime;
    internal bool hasMovePosition, hasMoveRotation;
    internal Vector3 movePosition;
    internal Quaternion moveRotation;
    internal Vector3 kinematicVelocity, lastKinematicPosition;
    internal bool kinematicSeen;
    internal int depth;

    public float mass
    {
        get => bodyMass;
        set
        {
            bodyMass = value > 1e-7f && float.IsFinite(value) ? value : 1e-7f;
            massDirty = true;
        }
    }

    /// <summary>Kinematic bodies follow their transform; switching to dynamic starts at rest from the current pose.</summary>
    public bool isKinematic
    {
        get => kinematic;
        set
        {
            if (kinematic == value) return;
            kinematic = value;
            linear = angular = pendingLinear = pendingAngular = Vector3.Zero;
            writtenVersion = int.MinValue;
            sleeping = false;
            stillTime = 0f;
            kinematicSeen = false;
            world?.BodyKindChanged(this);
        }
    }

    public RigidbodyConstraints constraints
    {
        get => freeze;
        set
        {
            freeze = value;
            ApplyConstraints();
        }
    }

    internal bool IsDynamic => !kinematic;
    internal float InverseMass => kinematic ? 0f : 1f / bodyMass;

    /// <summary>World velocity of the mass centre. Kinematic bodies report how their transform moved over the last frame.</summary>
    public Vector3 velocity
    {
        get => kinematic ? kinematicVelocity : linear;
        set
        {
            if (kinematic) return;
            linear = value;
            ApplyConstraints();
            WakeUp();
        }
    }

    /// <summary>World angular velocity in radians per second.</summary>
    public Vector3 angularVelocity
    {
        get => kinematic ? Vector3.Zero : angular;
        set
        {
            if (kinematic) return;
            angular = value;
            ApplyConstraints();
            WakeUp();
        }
    }

    /// <summary>The body's origin in world space; setting it teleports the body.</summary>
    public Vector3 position
    {
        get
        {
            if (!kinematic && world != null && interpolation == RigidbodyInterpolation.Interpolate && writtenVersion == transform.version)
                return com - Vector3.Transform(comOffset, rot);
            return transform.position;
        }
        set
        {
            transform.position = value;
            WakeUp();
        }
    }

    /// <summary>The body's world rotation; setting it teleports the body.</summary>
    public Quaternion rotation
    {
        get
        {
            if (!kinematic && world != null && interpolation == RigidbodyInterpolation.Interpolate && writtenVersion == transform.version)
                return rot;
            return transform.rotation;
        }
        set
        {
            transform.rotation = value;
            WakeUp();
        }
    }

    /// <summary>The mass centre in world space.</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            EnsureMass();
            return transform.position + Vector3.Transform(comOffset, transform.rotation);
        }
    }

    /// <summary>Velocity of a world point moving with the body.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        kinematic ? kinematicVelocity : linear + Vector3.Cross(angular, worldPoint - worldCenterOfMass);

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !IsFinite(force)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingLinear += force / bodyMass; break;
            case ForceMode.Acceleration: pendingLinear += force; break;
            case ForceMode.Impulse: linear += force / bodyMass; break;
            case ForceMode.VelocityChange: linear += force; break;
        }
        ApplyConstraints();
        WakeUp();
    }

    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, transform.rotation), mode);

    /// <summary>Torque in world space; Force and Impulse divide by the inertia, the other modes do not.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (kinematic || !IsFinite(torque)) return;
        switch (mode)
        {
            case ForceMode.Force: pendingAngular += InertiaInverseWorld(torque); break;
            case ForceMode.Acceleration: pendingAngular += torque; break;
            case ForceMode.Impulse: angular += InertiaInverseWorld(torque); break;
            case ForceMode.VelocityChange: angular += torque; break;
        }
        ApplyConstraints();
        WakeUp();
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, transform.rotation), mode);

    /// <summary>A force through a world point: it pushes the mass centre and turns the body about it.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        AddForce(force, mode);
        AddTorque(Vector3.Cross(position - worldCenterOfMass, force), mode);
    }

    /// <summary>
    /// A blast at <paramref name="explosionPosition"/>: pushes the mass centre straight away from
    /// it with <paramref name="explosionForce"/>, falling off linearly to nothing at
    /// <paramref name="explosionRadius"/> (no fall-off when the radius is 0). The distance is
    /// measured to the nearest point of the body's colliders (its mass centre when it has none).
    /// <paramref name="upwardsModifier"/> lowers the apparent centre that far for the direction
    /// only, so the blast also lifts.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (kinematic) return;
        var centre = worldCenterOfMass;
        float distance = NearestDistance(explosionPosition, centre);
        if (explosionRadius > 0f && distance >= explosionRadius) return;
        float scale = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var dir = centre - (explosionPosition - Vector3.UnitY * upwardsModifier);
        dir = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : Vector3.UnitY;
        AddForce(dir * (explosionForce * scale), mode);
    }

    float NearestDistance(Vector3 p, Vector3 centre)
    {
        float best = float.PositiveInfinity;
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            best = MathF.Min(best, (c.ClosestPoint(p) - p).Length());
        }
        return float.IsPositiveInfinity(best) ? (centre - p).Length() : best;
    }

    /// <summary>Moves a kinematic body at the next step (a dynamic one is teleported there).</summary>
    public void MovePosition(Vector3 position)
    {
        movePosition = position;
        hasMovePosition = true;
        if (world == null) ApplyMoves();
        else WakeUp();
    }

    /// <summary>Turns a kinematic body at the next step (a dynamic one is teleported to it).</summary>
    public void MoveRotation(Quaternion rotation)
    {
        moveRotation = Quaternion.Normalize(rotation);
        hasMoveRotation = true;
        if (world == null) ApplyMoves();
        else WakeUp();
    }

    internal void ApplyMoves()
    {
        if (hasMoveRotation) transform.rotation = moveRotation;
        if (hasMovePosition) transform.position = movePosition;
        hasMovePosition = hasMoveRotation = false;
    }

    /// <summary>Stops simulating the body until something touches or pushes it.</summary>
    public void Sleep()
    {
        if (kinematic) return;
        sleeping = true;
        linear = angular = pendingLinear = pendingAngular = Vector3.Zero;
    }

    public void WakeUp()
    {
        sleeping = false;
        stillTime = 0f;
    }

    public bool IsSleeping() => !kinematic && sleeping;

    internal Vector3 InertiaInverseWorld(Vector3 v)
    {
        EnsureMass();
        var q = world != null && !kinematic && writtenVersion == transform.version ? rot : transform.rotation;
        return InertiaInverse(v, q);
    }

    /// <summary>The inverse inertia applied to a world vector at the simulated rotation.</summary>
    internal Vector3 InertiaInverseSimulated(Vector3 v) => kinematic ? Vector3.Zero : InertiaInverse(v, rot);

    Vector3 InertiaInverse(Vector3 v, Quaternion q)
    {
        var local = Vector3.Transform(v, Quaternion.Conjugate(q)) * invInertia;
        var w = Vector3.Transform(local, q);
        if ((freeze & RigidbodyConstraints.FreezeRotation) != 0)
        {
            if ((freeze & RigidbodyConstraints.FreezeRotationX) != 0) w.X = 0f;
            if ((freeze & RigidbodyConstraints.FreezeRotationY) != 0) w.Y = 0f;
            if ((freeze & RigidbodyConstraints.FreezeRotationZ) != 0) w.Z = 0f;
        }
        return w;
    }

    internal void ApplyConstraints()
    {
        if (freeze == RigidbodyConstraints.None) return;
        if ((freeze & RigidbodyConstraints.FreezePositionX) != 0) { linear.X = 0f; pendingLinear.X = 0f; }
        if ((freeze & RigidbodyConstraints.FreezePositionY) != 0) { linear.Y = 0f; pendingLinear.Y = 0f; }
        if ((freeze & RigidbodyConstraints.FreezePositionZ) != 0) { linear.Z = 0f; pendingLinear.Z = 0f; }
        if ((freeze & RigidbodyConstraints.FreezeRotationX) != 0) { angular.X = 0f; pendingAngular.X = 0f; }
        if ((freeze & RigidbodyConstraints.FreezeRotationY) != 0) { angular.Y = 0f; pendingAngular.Y = 0f; }
        if ((freeze & RigidbodyConstraints.FreezeRotationZ) != 0) { angular.Z = 0f; pendingAngular.Z = 0f; }
    }

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>Works out the mass centre and inertia from the solid colliders, about the body's axes.</summary>
    internal void EnsureMass()
    {
        if (!massDirty) return;
        massDirty = false;
        var t = transform;
        var origin = t.position;
        var q = t.rotation;
        var inv = Quaternion.Conjugate(q);
        float volume = 0f;
        var weighted = Vector3.Zero;
        int solids = 0;
        Collider? only = null;
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            c.RefreshShape();
            float v = MathF.Max(c.Volume(), 1e-9f);
            volume += v;
            weighted += c.shape.center * v;
            solids++;
            only = c;
        }
        if (solids == 0)
        {
            comOffset = Vector3.Zero;
            // A ball of half a unit stands in for a body with no shape.
            invInertia = new Vector3(1f / (0.4f * bodyMass * 0.25f));
            return;
        }
        var centre = weighted / volume;
        comOffset = Vector3.Transform(centre - origin, inv);
        if (solids == 1 && only!.shape.kind == ShapeKind.Sphere)
        {
            float r = MathF.Max(only.shape.radius, 1e-3f);
            invInertia = new Vector3(1f / (0.4f * bodyMass * r * r));
            return;
        }
        // Otherwise the box around the shapes in the body's frame.
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue);
        foreach (var c in colliders)
        {
            if (c.isTrigger) continue;
            ref var s = ref c.shape;
            switch (s.kind)
            {
                case ShapeKind.Sphere:
                    Grow(ref mn, ref mx, Vector3.Transform(s.center - centre, inv), s.radius);
                    break;
                case ShapeKind.Capsule:
                    Grow(ref mn, ref mx, Vector3.Transform(s.p0 - centre, inv), s.radius);
                    Grow(ref mn, ref mx, Vector3.Transform(s.p1 - centre, inv), s.radius);
                    break;
                default:
                    for (int i = 0; i < 8; i++) Grow(ref mn, ref mx, Vector3.Transform(s.Corner(i) - centre, inv), 0f);
                    break;
            }
        }
        var size = Vector3.Max(mx - mn, new Vector3(1e-3f));
        float k = bodyMass / 12f;
        invInertia = new Vector3(
            1f / (k * (size.Y * size.Y + size.Z * size.Z)),
            1f / (k * (size.X * size.X + size.Z * size.Z)),
            1f / (k * (size.X * size.X + size.Y * size.Y)));

        static void Grow(ref Vector3 mn, ref Vector3 mx, Vector3 p, float r)
        {
            mn = Vector3.Min(mn, p - new Vector3(r));
            mx = Vector3.Max(mx, p + new Vector3(r));
        }
    }

    internal override void JoinWorld(PhysicsWorld w) => w.Register(this);
    internal override void LeaveWorld(PhysicsWorld w) => w.Unregister(this);

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (Rigidbody)source;
        bodyMass = s.bodyMass;
        kinematic = s.kinematic;
        freeze = s.freeze;
        drag = s.drag;
        angularDrag = s.angularDrag;
        useGravity = s.useGravity;
        maxAngularVelocity = s.maxAngularVelocity;
        interpolation = s.interpolation;
        massDirty = true;
    }
}
