using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Physics;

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

    /// <summary>
    /// Builds the triangle trees of every mesh collider under <paramref name="root"/>, inactive
    /// ones included, so a later copy of it finds them made rather than building them as it arrives.
    /// </summary>
    public static void Prepare(GameObject root)
    {
        foreach (var c in root.GetComponentsInChildren<MeshCollider>(true)) _ = c.Tree;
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
