using System.Numerics;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Rendering;

/// <summary>
/// Bakes many meshes, each with its own transform and tint, into few: a ship's static parts
/// become a handful of draw calls. A result never holds more than <see cref="maxVertices"/>
/// vertices (the desktop draws with 16-bit indices); past that the builder starts another mesh.
/// </summary>
public sealed class MeshBuilder
{
    /// <summary>Most vertices one drawable mesh may hold.</summary>
    public const int MaxVertices = 65535;

    public readonly int maxVertices;

    readonly List<Chunk> chunks = new();
    int[] remap = Array.Empty<int>();

    sealed class Chunk
    {
        public readonly List<Vector3> positions = new(), normals = new(), smooth = new();
        public readonly List<Color> colors = new();
        public readonly List<Vector2> uvs = new();
        public readonly List<int> indices = new();
        public int Count => positions.Count;
    }

    public MeshBuilder(int maxVertices = MaxVertices)
    {
        if (maxVertices < 3 || maxVertices > MaxVertices) throw new ArgumentOutOfRangeException(nameof(maxVertices), $"Use 3 to {MaxVertices} vertices.");
        this.maxVertices = maxVertices;
    }

    public int vertexCount => chunks.Sum(c => c.Count);
    public int triangleCount => chunks.Sum(c => c.indices.Count) / 3;

    public void Append(Mesh mesh) => Append(mesh, Matrix4x4.Identity, Color.white);

    public void Append(Mesh mesh, Matrix4x4 transform) => Append(mesh, transform, Color.white);

    /// <summary>
    /// Adds <paramref name="mesh"/> moved by <paramref name="transform"/> (row vectors, like
    /// <see cref="Transform.localToWorldMatrix"/>), its vertex colours multiplied by <paramref name="tint"/>.
    /// A mirroring transform keeps the faces pointing out.
    /// </summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color tint)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        int n = mesh.vertexCount;
        if (n == 0 || mesh.triangles.Length < 3) return;

        Matrix4x4.Invert(transform, out var inverse);
        var normalMatrix = Matrix4x4.Transpose(inverse);
        bool mirrored = Determinant3(transform) < 0f;
        var normals = mesh.normals.Length == n ? mesh.normals : null;
        var smooth = mesh.smoothNormals.Length == n ? mesh.smoothNormals : normals;
        var colors = mesh.colors.Length == n ? mesh.colors : null;
        var uvs = mesh.uv.Length == n ? mesh.uv : null;
        var tris = mesh.triangles;

        if (remap.Length < n) remap = new int[Math.Max(n, remap.Length * 2)];
        var chunk = chunks.Count > 0 ? chunks[^1] : NewChunk();
        if (chunk.Count + n > maxVertices && n <= maxVertices && chunk.Count > 0) chunk = NewChunk();
        Array.Fill(remap, -1, 0, n);

        // Whole mesh in one result when it fits; otherwise triangle by triangle across results.
        for (int t = 0; t + 2 < tris.Length; t += 3)
        {
            if (chunk.Count + NewVertices(tris[t], tris[t + 1], tris[t + 2]) > maxVertices)
            {
                chunk = NewChunk();
                Array.Fill(remap, -1, 0, n);
            }
            int a = Map(tris[t]), b = Map(tris[t + 1]), c = Map(tris[t + 2]);
            chunk.indices.Add(a);
            if (mirrored) { chunk.indices.Add(c); chunk.indices.Add(b); }
            else { chunk.indices.Add(b); chunk.indices.Add(c); }
        }

        int NewVertices(int a, int b, int c)
        {
            int k = remap[a] < 0 ? 1 : 0;
            if (remap[b] < 0 && b != a) k++;
            if (remap[c] < 0 && c != a && c != b) k++;
            return k;
        }

        int Map(int v)
        {
            int m = remap[v];
            if (m >= 0) return m;
            m = chunk.Count;
            remap[v] = m;
            chunk.positions.Add(Vector3.Transform(mesh.vertices[v], transform));
            chunk.normals.Add(normals != null ? Direction(normals[v], normalMatrix) : Vector3.UnitY);
            chunk.smooth.Add(smooth != null ? Direction(smooth[v], normalMatrix) : Vector3.UnitY);
            var col = colors != null ? colors[v] : Color.white;
            chunk.colors.Add(new Color(col.r * tint.r, col.g * tint.g, col.b * tint.b, col.a * tint.a));
            chunk.uvs.Add(uvs != null ? uvs[v] : Vector2.Zero);
            return m;
        }
    }

    Chunk NewChunk()
    {
        var c = new Chunk();
        chunks.Add(c);
        return c;
    }

    static Vector3 Direction(Vector3 n, Matrix4x4 normalMatrix)
    {
        var d = Vector3.TransformNormal(n, normalMatrix);
        return d.LengthSquared() > 1e-20f ? Vector3.Normalize(d) : n;
    }

    static float Determinant3(Matrix4x4 m) =>
        m.M11 * (m.M22 * m.M33 - m.M23 * m.M32) - m.M12 * (m.M21 * m.M33 - m.M23 * m.M31) + m.M13 * (m.M21 * m.M32 - m.M22 * m.M31);

    /// <summary>The merged meshes, usually one; each at most <see cref="maxVertices"/> vertices.</summary>
    public Mesh[] Build(string name = "Merged")
    {
        var result = new List<Mesh>(chunks.Count);
        foreach (var c in chunks)
        {
            if (c.indices.Count == 0) continue;
            var mesh = new Mesh(chunks.Count > 1 ? $"{name} {result.Count + 1}" : name)
            {
                vertices = c.positions.ToArray(),
                normals = c.normals.ToArray(),
                smoothNormals = c.smooth.ToArray(),
                colors = c.colors.ToArray(),
                uv = c.uvs.ToArray(),
                triangles = c.indices.ToArray(),
            };
            mesh.RecalculateBounds();
            result.Add(mesh);
        }
        return result.ToArray();
    }

    public void Clear() => chunks.Clear();

    /// <summary>
    /// Merges the mesh renderers below <paramref name="root"/> (itself included) that share a
    /// material into one renderer per material on a new child of the root, and switches the
    /// originals off (their objects and other components stay). Only renderers that draw now
    /// and look like their material take part: enabled, visible, on an active object, with a
    /// mesh and no property block of their own. Call it on parts that will not move or change
    /// on their own afterwards; the merged meshes follow the root.
    /// </summary>
    /// <returns>The new renderers.</returns>
    public static List<MeshRenderer> MergeStatic(Transform root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var groups = new List<(Material material, bool outline, List<MeshRenderer> parts)>();
        foreach (var r in root.gameObject.GetComponentsInChildren<MeshRenderer>(includeInactive: false))
        {
            if (!r.isActiveAndEnabled || !r.visible || r.mesh == null || r.sharedMaterial == null || r.HasPropertyBlock()) continue;
            var g = groups.FindIndex(x => ReferenceEquals(x.material, r.sharedMaterial) && x.outline == r.castOutline);
            if (g < 0) groups.Add((r.sharedMaterial, r.castOutline, new List<MeshRenderer> { r }));
            else groups[g].parts.Add(r);
        }

        var made = new List<MeshRenderer>();
        var toRoot = root.worldToLocalMatrix;
        foreach (var (material, outline, parts) in groups)
        {
            if (parts.Count < 2) continue;
            var builder = new MeshBuilder();
            foreach (var r in parts) builder.Append(r.mesh!, r.transform.localToWorldMatrix * toRoot, Color.white);
            foreach (var mesh in builder.Build($"{root.name} {material.name}"))
            {
                var go = new GameObject(mesh.name + " (Merged)", root) { layer = root.gameObject.layer };
                var mr = go.AddComponent<MeshRenderer>();
                mr.mesh = mesh;
                mr.sharedMaterial = material;
                mr.castOutline = outline;
                made.Add(mr);
            }
            foreach (var r in parts) r.enabled = false;
        }
        return made;
    }
}
