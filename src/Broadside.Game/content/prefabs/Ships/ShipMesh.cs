using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>
/// Collects the static parts of one group of a ship (a level, the hull) as coloured, transformed
/// primitives and bakes them into one vertex-coloured mesh, so a whole deck is one draw call.
/// Built directly instead of through renderer objects: the ship is inactive while it is built.
/// </summary>
internal sealed class ShipMesh
{
    readonly MeshBuilder builder = new();

    public int triangleCount => builder.triangleCount;

    public void Box(Vector3 centre, Vector3 size, Color color, float yaw = 0f) =>
        Add(Primitives.Box(size), centre, yaw == 0f ? Quaternion.Identity : Rotation.Euler(0f, yaw, 0f), color);

    public void Box(Vector3 centre, Vector3 size, Color color, Quaternion rotation) => Add(Primitives.Box(size), centre, rotation, color);

    /// <summary>An upright cylinder standing on <paramref name="foot"/>.</summary>
    public void Post(Vector3 foot, float radius, float height, Color color, int sides = 10) =>
        Add(Primitives.Cylinder(radius, height, sides), foot + new Vector3(0f, height * 0.5f, 0f), Quaternion.Identity, color);

    public void Cylinder(Vector3 centre, float radius, float height, Color color, Quaternion rotation, int sides = 10) =>
        Add(Primitives.Cylinder(radius, height, sides), centre, rotation, color);

    /// <summary>A square beam from <paramref name="a"/> to <paramref name="b"/>.</summary>
    public void Beam(Vector3 a, Vector3 b, float thickness, Color color)
    {
        var d = b - a;
        float length = d.Length();
        if (length < 1e-4f) return;
        Add(Primitives.Box(thickness, thickness, length), (a + b) * 0.5f, Rotation.LookRotation(d, MathF.Abs(d.Y) > 0.99f * length ? Vector3.UnitZ : Vector3.UnitY), color);
    }

    public void Add(Mesh mesh, Vector3 position, Quaternion rotation, Color color, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(position);
        if (scale.HasValue) m = Matrix4x4.CreateScale(scale.Value) * m;
        builder.Append(mesh, m, color);
    }

    public void Add(Mesh mesh) => builder.Append(mesh, Matrix4x4.Identity, Color.white);

    /// <summary>Renderers for what was collected, on new children of <paramref name="parent"/>.</summary>
    public List<MeshRenderer> Emit(Transform parent, string name, Material material)
    {
        var made = new List<MeshRenderer>();
        foreach (var mesh in builder.Build(name))
        {
            var go = new GameObject(mesh.name, parent);
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material;
            made.Add(r);
        }
        return made;
    }

    /// <summary>One mesh of everything collected (a door leaf, a sail), for a renderer of its own.</summary>
    public Mesh Single(string name)
    {
        var meshes = builder.Build(name);
        if (meshes.Length != 1) throw new InvalidOperationException($"'{name}' came out as {meshes.Length} meshes.");
        return meshes[0];
    }
}

/// <summary>Flat-shaded quads and triangles with a colour each: hull planking, sails.</summary>
internal sealed class Facets
{
    readonly List<Vector3> vertices = new();
    readonly List<int> triangles = new();
    readonly List<Color> colors = new();

    public int Count => vertices.Count;

    /// <summary>A quad turned so its front faces along <paramref name="outward"/>.</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 outward)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (Vector3.Dot(n, outward) < 0f) (b, d) = (d, b);
        int i = Add(a, color);
        Add(b, color); Add(c, color); Add(d, color);
        triangles.AddRange([i, i + 1, i + 2, i, i + 2, i + 3]);
    }

    /// <summary>Both faces of a quad, for thin cloth seen from either side.</summary>
    public void TwoSided(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color, Vector3 front)
    {
        Quad(a, b, c, d, color, front);
        Quad(a, b, c, d, color, -front);
    }

    public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color color, Vector3 outward)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        int i = Add(a, color);
        Add(b, color); Add(c, color);
        triangles.AddRange([i, i + 1, i + 2]);
    }

    int Add(Vector3 p, Color c)
    {
        vertices.Add(p);
        colors.Add(c);
        return vertices.Count - 1;
    }

    public Mesh ToMesh(string name) => Primitives.Custom(name, vertices.ToArray(), triangles.ToArray(), colors.ToArray());
}
