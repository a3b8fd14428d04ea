using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

/// <summary>
/// A solid or trigger shape on an object. It follows the object's world position, rotation and
/// scale; scale is exact when uniform or aligned with the shape's own axes (a box scales per
/// axis, a sphere by its largest axis, a capsule by its length axis and its largest cross axis),
/// and skew from rotated, unevenly scaled parents is ignored.
/// A collider belongs to the nearest enabled <see cref="Rigidbody"/> on its object or above it;
/// without one it is static: it never moves by physics but may be moved by its transform.
/// </summary>
public abstract class Collider : PhysicsBehaviour
{
    static int lastId;

    /// <summary>Creation order; orders callbacks and overlap results.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);
    bool trigger;

    // The body that carries it, found when it joins the world or moves.
    internal Rigidbody? body;
    // While a callback about this collider runs, the body it had when the pair formed or ended.
    internal Rigidbody? reportedBody;
    internal int reporting;

    // Broad phase bookkeeping.
    internal CellRange cells, triggerCells;
    internal int hashedStamp = -1, changedSync;

    // World shape, rebuilt when the transform or a setting changes.
    internal Shape shape;
    internal Vector3 aabbMin, aabbMax;
    internal int shapeStamp;
    int seenTransformVersion = int.MinValue;
    Transform? xform;
    internal bool hasExtraState;
    int seenSettings = -1;
    internal int settingsVersion;

    internal Collider() { }

    /// <summary>A trigger reports overlaps (OnTriggerEnter/Exit) and never pushes anything.</summary>
    public bool isTrigger
    {
        get => trigger;
        set
        {
            if (trigger == value) return;
            trigger = value;
            SettingsChanged();
        }
    }

    /// <summary>The body that carries this collider: the nearest enabled one on its object or a parent.</summary>
    public Rigidbody? attachedRigidbody =>
        reporting > 0 ? reportedBody
        : world != null ? body
        : body is { destroyed: false } ? body : PhysicsWorld.FindBody(this);

    /// <summary>The world box around the shape.</summary>
    public Bounds bounds
    {
        get
        {
            RefreshShape();
            return Bounds.FromMinMax(aabbMin, aabbMax);
        }
    }

    /// <summary>The physics layer, that of the object.</summary>
    public int layer => gameObject.layer;

    /// <summary>The point of the shape nearest <paramref name="position"/> (itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        RefreshShape();
        return Narrow.ClosestPoint(this, position);
    }

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        RefreshShape();
        hit = default;
        if (!(maxDistance >= 0f)) return false;
        if (!Narrow.Raycast(this, ray.origin, ray.direction, maxDistance, Physics.queriesHitBackfaces, out float t, out var n, out int tri)) return false;
        hit = new RaycastHit { point = ray.origin + ray.direction * t, normal = n, distance = t, collider = this, triangleIndex = tri };
        return true;
    }

    internal abstract ShapeKind Kind { get; }

    /// <summary>Rebuilds the world shape when needed; true when it changed.</summary>
    internal bool RefreshShape()
    {
        // Called for every collider every step: keep the still case to two field reads.
        var t = xform ??= transform;
        int v = t.version;
        if (v == seenTransformVersion && settingsVersion == seenSettings && !(hasExtraState && ExtraDirty())) return false;
        seenTransformVersion = v;
        seenSettings = settingsVersion;
        Build(t);
        shape.Aabb(out aabbMin, out aabbMax);
        if (shape.kind == ShapeKind.Mesh) MeshAabb(ref aabbMin, ref aabbMax);
        shapeStamp++;
        return true;
    }

    internal virtual bool ExtraDirty() => false;
    internal virtual void MeshAabb(ref Vector3 min, ref Vector3 max) { }

    /// <summary>Writes <see cref="shape"/> for the transform's current pose.</summary>
    internal abstract void Build(Transform t);

    /// <summary>Volume for mass distribution (in world units).</summary>
    internal abstract float Volume();

    internal void SettingsChanged()
    {
        settingsVersion++;
        if (world != null) world.ColliderSettingsChanged(this);
    }

    internal static float MaxAbs(Vector3 v) => MathF.Max(MathF.Abs(v.X), MathF.Max(MathF.Abs(v.Y), MathF.Abs(v.Z)));

    internal override void JoinWorld(PhysicsWorld w) => w.Register(this);
    internal override void LeaveWorld(PhysicsWorld w) => w.Unregister(this);

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        trigger = ((Collider)source).trigger;
        settingsVersion++;
    }
}
