using System.Numerics;

namespace Broadside.Engine.Rendering;

/// <summary>Axis-aligned box.</summary>
public struct Bounds
{
    public Vector3 center, extents;

    public Bounds(Vector3 center, Vector3 size)
    {
        this.center = center;
        extents = size * 0.5f;
    }

    public Vector3 size => extents * 2f;
    public Vector3 min => center - extents;
    public Vector3 max => center + extents;

    public static Bounds FromMinMax(Vector3 min, Vector3 max) => new((min + max) * 0.5f, max - min);

    public void Encapsulate(Vector3 p)
    {
        var mn = Vector3.Min(min, p);
        var mx = Vector3.Max(max, p);
        center = (mn + mx) * 0.5f;
        extents = (mx - mn) * 0.5f;
    }

    public bool Contains(Vector3 p) => Vector3.Abs(p - center) is var d && d.X <= extents.X && d.Y <= extents.Y && d.Z <= extents.Z;

    /// <summary>The box around this one after a transform (row-vector matrix).</summary>
    public Bounds Transformed(Matrix4x4 m)
    {
        var c = Vector3.Transform(center, m);
        var e = new Vector3(
            MathF.Abs(m.M11) * extents.X + MathF.Abs(m.M21) * extents.Y + MathF.Abs(m.M31) * extents.Z,
            MathF.Abs(m.M12) * extents.X + MathF.Abs(m.M22) * extents.Y + MathF.Abs(m.M32) * extents.Z,
            MathF.Abs(m.M13) * extents.X + MathF.Abs(m.M23) * extents.Y + MathF.Abs(m.M33) * extents.Z);
        return new Bounds { center = c, extents = e };
    }
}

/// <summary>
/// Indexed triangles with shared vertices. Front faces wind clockwise seen from outside (the
/// world is y-up, +z forward, +x right). Vertex colours carry the low-poly look; the outline
/// pass pushes vertices along <see cref="smoothNormals"/> so hard corners do not crack.
/// Meshes are shared: many renderers can draw one mesh.
/// </summary>
public sealed class Mesh
{
    public string name;
    public Vector3[] vertices = Array.Empty<Vector3>();
    public Vector3[] normals = Array.Empty<Vector3>();
    /// <summary>Normals averaged over vertices at the same place, for the outline; empty means use <see cref="normals"/>.</summary>
    public Vector3[] smoothNormals = Array.Empty<Vector3>();
    public Color[] colors = Array.Empty<Color>();
    public Vector2[] uv = Array.Empty<Vector2>();
    /// <summary>Three indices a triangle; at most 65,535 vertices (the desktop uploads 16-bit indices).</summary>
    public int[] triangles = Array.Empty<int>();
    public Bounds bounds;

    /// <summary>Bumped on change so the desktop uploads the mesh again.</summary>
    public int version { get; private set; }

    public Mesh(string name = "Mesh") => this.name = name;

    public int vertexCount => vertices.Length;
    public int triangleCount => triangles.Length / 3;

    /// <summary>Call after editing the arrays.</summary>
    public void MarkChanged() => version++;

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { bounds = default; return; }
        var mn = vertices[0];
        var mx = vertices[0];
        foreach (var v in vertices) { mn = Vector3.Min(mn, v); mx = Vector3.Max(mx, v); }
        bounds = Bounds.FromMinMax(mn, mx);
    }

    /// <summary>Face normals averaged per vertex (clockwise winding seen from the front).</summary>
    public void RecalculateNormals()
    {
        var n = new Vector3[vertices.Length];
        for (int t = 0; t + 2 < triangles.Length; t += 3)
        {
            int a = triangles[t], b = triangles[t + 1], c = triangles[t + 2];
            var face = Vector3.Cross(vertices[b] - vertices[a], vertices[c] - vertices[a]);
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].LengthSquared() > 1e-20f ? Vector3.Normalize(n[i]) : Vector3.UnitY;
        normals = n;
    }

    /// <summary>Averages the normals of vertices that share a position, for the outline pass.</summary>
    public void RecalculateSmoothNormals()
    {
        if (normals.Length != vertices.Length) RecalculateNormals();
        var sums = new Dictionary<Vector3, Vector3>();
        for (int i = 0; i < vertices.Length; i++)
            sums[vertices[i]] = sums.TryGetValue(vertices[i], out var s) ? s + normals[i] : normals[i];
        smoothNormals = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var s = sums[vertices[i]];
            smoothNormals[i] = s.LengthSquared() > 1e-20f ? Vector3.Normalize(s) : normals[i];
        }
    }
}
