using System.Numerics;
using static System.Numerics.Vector3;

namespace Broadside.Engine.Physics;

/// <summary>Exact tests between collider shapes: overlaps, ray casts, sweeps and contacts.</summary>
internal static partial class Narrow
{
    public const int MaxContacts = 8;

    [ThreadStatic] static List<int>? triScratch;
    static List<int> Tris => triScratch ??= new List<int>(64);

    // ---- helpers for meshes -------------------------------------------------------------

    /// <summary>Collects the mesh's triangles near a world box; returns the first index written.</summary>
    static int GatherTriangles(MeshCollider m, Vector3 min, Vector3 max, List<int> into)
    {
        int first = into.Count;
        var tree = m.Tree;
        if (tree == null) return first;
        var local = Rendering.Bounds.FromMinMax(min, max).Transformed(m.toLocal);
        tree.Query(local.min, local.max, into);
        return first;
    }

    static void WorldTriangle(MeshCollider m, int k, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        m.Tree!.Triangle(k, out a, out b, out c);
        a = Transform(a, m.toWorld);
        b = Transform(b, m.toWorld);
        c = Transform(c, m.toWorld);
        // Keep the engine's front (b - a) x (c - a) under mirrored transforms.
        if (m.frontSign < 0f) (b, c) = (c, b);
    }
}
