/*
 * Answers box and ray queries on a mesh's triangles by walking a tree of bounding boxes. For hands
 * out the cached tree while it still matches the mesh and constructs a new one otherwise. The
 * constructor filters the triangles, lets Build split them into nodes, then reorders them so that
 * a leaf covers a contiguous range. Query and Raycast walk the nodes with a small fixed stack and
 * turn to a linear scan if it would overflow. Triangle numbers used here are positions in the
 * reordered list, and SourceIndex turns one back into the mesh's own number.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Broadside.Engine.Rendering;

namespace Broadside.Engine.Physics;

/// <summary>
/// A bounding-volume tree over a mesh's triangles in the mesh's own space, built once per mesh
/// (and again when the mesh changes) and shared by every collider that uses the mesh.
/// </summary>
internal sealed class MeshTree
{
    const int LeafSize = 4;
    /// <summary>
    /// Keys are held weakly, so an entry lasts only as long as its mesh, even though the tree
    /// itself refers back to that mesh.
    /// </summary>
    static readonly ConditionalWeakTable<Mesh, MeshTree> cache = new();

    struct Node
    {
        public Vector3 min, max;
        public int start, count;   // leaf: a range of tris; inner: count = 0, start = right child (left is next)
    }

    readonly Mesh mesh;
    readonly int builtVersion;
    /// <summary>
    /// Kept for the identity checks in IsCurrent. Geometry is read from the cloned vertices
    /// instead, so writing into the mesh's array in place cannot move triangles out of the boxes
    /// built around them.
    /// </summary>
    readonly Vector3[] builtVertices;
    readonly int[] builtTriangles;
    public readonly Vector3[] vertices;
    /// <summary>Three vertex indices per kept triangle; degenerate triangles are dropped.</summary>
    readonly int[] tris;
    /// <summary>The source triangle number of each kept triangle.</summary>
    readonly int[] source;
    Node[] nodes;
    int nodeCount;
    public readonly Vector3 min, max;

    MeshTree(Mesh mesh)
    {
        this.mesh = mesh;
        builtVersion = mesh.version;
        builtVertices = mesh.vertices;
        builtTriangles = mesh.triangles;
        vertices = (Vector3[])mesh.vertices.Clone();
        var t = mesh.triangles;
        var kept = new List<int>(t.Length / 3);
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            // The cast to uint turns a negative index into a huge one, so one comparison rejects
            // both ends of the range.
            if ((uint)a >= (uint)vertices.Length || (uint)b >= (uint)vertices.Length || (uint)c >= (uint)vertices.Length) continue;
            // The cross product's length is twice the triangle's area. Slivers below 1e-9 are
            // dropped because no reliable normal can be taken from them.
            if (Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]).LengthSquared() < 1e-18f) continue;
            kept.Add(i / 3);
        }
        int n = kept.Count;
        tris = new int[n * 3];
        source = new int[n];
        var centroids = new Vector3[n];
        var order = new int[n];
        for (int k = 0; k < n; k++)
        {
            int i = kept[k] * 3;
            tris[k * 3] = t[i]; tris[k * 3 + 1] = t[i + 1]; tris[k * 3 + 2] = t[i + 2];
            source[k] = kept[k];
            centroids[k] = (vertices[t[i]] + vertices[t[i + 1]] + vertices[t[i + 2]]) / 3f;
            order[k] = k;
        }
        // Splitting n triangles gives at most n leaves and n - 1 inner nodes, so 2n slots suffice
        // and Build never has to grow the array.
        nodes = new Node[Math.Max(1, 2 * n)];
        // Build permutes only order and leaves tris in kept order, so tris must not be rearranged
        // until it returns.
        if (n > 0) Build(order, centroids, 0, n);
        // Reorder triangles so leaves hold contiguous ranges.
        var sorted = new int[n * 3];
        var sortedSource = new int[n];
        for (int k = 0; k < n; k++)
        {
            int s = order[k];
            sorted[k * 3] = tris[s * 3]; sorted[k * 3 + 1] = tris[s * 3 + 1]; sorted[k * 3 + 2] = tris[s * 3 + 2];
            sortedSource[k] = source[s];
        }
        tris = sorted;
        source = sortedSource;
        // The root's box is the box of the kept triangles. With none kept, min and max stay zero,
        // so callers check TriangleCount first.
        if (nodeCount > 0) { min = nodes[0].min; max = nodes[0].max; }
    }

    public int TriangleCount => source.Length;

    /// <summary>The tree for a mesh, rebuilt when the mesh was edited since.</summary>
    public static MeshTree For(Mesh mesh)
    {
        if (cache.TryGetValue(mesh, out var tree) && tree.IsCurrent) return tree;
        tree = new MeshTree(mesh);
        cache.AddOrUpdate(mesh, tree);
        return tree;
    }

    public bool IsCurrent => mesh.version == builtVersion && ReferenceEquals(mesh.vertices, builtVertices) && ReferenceEquals(mesh.triangles, builtTriangles);

    /// <summary>
    /// Builds the node for order[from..to) and returns its index. Nodes are numbered parent first,
    /// then the whole left subtree, so the left child is at index + 1 and only the right one is
    /// stored. Ten triangles split 5 and 5, then 2 and 3 on each side: the root is 0, its left
    /// child 1 with leaves 2 and 3, and its right child 4, which goes into the root's start.
    /// </summary>
    int Build(int[] order, Vector3[] centroids, int from, int to)
    {
        int index = nodeCount++;
        Vector3 mn = new(float.MaxValue), mx = new(float.MinValue), cmn = mn, cmx = mx;
        for (int k = from; k < to; k++)
        {
            int s = order[k];
            for (int j = 0; j < 3; j++)
            {
                var v = vertices[tris[s * 3 + j]];
                mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v);
            }
            // Centroids get bounds of their own, used only to choose the split axis; the node's
            // box must enclose whole triangles.
            cmn = Vector3.Min(cmn, centroids[s]); cmx = Vector3.Max(cmx, centroids[s]);
        }
        nodes[index].min = mn;
        nodes[index].max = mx;
        if (to - from <= LeafSize)
        {
            nodes[index].start = from;
            nodes[index].count = to - from;
            return index;
        }
        var ext = cmx - cmn;
        int axis = ext.X >= ext.Y && ext.X >= ext.Z ? 0 : ext.Y >= ext.Z ? 1 : 2;
        // Sorts this node's range only, which keeps the split made by its parent. Halving by count
        // leaves both sides non-empty even when all centroids coincide, so the recursion ends and
        // depth grows with the logarithm of the triangle count.
        Array.Sort(order, from, to - from, Comparer<int>.Create((p, q) => Component(centroids[p], axis).CompareTo(Component(centroids[q], axis))));
        int mid = (from + to) / 2;
        Build(order, centroids, from, mid);
        int right = Build(order, centroids, mid, to);
        nodes[index].start = right;
        nodes[index].count = 0;
        return index;
    }

    static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    public void Triangle(int k, out Vector3 a, out Vector3 b, out Vector3 c)
    {
        a = vertices[tris[k * 3]];
        b = vertices[tris[k * 3 + 1]];
        c = vertices[tris[k * 3 + 2]];
    }

    public int SourceIndex(int k) => source[k];

    /// <summary>Adds the triangles whose boxes overlap [min, max] (mesh space) to <paramref name="results"/>.</summary>
    public void Query(Vector3 qMin, Vector3 qMax, List<int> results)
    {
        if (nodeCount == 0) return;
        // Remembers where this query's results begin, so that Fallback can discard a partial walk
        // without touching entries the caller already had.
        int first = results.Count;
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref var node = ref nodes[ni];
            if (!Geometry.AabbOverlap(node.min, node.max, qMin, qMax)) continue;
            if (node.count > 0)
            {
                for (int k = node.start; k < node.start + node.count; k++) results.Add(k);
                continue;
            }
            // An inner node is popped before its two children are pushed, so the stack grows by
            // one entry per level at most.
            if (sp + 2 > stack.Length) { Fallback(qMin, qMax, results, first); return; }
            stack[sp++] = node.start;
            stack[sp++] = ni + 1;
        }
    }

    void Fallback(Vector3 qMin, Vector3 qMax, List<int> results, int first)
    {
        // Only a degenerate, very deep tree lands here; a linear pass is still right.
        results.RemoveRange(first, results.Count - first);
        for (int k = 0; k < source.Length; k++)
        {
            Triangle(k, out var a, out var b, out var c);
            if (Geometry.AabbOverlap(Vector3.Min(a, Vector3.Min(b, c)), Vector3.Max(a, Vector3.Max(b, c)), qMin, qMax)) results.Add(k);
        }
    }

    /// <summary>
    /// Nearest triangle hit by a ray in mesh space. <paramref name="frontSign"/> flips which side
    /// counts as the front (mirrored transforms); back faces count only when <paramref name="backfaces"/>.
    /// </summary>
    public bool Raycast(Vector3 o, Vector3 d, float maxT, bool backfaces, float frontSign, out float t, out int triangle, out bool front)
    {
        t = maxT; triangle = -1; front = true;
        if (nodeCount == 0) return false;
        var invD = Geometry.Inverse(d);
        Span<int> stack = stackalloc int[64];
        int sp = 0;
        stack[sp++] = 0;
        bool found = false;
        while (sp > 0)
        {
            int ni = stack[--sp];
            ref var node = ref nodes[ni];
            // Passing t, the nearest hit so far, rather than maxT lets boxes that start beyond
            // that hit be skipped.
            if (!Geometry.RayAabb(o, invD, node.min, node.max, t, out _, out _)) continue;
            if (node.count > 0)
            {
                // The |= operator does not short-circuit, so the rest of the leaf is still tested
                // after a hit and can supply a nearer one.
                for (int k = node.start; k < node.start + node.count; k++)
                    found |= RayTriangle(k, o, d, backfaces, frontSign, ref t, ref triangle, ref front);
                continue;
            }
            // The linear pass starts again from maxT, so hits found by the abandoned walk are
            // simply found again.
            if (sp + 2 > stack.Length) return RaycastLinear(o, d, maxT, backfaces, frontSign, out t, out triangle, out front);
            stack[sp++] = node.start;
            stack[sp++] = ni + 1;
        }
        return found;
    }

    bool RaycastLinear(Vector3 o, Vector3 d, float maxT, bool backfaces, float frontSign, out float t, out int triangle, out bool front)
    {
        t = maxT; triangle = -1; front = true;
        bool found = false;
        for (int k = 0; k < source.Length; k++)
            found |= RayTriangle(k, o, d, backfaces, frontSign, ref t, ref triangle, ref front);
        return found;
    }

    /// <summary>Keeps triangle <paramref name="k"/> when the ray meets a side it counts nearer than <paramref name="t"/>.</summary>
    bool RayTriangle(int k, Vector3 o, Vector3 d, bool backfaces, float frontSign, ref float t, ref int triangle, ref bool front)
    {
        Triangle(k, out var a, out var b, out var c);
        if (!Geometry.RayTriangle(o, d, a, b, c, t, out float tt, out float facing)) return false;
        // A mirrored transform reverses the winding, and a frontSign of -1 undoes that. A facing
        // of exactly zero counts as a back face.
        bool isFront = facing * frontSign > 0f;
        if (!isFront && !backfaces) return false;
        t = tt; triangle = k; front = isFront;
        return true;
    }
}
