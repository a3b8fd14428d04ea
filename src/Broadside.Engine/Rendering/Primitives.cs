using System.Numerics;

namespace Broadside.Engine.Rendering;

/// <summary>
/// Low-poly meshes made in code, centred on the origin with y up. Curved surfaces share their
/// vertices (one draw of a welded, indexed mesh costs far less than raylib's unindexed
/// generators); hard edges are split so each face keeps its own normal. Every mesh carries
/// white vertex colours, uvs, bounds and smooth normals for the outline.
/// Meshes made from arguments are cached: the same arguments give the same shared instance,
/// so never edit one in place; copy it through <see cref="MeshBuilder"/> instead.
/// </summary>
public static class Primitives
{
    static readonly object gate = new();
    static readonly Dictionary<(int kind, Vector4 args), Mesh> cache = new();

    /// <summary>A unit cube.</summary>
    public static Mesh Box() => Box(Vector3.One);

    public static Mesh Box(float x, float y, float z) => Box(new Vector3(x, y, z));

    /// <summary>A box of the given size: 24 vertices (four per face), 12 triangles.</summary>
    public static Mesh Box(Vector3 size)
    {
        var key = new Vector4(size, 0);
        return Cached(0, key, out var m) ? m : Keep(0, key, BuildBox(size));
    }

    /// <summary>A cylinder along y, from -height/2 to +height/2, smooth sides, flat caps.</summary>
    public static Mesh Cylinder(float radius, float height, int sides = 10)
    {
        var key = new Vector4(radius, height, CheckSides(sides), 0);
        return Cached(1, key, out var m) ? m : Keep(1, key, BuildCylinder(radius, height, sides));
    }

    /// <summary>A cone along y: base of <paramref name="radius"/> at -height/2, tip at +height/2.</summary>
    public static Mesh Cone(float radius, float height, int sides = 10)
    {
        var key = new Vector4(radius, height, CheckSides(sides), 0);
        return Cached(2, key, out var m) ? m : Keep(2, key, BuildCone(radius, height, sides));
    }

    /// <summary>A sphere with <paramref name="segments"/> around and half as many bands from pole to pole.</summary>
    public static Mesh Sphere(float radius, int segments = 10)
    {
        var key = new Vector4(radius, CheckSides(segments), 0, 0);
        return Cached(3, key, out var m) ? m : Keep(3, key, BuildCapsule(radius, 0f, segments, Math.Max(2, segments / 2), "Sphere"));
    }

    /// <summary>A capsule along y whose total height (caps included) is <paramref name="height"/>.</summary>
    public static Mesh Capsule(float radius, float height, int sides = 10)
    {
        var key = new Vector4(radius, height, CheckSides(sides), 0);
        return Cached(4, key, out var m) ? m
            : Keep(4, key, BuildCapsule(radius, MathF.Max(0f, height - 2f * radius), sides, Math.Max(2, (sides + 2) / 4) * 2, "Capsule"));
    }

    /// <summary>A flat grid at y = 0 facing up: <paramref name="width"/> along x, <paramref name="length"/> along z.</summary>
    public static Mesh Plane(float width, float length, int cellsX = 1, int cellsZ = 1)
    {
        if (cellsX < 1 || cellsZ < 1) throw new ArgumentOutOfRangeException(nameof(cellsX), "A plane needs at least one cell each way.");
        if ((long)(cellsX + 1) * (cellsZ + 1) > MeshBuilder.MaxVertices)
            throw new ArgumentOutOfRangeException(nameof(cellsX), $"A {cellsX} x {cellsZ} plane needs more than {MeshBuilder.MaxVertices} vertices.");
        var key = new Vector4(width, length, cellsX, cellsZ);
        return Cached(5, key, out var m) ? m : Keep(5, key, BuildPlane(width, length, cellsX, cellsZ));
    }

    /// <summary>
    /// A mesh from given triangles (clockwise seen from the front). Vertices shared by triangles are
    /// shaded smooth; give a corner its own vertex per face where the edge should look hard. Not cached.
    /// </summary>
    public static Mesh Custom(string name, Vector3[] vertices, int[] triangles, Color[]? colors = null, Vector2[]? uv = null)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(triangles);
        if (triangles.Length % 3 != 0) throw new ArgumentException($"'{name}': {triangles.Length} indices do not make whole triangles.", nameof(triangles));
        if (vertices.Length > MeshBuilder.MaxVertices)
            throw new ArgumentException($"'{name}' has {vertices.Length} vertices; one mesh holds at most {MeshBuilder.MaxVertices} (merge it through MeshBuilder to split it).", nameof(vertices));
        foreach (int i in triangles)
            if ((uint)i >= (uint)vertices.Length) throw new ArgumentException($"'{name}': index {i} is outside its {vertices.Length} vertices.", nameof(triangles));
        if (colors != null && colors.Length != vertices.Length) throw new ArgumentException($"'{name}': {colors.Length} colours for {vertices.Length} vertices.", nameof(colors));
        if (uv != null && uv.Length != vertices.Length) throw new ArgumentException($"'{name}': {uv.Length} uvs for {vertices.Length} vertices.", nameof(uv));

        var mesh = new Mesh(name)
        {
            vertices = (Vector3[])vertices.Clone(),
            triangles = (int[])triangles.Clone(),
            colors = colors != null ? (Color[])colors.Clone() : Filled(vertices.Length, Color.white),
            uv = uv != null ? (Vector2[])uv.Clone() : new Vector2[vertices.Length],
        };
        mesh.RecalculateNormals();
        mesh.smoothNormals = SmoothNormals(mesh.vertices, mesh.normals);
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>
    /// Per vertex, the average of the distinct normals found at its position, so that an outline
    /// pushed along it leaves no cracks at hard edges (a box corner averages its three faces once
    /// each, however many vertices sit there).
    /// </summary>
    public static Vector3[] SmoothNormals(Vector3[] vertices, Vector3[] normals)
    {
        var groups = new Dictionary<(int, int, int), List<Vector3>>();
        var keys = new (int, int, int)[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var k = Key(vertices[i]);
            keys[i] = k;
            if (!groups.TryGetValue(k, out var list)) groups[k] = list = new List<Vector3>(3);
            var n = normals[i];
            bool seen = false;
            foreach (var m in list)
                if (Vector3.Dot(m, n) > 0.9999f) { seen = true; break; }
            if (!seen) list.Add(n);
        }
        var result = new Vector3[vertices.Length];
        for (int i = 0; i < vertices.Length; i++)
        {
            var sum = Vector3.Zero;
            foreach (var n in groups[keys[i]]) sum += n;
            result[i] = sum.LengthSquared() > 1e-12f ? Vector3.Normalize(sum) : normals[i];
        }
        return result;
    }

    static (int, int, int) Key(Vector3 p) =>
        ((int)MathF.Round(p.X * 1e4f), (int)MathF.Round(p.Y * 1e4f), (int)MathF.Round(p.Z * 1e4f));

    static int CheckSides(int sides) =>
        sides >= 3 && sides <= 256 ? sides : throw new ArgumentOutOfRangeException(nameof(sides), $"{sides} sides: use 3 to 256.");

    static bool Cached(int kind, Vector4 args, out Mesh mesh)
    {
        lock (gate) return cache.TryGetValue((kind, args), out mesh!);
    }

    /// <summary>Stores a freshly built mesh, unless another thread got there first.</summary>
    static Mesh Keep(int kind, Vector4 args, Mesh built)
    {
        lock (gate)
        {
            if (cache.TryGetValue((kind, args), out var existing)) return existing;
            cache[(kind, args)] = built;
            return built;
        }
    }

    static T[] Filled<T>(int n, T value)
    {
        var a = new T[n];
        Array.Fill(a, value);
        return a;
    }

    // ---- builders -----------------------------------------------------------------------

    /// <summary>Collects vertices and clockwise triangles while a primitive is built.</summary>
    sealed class Geometry
    {
        readonly List<Vector3> positions = new();
        readonly List<Vector3> normals = new();
        readonly List<Vector2> uvs = new();
        readonly List<int> indices = new();

        public int Add(Vector3 p, Vector3 n, Vector2 uv)
        {
            positions.Add(p);
            normals.Add(n);
            uvs.Add(uv);
            return positions.Count - 1;
        }

        public void Triangle(int a, int b, int c)
        {
            indices.Add(a); indices.Add(b); indices.Add(c);
        }

        /// <summary>a, b, c, d go round the quad so that (b - a) x (c - a) points out of the front.</summary>
        public void Quad(int a, int b, int c, int d)
        {
            Triangle(a, b, c);
            Triangle(a, c, d);
        }

        public Mesh ToMesh(string name)
        {
            // Drop vertices no triangle uses (the spare seam corner at a pole).
            var keep = new int[positions.Count];
            Array.Fill(keep, -1);
            var p = new List<Vector3>(positions.Count);
            var n = new List<Vector3>(positions.Count);
            var uv = new List<Vector2>(positions.Count);
            var tris = new int[indices.Count];
            for (int i = 0; i < indices.Count; i++)
            {
                int v = indices[i];
                if (keep[v] < 0)
                {
                    keep[v] = p.Count;
                    p.Add(positions[v]); n.Add(normals[v]); uv.Add(uvs[v]);
                }
                tris[i] = keep[v];
            }
            var mesh = new Mesh(name)
            {
                vertices = p.ToArray(),
                normals = n.ToArray(),
                uv = uv.ToArray(),
                triangles = tris,
                colors = Filled(p.Count, Color.white),
            };
            mesh.smoothNormals = SmoothNormals(mesh.vertices, mesh.normals);
            mesh.RecalculateBounds();
            return mesh;
        }
    }

    static Mesh BuildBox(Vector3 size)
    {
        var g = new Geometry();
        var h = size * 0.5f;
        // Each face: its normal n and two in-plane axes with u x v = n.
        ReadOnlySpan<(Vector3 n, Vector3 u, Vector3 v)> faces =
        [
            (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ),
            (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
            (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX),
            (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
            (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY),
            (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
        ];
        foreach (var (n, u, v) in faces)
        {
            Vector3 c = n * h, du = u * h, dv = v * h;
            int a = g.Add(c - du - dv, n, new Vector2(0, 0));
            int b = g.Add(c + du - dv, n, new Vector2(1, 0));
            int cc = g.Add(c + du + dv, n, new Vector2(1, 1));
            int d = g.Add(c - du + dv, n, new Vector2(0, 1));
            g.Quad(a, b, cc, d);
        }
        return g.ToMesh("Box");
    }

    static Vector3 Around(int i, int sides) // unit direction in the xz plane, angle growing from +z toward +x
    {
        float t = MathF.Tau * (i % sides) / sides;
        return new Vector3(MathF.Sin(t), 0f, MathF.Cos(t));
    }

    static Mesh BuildCylinder(float radius, float height, int sides)
    {
        var g = new Geometry();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // Sides: one column more than sides so the uv seam closes; positions repeat exactly.
        int first = -1;
        for (int i = 0; i <= sides; i++)
        {
            var d = Around(i, sides);
            float u = i / (float)sides;
            int b = g.Add(d * radius + new Vector3(0, y0, 0), d, new Vector2(u, 0));
            g.Add(d * radius + new Vector3(0, y1, 0), d, new Vector2(u, 1));
            if (first < 0) first = b;
        }
        for (int i = 0; i < sides; i++)
        {
            int b0 = first + i * 2, t0 = b0 + 1, b1 = b0 + 2, t1 = b0 + 3;
            g.Quad(b0, b1, t1, t0);
        }
        Cap(g, radius, y1, Vector3.UnitY, sides);
        Cap(g, radius, y0, -Vector3.UnitY, sides);
        return g.ToMesh("Cylinder");
    }

    static void Cap(Geometry g, float radius, float y, Vector3 n, int sides)
    {
        int centre = g.Add(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int ring = centre + 1;
        for (int i = 0; i < sides; i++)
        {
            var d = Around(i, sides);
            g.Add(d * radius + new Vector3(0, y, 0), n, new Vector2(0.5f + d.X * 0.5f, 0.5f + d.Z * 0.5f));
        }
        for (int i = 0; i < sides; i++)
        {
            int a = ring + i, b = ring + (i + 1) % sides;
            if (n.Y > 0) g.Triangle(centre, a, b);
            else g.Triangle(centre, b, a);
        }
    }

    static Mesh BuildCone(float radius, float height, int sides)
    {
        var g = new Geometry();
        float y0 = -height * 0.5f, y1 = height * 0.5f;
        // The side leans back by the slope: normal (h, r) in the radial/vertical plane.
        var slope = Vector2.Normalize(new Vector2(height, radius));
        int baseRing = -1;
        for (int i = 0; i <= sides; i++)
        {
            var d = Around(i, sides);
            int v = g.Add(d * radius + new Vector3(0, y0, 0), d * slope.X + Vector3.UnitY * slope.Y, new Vector2(i / (float)sides, 0));
            if (baseRing < 0) baseRing = v;
        }
        for (int i = 0; i < sides; i++)
        {
            // One tip vertex per side, its normal halfway round, so the shading stays smooth.
            float mid = (i + 0.5f) / sides;
            var d = new Vector3(MathF.Sin(MathF.Tau * mid), 0, MathF.Cos(MathF.Tau * mid));
            int tip = g.Add(new Vector3(0, y1, 0), d * slope.X + Vector3.UnitY * slope.Y, new Vector2(mid, 1));
            g.Triangle(baseRing + i, baseRing + i + 1, tip);
        }
        Cap(g, radius, y0, -Vector3.UnitY, sides);
        return g.ToMesh("Cone");
    }

    /// <summary>A sphere stretched by a straight middle of <paramref name="middle"/> (0 gives a sphere).</summary>
    static Mesh BuildCapsule(float radius, float middle, int sides, int bands, string name)
    {
        var g = new Geometry();
        // Rings from the top pole down; a capsule repeats the equator ring at both ends of its middle.
        var rings = new List<(float phi, float yOffset)>();
        int half = Math.Max(1, bands / 2);
        if (middle <= 0f)
        {
            for (int j = 0; j <= bands; j++) rings.Add((MathF.PI * j / bands, 0f));
        }
        else
        {
            for (int j = 0; j <= half; j++) rings.Add((MathF.PI * 0.5f * j / half, middle * 0.5f));
            for (int j = 0; j <= half; j++) rings.Add((MathF.PI * 0.5f + MathF.PI * 0.5f * j / half, -middle * 0.5f));
        }

        float total = 2f * radius + middle;
        int cols = sides + 1;
        for (int j = 0; j < rings.Count; j++)
        {
            var (phi, off) = rings[j];
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            if (j == 0 || j == rings.Count - 1) s = 0f; // exact poles
            for (int i = 0; i <= sides; i++)
            {
                var d = Around(i, sides);
                var n = new Vector3(d.X * s, c, d.Z * s);
                var p = n * radius + new Vector3(0, off, 0);
                g.Add(p, n, new Vector2(i / (float)sides, (p.Y + total * 0.5f) / total));
            }
        }
        for (int j = 0; j + 1 < rings.Count; j++)
        {
            bool topPole = j == 0, bottomPole = j + 1 == rings.Count - 1;
            for (int i = 0; i < sides; i++)
            {
                int up0 = j * cols + i, up1 = up0 + 1;
                int lo0 = (j + 1) * cols + i, lo1 = lo0 + 1;
                // Around a pole one of the two triangles has no area: leave it out.
                if (!bottomPole) g.Triangle(lo0, lo1, up1);
                if (!topPole) g.Triangle(lo0, up1, up0);
            }
        }
        return g.ToMesh(name);
    }

    static Mesh BuildPlane(float width, float length, int cellsX, int cellsZ)
    {
        var g = new Geometry();
        for (int j = 0; j <= cellsZ; j++)
            for (int i = 0; i <= cellsX; i++)
            {
                float u = i / (float)cellsX, v = j / (float)cellsZ;
                g.Add(new Vector3((u - 0.5f) * width, 0f, (v - 0.5f) * length), Vector3.UnitY, new Vector2(u, v));
            }
        int row = cellsX + 1;
        for (int j = 0; j < cellsZ; j++)
            for (int i = 0; i < cellsX; i++)
            {
                int a = j * row + i;
                g.Quad(a, a + row, a + row + 1, a + 1);
            }
        return g.ToMesh("Plane");
    }
}
