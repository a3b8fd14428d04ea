/*
 * Checks the geometry and the sharing of the meshes made by Primitives. One theory runs the closed
 * shapes through the same tests of winding, normals, closed edges and outline normals, and
 * AssertBounds compares their extents with the expected size. Separate tests cover the open plane,
 * the box corner, the reuse of meshes for equal arguments, and Custom, which builds from the
 * caller's own points and refuses bad indices.
 */
using System.Numerics;
using Broadside.Engine.Rendering;

namespace Broadside.Engine.Tests.Rendering;

public class PrimitivesTests
{
    /// <summary>
    /// Each row gives a name, a factory and the expected full extents. Three sides on a radius of 1
    /// reach 1.732 (the root of 3) across and 1 + 0.5 = 1.5 deep. A capsule of radius 1 and height
    /// 1 still comes out 2 high, since its two caps alone need that.
    /// </summary>
    public static TheoryData<string, Func<Mesh>, Vector3> Closed => new()
    {
        { "box", () => Primitives.Box(new Vector3(2, 1, 4)), new Vector3(2, 1, 4) },
        { "cylinder", () => Primitives.Cylinder(0.5f, 3f), new Vector3(1, 3, 1) },
        { "cylinder of 3 sides", () => Primitives.Cylinder(1f, 1f, 3), new Vector3(1.7320508f, 1, 1.5f) },
        { "cone", () => Primitives.Cone(1f, 2f, 8), new Vector3(2, 2, 2) },
        { "sphere", () => Primitives.Sphere(1.5f), new Vector3(3, 3, 3) },
        { "sphere of 12", () => Primitives.Sphere(1f, 12), new Vector3(2, 2, 2) },
        { "capsule", () => Primitives.Capsule(0.5f, 3f), new Vector3(1, 3, 1) },
        { "capsule no taller than its caps", () => Primitives.Capsule(1f, 1f, 8), new Vector3(2, 2, 2) },
    };

    [Theory]
    [MemberData(nameof(Closed))]
    public void Closed_primitives_face_outward_and_have_no_holes(string what, Func<Mesh> make, Vector3 size)
    {
        var mesh = make();
        Assert.All(mesh.triangles, i => Assert.InRange(i, 0, mesh.vertexCount - 1));
        Assert.Equal(mesh.vertexCount, mesh.normals.Length);
        Assert.Equal(mesh.vertexCount, mesh.smoothNormals.Length);
        Assert.Equal(mesh.vertexCount, mesh.colors.Length);
        Assert.Equal(mesh.vertexCount, mesh.uv.Length);

        var v = mesh.vertices;
        for (int t = 0; t < mesh.triangles.Length; t += 3)
        {
            int a = mesh.triangles[t], b = mesh.triangles[t + 1], c = mesh.triangles[t + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            Assert.True(face.Length() > 1e-6f, $"{what}: triangle {t / 3} has no area");
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            // The shapes surround the origin and are convex, so the centroid itself serves as the
            // outward direction.
            Assert.True(Vector3.Dot(face, centroid) > 0, $"{what}: triangle {t / 3} faces inward");
            foreach (int i in (ReadOnlySpan<int>)[a, b, c])
                Assert.True(Vector3.Dot(mesh.normals[i], face) > 0, $"{what}: the normal of vertex {i} disagrees with its face");
        }

        // Every edge is walked once each way: the surface is closed and consistently wound.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        // Edges are keyed by position, not index, because hard edges and seams repeat vertices.
        // The match is exact, so a seam whose two copies differ by rounding counts as open.
        for (int t = 0; t < mesh.triangles.Length; t += 3)
            for (int k = 0; k < 3; k++)
            {
                var p = v[mesh.triangles[t + k]];
                var q = v[mesh.triangles[t + (k + 1) % 3]];
                edges[(p, q)] = edges.GetValueOrDefault((p, q)) + 1;
            }
        foreach (var ((p, q), count) in edges)
            Assert.True(edges.GetValueOrDefault((q, p)) == count, $"{what}: edge {p} -> {q} is open or doubled");

        // The outline pushes along smooth normals: outward, unit, and the same wherever vertices meet.
        for (int i = 0; i < v.Length; i++)
        {
            Assert.InRange(mesh.smoothNormals[i].Length(), 0.999f, 1.001f);
            Assert.True(Vector3.Dot(mesh.smoothNormals[i], v[i]) > 0, $"{what}: smooth normal {i} points inward");
            // Compares vertices at the same place pairwise. If their smooth normals differed, the
            // outline would push them apart and show a gap.
            for (int j = i + 1; j < v.Length; j++)
                if (Vector3.Distance(v[i], v[j]) < 1e-5f)
                    Assert.True(Vector3.Distance(mesh.smoothNormals[i], mesh.smoothNormals[j]) < 1e-4f, $"{what}: the outline cracks at {v[i]}");
        }

        AssertBounds(mesh, size);
    }

    [Fact]
    public void A_plane_is_a_shared_grid_facing_up()
    {
        // 4 by 3 cells share their corners, which gives 5 * 4 = 20 vertices and 4 * 3 * 2 = 24
        // triangles.
        var plane = Primitives.Plane(4f, 6f, 4, 3);
        Assert.Equal(5 * 4, plane.vertexCount);
        Assert.Equal(4 * 3 * 2, plane.triangleCount);
        var v = plane.vertices;
        for (int t = 0; t < plane.triangles.Length; t += 3)
        {
            var face = Vector3.Cross(v[plane.triangles[t + 1]] - v[plane.triangles[t]], v[plane.triangles[t + 2]] - v[plane.triangles[t]]);
            Assert.True(Vector3.Normalize(face).Y > 0.999f, "a plane triangle faces down");
        }
        Assert.All(plane.normals, n => Assert.Equal(Vector3.UnitY, n));
        AssertBounds(plane, new Vector3(4, 0, 6));
    }

    [Fact]
    public void A_box_corner_outline_normal_splits_the_three_faces_evenly()
    {
        var box = Primitives.Box(new Vector3(1, 2, 3));
        int corner = Array.FindIndex(box.vertices, p => p == new Vector3(0.5f, 1f, 1.5f));
        // Three faces meet here with areas 6, 3 and 2, yet the normal must be (1, 1, 1)
        // normalised. Weighting by area, or by how many triangles touch the corner, would tilt it.
        Assert.True(Vector3.Distance(Vector3.Normalize(Vector3.One), box.smoothNormals[corner]) < 1e-5f);
        // Faces stay hard: the four vertices of a face share its normal.
        Assert.Equal(24, box.vertexCount);
        Assert.Equal(12, box.triangleCount);
    }

    /// <summary>
    /// Equal arguments return the same object, across overloads and with defaults filled in, so a
    /// change made to one such mesh shows up for every holder. The kind of shape counts too: a
    /// cylinder and a cone with equal numbers stay apart.
    /// </summary>
    [Fact]
    public void Same_arguments_share_one_mesh_and_different_ones_do_not()
    {
        Assert.Same(Primitives.Box(new Vector3(1, 2, 3)), Primitives.Box(1, 2, 3));
        Assert.Same(Primitives.Box(), Primitives.Box(Vector3.One));
        Assert.Same(Primitives.Sphere(1f), Primitives.Sphere(1f, 10));
        Assert.Same(Primitives.Plane(10, 10, 4, 4), Primitives.Plane(10, 10, 4, 4));
        Assert.NotSame(Primitives.Box(1, 2, 3), Primitives.Box(1, 2, 4));
        Assert.NotSame(Primitives.Cylinder(1, 2, 8), Primitives.Cylinder(1, 2, 10));
        Assert.NotSame(Primitives.Cylinder(1, 2), Primitives.Cone(1, 2));
        Assert.NotSame(Primitives.Plane(10, 10, 4, 4), Primitives.Plane(10, 10, 4, 5));
    }

    [Fact]
    public void A_custom_mesh_gets_outward_normals_colours_and_bounds_from_clockwise_triangles()
    {
        // A tetrahedron, each face clockwise seen from outside.
        Vector3[] p = [new(0, 0, 0), new(1, 0, 0), new(0, 1, 0), new(0, 0, 1)];
        // For 0, 2, 1 the edges are (0, 1, 0) and (1, 0, 0), whose cross product is (0, 0, -1),
        // away from the fourth point at z = 1.
        int[] tris = [0, 2, 1, 0, 1, 3, 0, 3, 2, 1, 2, 3];
        var red = new Color(1, 0, 0);
        var mesh = Primitives.Custom("Tetra", p, tris, [red, red, red, red]);

        var centre = new Vector3(0.25f, 0.25f, 0.25f);
        for (int i = 0; i < p.Length; i++) Assert.True(Vector3.Dot(mesh.normals[i], p[i] - centre) > 0);
        Assert.All(mesh.colors, c => Assert.Equal(red, c));
        Assert.Equal(Vector3.Zero, mesh.bounds.min);
        Assert.Equal(Vector3.One, mesh.bounds.max);
        // Custom meshes are not shared, even under the same name and with the same points.
        Assert.NotSame(mesh, Primitives.Custom("Tetra", p, tris));
    }

    /// <summary>
    /// The rows are a count that is not a multiple of three, an index one past the last of the
    /// three points, and a negative index.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1 })]
    [InlineData(new[] { 0, 1, 3 })]
    [InlineData(new[] { 0, 1, -1 })]
    public void A_custom_mesh_with_broken_triangles_is_refused(int[] triangles)
    {
        Vector3[] p = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        Assert.Throws<ArgumentException>(() => Primitives.Custom("Broken", p, triangles));
    }

    /// <summary>
    /// Requires the stored bounds to fit the vertices tightly, not merely contain them. The centre
    /// may be off by a fifth of the diagonal: the three-sided cylinder spans 1.5 in depth on a
    /// radius of 1, so its middle lies 0.25 from the axis.
    /// </summary>
    static void AssertBounds(Mesh mesh, Vector3 size)
    {
        var mn = mesh.vertices.Aggregate(Vector3.Min);
        var mx = mesh.vertices.Aggregate(Vector3.Max);
        Assert.True(Vector3.Distance(mn, mesh.bounds.min) < 1e-5f && Vector3.Distance(mx, mesh.bounds.max) < 1e-5f, "bounds miss vertices");
        Assert.True(Vector3.Distance((mn + mx) * 0.5f, Vector3.Zero) < 0.2f * size.Length(), "not centred on the origin");
        // Round shapes with few sides fall a little short of their diameter across the corners.
        for (int k = 0; k < 3; k++)
            Assert.InRange(mesh.bounds.size[k], size[k] * 0.85f - 1e-5f, size[k] + 1e-5f);
    }
}
