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
public abstract class Collider : Behaviour
{
    static int lastId;

    /// <summary>Creation order; orders callbacks and overlap results.</summary>
    internal readonly int id = Interlocked.Increment(ref lastId);
    bool trigger;

    // Registration with the world.
    internal PhysicsWorld? world;
    internal int worldSlot = -1;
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

    internal override void EngineEnable()
    {
        PhysicsWorld.Obtain()?.Register(this);
        base.EngineEnable();
    }

    internal override void EngineDisable()
    {
        world?.Unregister(this);
        base.EngineDisable();
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        trigger = ((Collider)source).trigger;
        settingsVersion++;
    }
}

/// <summary>The cells of a grid a collider occupies.</summary>
internal struct CellRange
{
    public int x0, y0, z0, x1, y1, z1;
    public bool hashed, oversized;
}

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    Vector3 boxCenter;
    Vector3 boxSize = Vector3.One;

    public Vector3 center
    {
        get => boxCenter;
        set { boxCenter = value; SettingsChanged(); }
    }

    public Vector3 size
    {
        get => boxSize;
        set { boxSize = value; SettingsChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Box;

    internal override void Build(Transform t)
    {
        var m = t.localToWorldMatrix;
        var s = Vector3.Abs(t.lossyScale);
        shape = Shape.Box(Vector3.Transform(boxCenter, m), t.rotation, Vector3.Abs(boxSize) * s * 0.5f);
    }

    internal override float Volume() => 8f * shape.half.X * shape.half.Y * shape.half.Z;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (BoxCollider)source;
        boxCenter = s.boxCenter;
        boxSize = s.boxSize;
    }
}

/// <summary>A sphere around <see cref="center"/>; the radius scales with the object's largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    Vector3 sphereCenter;
    float sphereRadius = 0.5f;

    public Vector3 center
    {
        get => sphereCenter;
        set { sphereCenter = value; SettingsChanged(); }
    }

    public float radius
    {
        get => sphereRadius;
        set { sphereRadius = MathF.Max(0f, value); SettingsChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Sphere;

    internal override void Build(Transform t)
    {
        var m = t.localToWorldMatrix;
        shape = Shape.Sphere(Vector3.Transform(sphereCenter, m), sphereRadius * MaxAbs(t.lossyScale));
        shape.ax0 = Vector3.UnitX; shape.ax1 = Vector3.UnitY; shape.ax2 = Vector3.UnitZ;
        shape.half = new Vector3(shape.radius);
    }

    internal override float Volume() => 4f / 3f * MathF.PI * shape.radius * shape.radius * shape.radius;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (SphereCollider)source;
        sphereCenter = s.sphereCenter;
        sphereRadius = s.sphereRadius;
    }
}

/// <summary>
/// A capsule of total <see cref="height"/> (caps included) along the local axis
/// <see cref="direction"/> (0 = x, 1 = y, 2 = z). The height scales with that axis, the radius
/// with the larger of the other two.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    Vector3 capsuleCenter;
    float capsuleRadius = 0.5f;
    float capsuleHeight = 2f;
    int axis = 1;

    public Vector3 center
    {
        get => capsuleCenter;
        set { capsuleCenter = value; SettingsChanged(); }
    }

    public float radius
    {
        get => capsuleRadius;
        set { capsuleRadius = MathF.Max(0f, value); SettingsChanged(); }
    }

    public float height
    {
        get => capsuleHeight;
        set { capsuleHeight = MathF.Max(0f, value); SettingsChanged(); }
    }

    public int direction
    {
        get => axis;
        set
        {
            if ((uint)value > 2u) throw new ArgumentOutOfRangeException(nameof(value), "A capsule runs along x (0), y (1) or z (2).");
            axis = value;
            SettingsChanged();
        }
    }

    internal override ShapeKind Kind => ShapeKind.Capsule;

    internal override void Build(Transform t)
    {
        var m = t.localToWorldMatrix;
        var s = Vector3.Abs(t.lossyScale);
        float along = axis == 0 ? s.X : axis == 1 ? s.Y : s.Z;
        float across = axis == 0 ? MathF.Max(s.Y, s.Z) : axis == 1 ? MathF.Max(s.X, s.Z) : MathF.Max(s.X, s.Y);
        float r = capsuleRadius * across;
        float halfCore = MathF.Max(0f, capsuleHeight * along * 0.5f - r);
        var rot = t.rotation;
        var c = Vector3.Transform(capsuleCenter, m);
        var dir = Vector3.Transform(axis == 0 ? Vector3.UnitX : axis == 1 ? Vector3.UnitY : Vector3.UnitZ, rot);
        shape = Shape.Box(c, rot, Vector3.Zero);
        shape.kind = ShapeKind.Capsule;
        shape.radius = r;
        shape.p0 = c - dir * halfCore;
        shape.p1 = c + dir * halfCore;
        var h = new Vector3(r);
        if (axis == 0) h.X += halfCore; else if (axis == 1) h.Y += halfCore; else h.Z += halfCore;
        shape.half = h;
    }

    internal override float Volume()
    {
        float r = shape.radius, len = (shape.p1 - shape.p0).Length();
        return MathF.PI * r * r * len + 4f / 3f * MathF.PI * r * r * r;
    }

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        var s = (CapsuleCollider)source;
        capsuleCenter = s.capsuleCenter;
        capsuleRadius = s.capsuleRadius;
        capsuleHeight = s.capsuleHeight;
        axis = s.axis;
    }
}

/// <summary>
/// A triangle mesh, meant to stay static (decks, hulls, islands): rays, overlaps and bodies hit
/// its triangles from either side. It is a surface, not a solid: a shape wholly inside a closed
/// mesh touches no triangle, so a mesh trigger reports shapes crossing its surface only. On a
/// dynamic body it acts as the box of the mesh's bounds. Ray casts see only front faces unless
/// <see cref="Physics.queriesHitBackfaces"/> is set.
/// </summary>
public sealed class MeshCollider : Collider
{
    Mesh? mesh;
    MeshTree? tree;
    int seenMeshVersion;
    internal Matrix4x4 toWorld = Matrix4x4.Identity, toLocal = Matrix4x4.Identity;
    internal float frontSign = 1f;

    public MeshCollider() => hasExtraState = true;

    public Mesh? sharedMesh
    {
        get => mesh;
        set { mesh = value; tree = null; SettingsChanged(); }
    }

    internal override ShapeKind Kind => ShapeKind.Mesh;

    internal MeshTree? Tree
    {
        get
        {
            if (mesh == null) return null;
            if (tree == null || !tree.IsCurrent) tree = MeshTree.For(mesh);
            return tree;
        }
    }

    internal override bool ExtraDirty() => mesh != null && (mesh.version != seenMeshVersion || tree == null || !tree.IsCurrent);

    internal override void Build(Transform t)
    {
        toWorld = t.localToWorldMatrix;
        if (!Matrix4x4.Invert(toWorld, out toLocal)) toLocal = Matrix4x4.Identity;
        frontSign = toWorld.GetDeterminant() < 0f ? -1f : 1f;
        var tr = Tree;
        seenMeshVersion = mesh?.version ?? 0;
        Vector3 mn = tr?.min ?? Vector3.Zero, mx = tr?.max ?? Vector3.Zero;
        if (tr == null || tr.TriangleCount == 0) mn = mx = Vector3.Zero;
        var s = Vector3.Abs(t.lossyScale);
        shape = Shape.Box(Vector3.Transform((mn + mx) * 0.5f, toWorld), t.rotation, (mx - mn) * 0.5f * s);
        shape.kind = ShapeKind.Mesh;
    }

    internal override void MeshAabb(ref Vector3 min, ref Vector3 max)
    {
        var tr = Tree;
        if (tr == null || tr.TriangleCount == 0) { min = max = toWorld.Translation; return; }
        var b = Bounds.FromMinMax(tr.min, tr.max).Transformed(toWorld);
        min = b.min;
        max = b.max;
    }

    internal override float Volume() => 8f * shape.half.X * shape.half.Y * shape.half.Z;

    internal override void CopySettingsFrom(Component source, CloneMap map)
    {
        base.CopySettingsFrom(source, map);
        mesh = ((MeshCollider)source).mesh;
        tree = null;
    }
}
