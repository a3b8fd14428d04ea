/*
 * Checks how MeshBuilder joins placed meshes into few larger ones. Append takes a mesh with a
 * matrix and a tint, and Build returns the merged meshes, starting another when the vertex limit
 * would be passed. The tests compare the result with the source parts: positions, colours,
 * winding, bounds and triangle counts. The last test runs MergeStatic on a live hierarchy, where
 * it must also choose which renderers to join and switch off the ones it replaced.
 */
using System.Numerics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Rendering;

public class MeshBuilderTests
{
    /// <summary>
    /// Matrices apply left to right here: scale, then turn, then move. The uneven scale bends
    /// directions, so normals cannot simply be copied along with the positions.
    /// </summary>
    static readonly Matrix4x4 Turned =
        Matrix4x4.CreateScale(2f, 1f, 0.5f) * Matrix4x4.CreateRotationY(0.7f) * Matrix4x4.CreateTranslation(3, 1, -2);

    /// <summary>
    /// The mirrored case has a negative determinant, which reverses the winding of each triangle.
    /// Unless the builder swaps the order back, the faces point inward and the facing check below
    /// fails.
    /// </summary>
    public static TheoryData<string, Matrix4x4> Transforms => new()
    {
        { "identity", Matrix4x4.Identity },
        { "scaled, turned and moved", Turned },
        { "mirrored", Matrix4x4.CreateScale(-1f, 1f, 1f) * Matrix4x4.CreateTranslation(0, 0, 5) },
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void Appended_meshes_keep_their_placed_vertices_tinted_and_facing_out(string what, Matrix4x4 m)
    {
        var box = Primitives.Box(new Vector3(1, 2, 3));
        var ball = Primitives.Sphere(0.5f);
        var builder = new MeshBuilder();
        var tint = new Color(0.5f, 0.25f, 1f, 0.5f);
        builder.Append(box, m, tint);
        // The shift stands left of m, so it happens in the part's own space before m is applied.
        // The ball's centre therefore ends at m applied to (10, 0, 0), as the centres array below
        // has it.
        builder.Append(ball, Matrix4x4.CreateTranslation(10, 0, 0) * m, Color.white);

        var merged = Assert.Single(builder.Build());
        Assert.Equal(box.vertexCount + ball.vertexCount, merged.vertexCount);
        Assert.Equal(box.triangleCount + ball.triangleCount, merged.triangleCount);
        for (int i = 0; i < box.vertexCount; i++)
        {
            // Relies on append order: the box's vertices fill the first slots in their own order,
            // and the ball's begin at box.vertexCount.
            Assert.True(Vector3.Distance(Vector3.Transform(box.vertices[i], m), merged.vertices[i]) < 1e-4f, $"{what}: vertex {i} moved");
            Assert.Equal(tint, merged.colors[i]);
        }
        Assert.Equal(Color.white, merged.colors[box.vertexCount]);

        // Each part's faces still point away from that part's own centre.
        var centres = new[] { Vector3.Transform(Vector3.Zero, m), Vector3.Transform(new Vector3(10, 0, 0), m) };
        var v = merged.vertices;
        for (int t = 0; t < merged.triangles.Length; t += 3)
        {
            int a = merged.triangles[t], b = merged.triangles[t + 1], c = merged.triangles[t + 2];
            // Parts share no vertices, so a triangle's first index is enough to tell which part it
            // belongs to.
            var centre = centres[a < box.vertexCount ? 0 : 1];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(Vector3.Dot(face, (v[a] + v[b] + v[c]) / 3f - centre) > 0, $"{what}: triangle {t / 3} faces inward");
            Assert.True(Vector3.Dot(merged.normals[a], face) > 0, $"{what}: normal {a} disagrees with its face");
        }
        Assert.True(Vector3.Distance(v.Aggregate(Vector3.Min), merged.bounds.min) < 1e-4f);
        Assert.True(Vector3.Distance(v.Aggregate(Vector3.Max), merged.bounds.max) < 1e-4f);
    }

    /// <summary>
    /// A limit of 100 holds 100 / 24 = 4 boxes, so ten need (10 + 3) / 4 = 3 meshes, filled 4, 4
    /// and 2. A limit of 30 holds one box and leaves six places empty rather than cut the next one.
    /// </summary>
    [Theory]
    [InlineData(100, 10)]   // boxes of 24 vertices: four to a mesh, never cut
    [InlineData(24, 3)]
    [InlineData(30, 7)]
    public void Past_the_vertex_limit_whole_parts_move_to_another_mesh(int limit, int boxes)
    {
        var builder = new MeshBuilder(limit);
        for (int i = 0; i < boxes; i++) builder.Append(Primitives.Box(), Matrix4x4.CreateTranslation(i * 2, 0, 0));
        var meshes = builder.Build();
        int perMesh = limit / 24;
        Assert.Equal((boxes + perMesh - 1) / perMesh, meshes.Length);
        Assert.All(meshes, m => Assert.True(m.vertexCount <= limit && m.vertexCount % 24 == 0));
        Assert.Equal(boxes * 12, meshes.Sum(m => m.triangleCount));
    }

    [Fact]
    public void A_part_bigger_than_the_limit_is_cut_between_triangles_and_loses_none()
    {
        var grid = Primitives.Plane(10, 10, 20, 20); // 441 vertices
        var builder = new MeshBuilder(100);
        builder.Append(grid, Matrix4x4.CreateTranslation(0, 2, 0));
        var meshes = builder.Build();
        // 441 vertices at 100 to a mesh need at least five meshes. There may be more, since
        // triangles on both sides of a cut need their own copies of the shared vertices.
        Assert.True(meshes.Length >= 5);
        Assert.All(meshes, m => Assert.InRange(m.vertexCount, 3, 100));

        // Cutting renumbers and duplicates vertices, so indices cannot be compared. A triangle's
        // centroid survives the cut, and sorting by X and Z removes any dependence on the order of
        // the meshes.
        static IEnumerable<Vector3> Centroids(Mesh m) =>
            Enumerable.Range(0, m.triangleCount).Select(t =>
                (m.vertices[m.triangles[t * 3]] + m.vertices[m.triangles[t * 3 + 1]] + m.vertices[m.triangles[t * 3 + 2]]) / 3f);
        var expected = Centroids(grid).Select(c => c + new Vector3(0, 2, 0)).OrderBy(c => c.X).ThenBy(c => c.Z).ToList();
        var actual = meshes.SelectMany(Centroids).OrderBy(c => c.X).ThenBy(c => c.Z).ToList();
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++) Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f);
    }

    [Fact]
    public void The_real_limit_splits_two_large_grids_into_two_drawable_meshes()
    {
        var builder = new MeshBuilder();
        var grid = Primitives.Plane(100, 100, 200, 200); // 40,401 vertices
        builder.Append(grid);
        builder.Append(grid, Matrix4x4.CreateTranslation(100, 0, 0));
        var meshes = builder.Build();
        // Two is right only while one grid fits whole under MaxVertices and both together, 80,802
        // vertices, do not.
        Assert.Equal(2, meshes.Length);
        Assert.All(meshes, m => Assert.True(m.vertexCount <= MeshBuilder.MaxVertices));
    }

    [Fact]
    public void Merging_static_parts_keeps_world_positions_and_leaves_what_must_stay_alone()
    {
        using var host = TestScenes.Empty();
        var wood = ToonProperties.NewMaterial("Wood", new Color(0.6f, 0.4f, 0.2f));
        var sail = ToonProperties.NewMaterial("Sail", Color.white);
        var root = new GameObject("Ship").transform;
        root.position = new Vector3(5, 0, 1);
        root.rotation = Rotation.Euler(0, 30, 0);
        root.localScale = new Vector3(2, 2, 2);

        MeshRenderer Part(string name, Material mat, Vector3 at, Transform? parent = null)
        {
            var go = new GameObject(name, parent ?? root);
            go.transform.localPosition = at;
            go.transform.localRotation = Rotation.Euler(10, 20, 0);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = Primitives.Box(new Vector3(1, 0.5f, 2));
            mr.sharedMaterial = mat;
            return mr;
        }
        var hull = Part("hull", wood, new Vector3(0, 1, 0));
        // Hangs below hull rather than root, so merging has to follow the whole chain of
        // transforms and not just the local one.
        var rail = Part("rail", wood, new Vector3(1, 2, 0), hull.transform);
        var deck = Part("deck", wood, new Vector3(0, 3, -1));
        var lonelySail = Part("sail", sail, new Vector3(0, 6, 0));
        var flashing = Part("flashing", wood, new Vector3(0, 0, 4));
        // A property block belongs to a single renderer and would be lost in a shared mesh, so
        // flashing has to stay out although its material matches.
        var block = new MaterialPropertyBlock();
        block.SetFloat(ToonProperties.Pulse, 1f);
        flashing.SetPropertyBlock(block);
        var hidden = Part("hidden", wood, new Vector3(0, 0, 8));
        hidden.gameObject.SetActive(false);

        // The parts are listed in hierarchy order, which the merged vertices must follow. ToList
        // fixes the positions now; a lazy query would be read again after the root has moved and
        // give shifted values.
        var expectedWorld = new[] { hull, rail, deck }
            .SelectMany(r => r.mesh!.vertices.Select(p => r.transform.TransformPoint(p))).ToList();
        int before = host.Runtime.Renderers.Count;

        var made = MeshBuilder.MergeStatic(root);

        var merged = Assert.Single(made);
        Assert.Same(wood, merged.sharedMaterial);
        Assert.Same(root, merged.transform.parent);
        Assert.All(new[] { hull, rail, deck }, r => Assert.False(r.enabled));
        Assert.True(lonelySail.enabled && flashing.enabled);
        // Three renderers leave the runtime's list as they are disabled and the merged one joins
        // it.
        Assert.Equal(before - 3 + 1, host.Runtime.Renderers.Count);

        var world = merged.mesh!.vertices.Select(p => merged.transform.TransformPoint(p)).ToList();
        Assert.Equal(expectedWorld.Count, world.Count);
        for (int i = 0; i < world.Count; i++) Assert.True(Vector3.Distance(expectedWorld[i], world[i]) < 1e-3f, $"vertex {i} moved");

        // The merged parts keep following the root.
        root.position += new Vector3(0, 0, 10);
        Assert.True(Vector3.Distance(expectedWorld[0] + new Vector3(0, 0, 10), merged.transform.TransformPoint(merged.mesh.vertices[0])) < 1e-3f);
    }
}
