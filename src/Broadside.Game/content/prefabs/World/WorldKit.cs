using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>The colours of the harbor and the islands: bright, warm and readable from above.</summary>
internal static class Palette
{
    public static readonly Color Sand = Color.FromBytes(246, 222, 160), WetSand = Color.FromBytes(214, 182, 120),
        Grass = Color.FromBytes(112, 196, 78), GrassDark = Color.FromBytes(90, 172, 66), GrassLip = Color.FromBytes(78, 150, 58),
        Rock = Color.FromBytes(150, 152, 164), RockDark = Color.FromBytes(118, 120, 136),
        Stone = Color.FromBytes(206, 196, 178), StoneDark = Color.FromBytes(168, 158, 142), Paving = Color.FromBytes(222, 212, 190),
        Plank = Color.FromBytes(206, 150, 90), PlankDark = Color.FromBytes(176, 120, 70), Wood = Color.FromBytes(150, 98, 54),
        WoodDark = Color.FromBytes(110, 70, 40), Iron = Color.FromBytes(62, 62, 72), Brass = Color.FromBytes(222, 176, 70),
        RoofRed = Color.FromBytes(218, 86, 60), RoofOrange = Color.FromBytes(236, 136, 62), RoofTeal = Color.FromBytes(64, 168, 170),
        Thatch = Color.FromBytes(226, 190, 104),
        WallCream = Color.FromBytes(246, 236, 210), WallYellow = Color.FromBytes(248, 214, 128), WallBlue = Color.FromBytes(156, 204, 232),
        WallPink = Color.FromBytes(240, 176, 160), Door = Color.FromBytes(120, 72, 40), Window = Color.FromBytes(70, 110, 150),
        Lamp = Color.FromBytes(255, 226, 120), Cream = Color.FromBytes(246, 240, 222), Red = Color.FromBytes(206, 52, 48),
        Trunk = Color.FromBytes(176, 126, 76), TrunkDark = Color.FromBytes(144, 100, 58),
        Frond = Color.FromBytes(64, 168, 72), FrondLight = Color.FromBytes(100, 192, 82), Coconut = Color.FromBytes(112, 74, 40),
        Rope = Color.FromBytes(214, 186, 130), Gold = Color.FromBytes(250, 204, 60);

    public static Color Shade(Color c, float k) => new(MathF.Min(1f, c.r * k), MathF.Min(1f, c.g * k), MathF.Min(1f, c.b * k), c.a);
}

/// <summary>
/// Collects coloured parts in one frame and bakes them into one indexed mesh: scenery is
/// coloured through its vertices, so a whole building or quay is one renderer of a white material.
/// </summary>
internal sealed class Painter
{
    readonly Tiles tiles;
    readonly Matrix4x4 frame;

    /// <param name="tile">Above 0, parts bake into one mesh for each square of this size their middles fall in,
    /// so the renderer can leave out the squares the camera does not see: for scenery spread wider than the view.</param>
    public Painter(float tile = 0f) : this(new Tiles(tile), Matrix4x4.Identity) { }

    Painter(Tiles tiles, Matrix4x4 frame)
    {
        this.tiles = tiles;
        this.frame = frame;
    }

    /// <summary>The builders of the squares painted so far, in the order first painted.</summary>
    sealed class Tiles(float size)
    {
        readonly Dictionary<(int, int), MeshBuilder> bySquare = new();
        public readonly List<MeshBuilder> all = new();

        public MeshBuilder At(Vector3 where)
        {
            var square = size > 0f ? ((int)MathF.Floor(where.X / size), (int)MathF.Floor(where.Z / size)) : (0, 0);
            if (!bySquare.TryGetValue(square, out var b))
            {
                b = new MeshBuilder();
                bySquare[square] = b;
                all.Add(b);
            }
            return b;
        }
    }

    public int triangleCount => tiles.all.Sum(b => b.triangleCount);

    /// <summary>The same mesh seen from a sub-frame: a building drawn around its own origin.</summary>
    public Painter At(Vector3 position, float yaw = 0f) =>
        new(tiles, Matrix4x4.CreateFromQuaternion(Rotation.Euler(0f, yaw, 0f)) * Matrix4x4.CreateTranslation(position) * frame);

    public void Add(Mesh mesh, Vector3 position, Color color, Quaternion? rotation = null, Vector3? scale = null)
    {
        var m = Matrix4x4.CreateScale(scale ?? Vector3.One) * Matrix4x4.CreateFromQuaternion(rotation ?? Quaternion.Identity)
            * Matrix4x4.CreateTranslation(position) * frame;
        tiles.At(Vector3.Transform(mesh.bounds.center, m)).Append(mesh, m, color);
    }

    public void Box(Vector3 size, Vector3 position, Color color, Quaternion? rotation = null) =>
        Add(Primitives.Box(size), position, color, rotation);

    /// <summary>A box given by its two corners.</summary>
    public void Span(Vector3 min, Vector3 max, Color color) => Box(max - min, (min + max) * 0.5f, color);

    public void Cylinder(float radius, float height, Vector3 position, Color color, int sides = 8, Quaternion? rotation = null) =>
        Add(Primitives.Cylinder(radius, height, sides), position, color, rotation);

    /// <summary>Everything painted so far as meshes (one unless it outgrows 16-bit indices).</summary>
    public Mesh[] Bake(string name) => tiles.all.SelectMany(b => b.Build(name)).ToArray();

    /// <summary>Bakes everything painted so far into renderers on a new child of <paramref name="parent"/>.</summary>
    public GameObject Emit(string name, Transform parent, Material? material = null, bool outline = true)
    {
        var go = new GameObject(name, parent);
        foreach (var mesh in Bake(name))
        {
            var target = go;
            if (go.GetComponent<MeshRenderer>() != null) target = new GameObject(mesh.name, go.transform);
            var r = target.AddComponent<MeshRenderer>();
            r.mesh = mesh;
            r.sharedMaterial = material ?? WorldKit.Scenery;
            r.castOutline = outline;
        }
        return go;
    }
}

/// <summary>Hand-made faceted meshes: every face keeps its own vertices, so it shades flat.</summary>
internal sealed class Facets
{
    readonly List<Vector3> vertices = new();
    readonly List<int> triangles = new();
    readonly List<Color> colors = new();

    /// <summary>A triangle wound so that its front faces along <paramref name="outward"/>.</summary>
    public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3 outward, Color color)
    {
        if (Vector3.Dot(Vector3.Cross(b - a, c - a), outward) < 0f) (b, c) = (c, b);
        int i = vertices.Count;
        vertices.Add(a); vertices.Add(b); vertices.Add(c);
        colors.Add(color); colors.Add(color); colors.Add(color);
        triangles.Add(i); triangles.Add(i + 1); triangles.Add(i + 2);
    }

    /// <summary>A planar quad a-b-c-d (in order round its edge).</summary>
    public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 outward, Color color)
    {
        Tri(a, b, c, outward, color);
        Tri(a, c, d, outward, color);
    }

    public Mesh ToMesh(string name) => Primitives.Custom(name, vertices.ToArray(), triangles.ToArray(), colors.ToArray());
}

/// <summary>Materials, shared meshes and the small props the harbor and the islands are dressed with.</summary>
internal static class WorldKit
{
    /// <summary>White, so vertex colours show as they are.</summary>
    public static readonly Material Scenery = ToonProperties.NewMaterial("World Scenery", Color.white);

    /// <summary>The gangways' own material: their parts fade out and back in, each through its own overrider.</summary>
    public static readonly Material Gangway = ToonProperties.NewMaterial("World Gangway", Color.white);

    static readonly Lazy<Mesh> roof = new(BuildRoof), frond = new(BuildFrond), pyramid = new(BuildPyramid);
    static readonly Lazy<Mesh>[] rocks = [new(() => BuildRock(3)), new(() => BuildRock(7)), new(() => BuildRock(12))];

    /// <summary>A gable roof: 1 wide (x), 1 long (z), 1 high, its eaves at y = 0 and its ridge along z.</summary>
    public static Mesh Roof => roof.Value;

    /// <summary>A four-sided pyramid, base 1 x 1 at y = 0, tip at y = 1.</summary>
    public static Mesh Pyramid => pyramid.Value;

    /// <summary>One palm frond from the origin along +z, about 1 long, drooping at the tip.</summary>
    public static Mesh Frond => frond.Value;

    /// <summary>One of a few faceted boulders about 1 across, resting on y = 0.</summary>
    public static Mesh Rock(int variant) => rocks[((variant % rocks.Length) + rocks.Length) % rocks.Length].Value;

    static Mesh BuildRoof()
    {
        var f = new Facets();
        Vector3 l0 = new(-0.5f, 0f, -0.5f), l1 = new(-0.5f, 0f, 0.5f), r0 = new(0.5f, 0f, -0.5f), r1 = new(0.5f, 0f, 0.5f);
        Vector3 t0 = new(0f, 1f, -0.5f), t1 = new(0f, 1f, 0.5f);
        var white = Color.white;
        f.Quad(l0, l1, t1, t0, new Vector3(-1f, 0.5f, 0f), white);
        f.Quad(r0, r1, t1, t0, new Vector3(1f, 0.5f, 0f), white);
        // The gable ends a shade darker, so the roof's shape reads from above.
        var gable = Palette.Shade(white, 0.86f);
        f.Tri(l0, r0, t0, -Vector3.UnitZ, gable);
        f.Tri(l1, r1, t1, Vector3.UnitZ, gable);
        f.Quad(l0, r0, r1, l1, -Vector3.UnitY, gable);
        return f.ToMesh("Roof");
    }

    static Mesh BuildPyramid()
    {
        var f = new Facets();
        var tip = new Vector3(0f, 1f, 0f);
        Vector3[] c = [new(-0.5f, 0f, -0.5f), new(0.5f, 0f, -0.5f), new(0.5f, 0f, 0.5f), new(-0.5f, 0f, 0.5f)];
        for (int i = 0; i < 4; i++)
        {
            var a = c[i];
            var b = c[(i + 1) % 4];
            var mid = (a + b) * 0.5f;
            f.Tri(a, b, tip, new Vector3(mid.X, 0.5f, mid.Z), Color.white);
        }
        f.Quad(c[0], c[1], c[2], c[3], -Vector3.UnitY, Color.white);
        return f.ToMesh("Pyramid");
    }

    static Mesh BuildFrond()
    {
        // A folded leaf: a spine that arcs up and over, two halves that fall away from it, lit on both faces.
        const int segments = 4;
        var f = new Facets();
        var spine = new Vector3[segments + 1];
        var half = new float[segments + 1];
        for (int i = 0; i <= segments; i++)
        {
            float t = i / (float)segments;
            spine[i] = new Vector3(0f, 0.28f * MathF.Sin(t * MathF.PI * 0.8f) - 0.35f * t * t, t);
            half[i] = 0.2f * MathF.Sin(MathF.PI * MathF.Min(1f, 0.15f + t * 0.95f)) + 0.02f;
        }
        for (int i = 0; i < segments; i++)
        {
            Vector3 a = spine[i], b = spine[i + 1];
            foreach (int side in new[] { -1, 1 })
            {
                var ea = a + new Vector3(side * half[i], -0.06f, 0f);
                var eb = b + new Vector3(side * half[i + 1], -0.06f, 0f);
                var top = side < 0 ? Palette.Frond : Palette.FrondLight;
                f.Quad(a, b, eb, ea, Vector3.UnitY, top);
                f.Quad(a, b, eb, ea, -Vector3.UnitY, Palette.Shade(Palette.Frond, 0.8f));
            }
        }
        // The greens live in the vertices: painted white, the frond keeps them.
        return f.ToMesh("Frond");
    }

    static Mesh BuildRock(int seed)
    {
        // A squashed, jittered ball with flat faces.
        const int around = 7, bands = 4;
        var rng = new RandomSource(seed);
        var ring = new Vector3[bands + 1, around];
        for (int j = 0; j <= bands; j++)
        {
            float phi = MathF.PI * j / bands;
            for (int i = 0; i < around; i++)
            {
                float th = MathF.Tau * (i + 0.5f * (j % 2)) / around;
                float r = 0.5f * rng.Range(0.8f, 1.12f);
                float s = MathF.Sin(phi);
                var p = j == 0 || j == bands
                    ? new Vector3(0f, MathF.Cos(phi) * 0.5f, 0f)
                    : new Vector3(MathF.Cos(th) * s * r, MathF.Cos(phi) * r * 0.8f, MathF.Sin(th) * s * r);
                ring[j, i] = p;
            }
        }
        var f = new Facets();
        for (int j = 0; j < bands; j++)
            for (int i = 0; i < around; i++)
            {
                int n = (i + 1) % around;
                Vector3 a = ring[j, i], b = ring[j, n], c = ring[j + 1, n], d = ring[j + 1, i];
                var shade = Palette.Shade(Color.white, 0.9f + 0.1f * ((i + j) % 2));
                if (j > 0) f.Tri(a, b, d, (a + b + d) / 3f, shade);
                if (j < bands - 1) f.Tri(b, c, d, (b + c + d) / 3f, shade);
            }
        var mesh = f.ToMesh("Rock");
        // Rest it on the ground, sunk a little.
        float minY = mesh.vertices.Min(v => v.Y);
        var b2 = new MeshBuilder();
        b2.Append(mesh, Matrix4x4.CreateTranslation(0f, -minY - 0.08f, 0f));
        return b2.Build("Rock")[0];
    }

    // ---- props, drawn around their foot point ----------------------------------------------

    public static void Crate(Painter p, Vector3 at, float size = 0.8f, float yaw = 0f)
    {
        var c = p.At(at, yaw);
        c.Box(new Vector3(size * 0.94f, size * 0.94f, size * 0.94f), new Vector3(0f, size * 0.5f, 0f), Palette.Plank);
        var rim = new Vector3(size, size * 0.12f, size);
        c.Box(rim, new Vector3(0f, size * 0.08f, 0f), Palette.Wood);
        c.Box(rim, new Vector3(0f, size * 0.92f, 0f), Palette.Wood);
    }

    public static void Barrel(Painter p, Vector3 at, float height = 0.9f)
    {
        float r = height * 0.42f;
        p.Cylinder(r, height, at + new Vector3(0f, height * 0.5f, 0f), Palette.Wood, 10);
        p.Cylinder(r * 1.06f, height * 0.08f, at + new Vector3(0f, height * 0.2f, 0f), Palette.Iron, 10);
        p.Cylinder(r * 1.06f, height * 0.08f, at + new Vector3(0f, height * 0.8f, 0f), Palette.Iron, 10);
        p.Cylinder(r * 0.8f, 0.02f, at + new Vector3(0f, height + 0.01f, 0f), Palette.Plank, 10);
    }

    public static void Lamp(Painter p, Vector3 at)
    {
        var l = p.At(at);
        l.Box(new Vector3(0.4f, 0.3f, 0.4f), new Vector3(0f, 0.15f, 0f), Palette.Iron);
        l.Cylinder(0.08f, 2.4f, new Vector3(0f, 1.4f, 0f), Palette.Iron, 6);
        l.Box(new Vector3(0.38f, 0.08f, 0.38f), new Vector3(0f, 2.62f, 0f), Palette.Iron);
        l.Box(new Vector3(0.3f, 0.42f, 0.3f), new Vector3(0f, 2.87f, 0f), Palette.Lamp);
        l.Add(Pyramid, new Vector3(0f, 3.08f, 0f), Palette.Iron, scale: new Vector3(0.46f, 0.26f, 0.46f));
    }

    public static void Bollard(Painter p, Vector3 at)
    {
        p.Cylinder(0.2f, 0.5f, at + new Vector3(0f, 0.25f, 0f), Palette.Iron, 8);
        p.Cylinder(0.26f, 0.1f, at + new Vector3(0f, 0.52f, 0f), Palette.Iron, 8);
    }

    /// <summary>A palm: a curved, ringed trunk leaning toward <paramref name="yaw"/>, a crown of fronds and coconuts.</summary>
    /// <summary>A palm; its crown goes to <paramref name="crown"/> when given (a crown of its own can fade). Answers the crown's middle.</summary>
    public static Vector3 Palm(Painter p, Vector3 at, float height, float yaw, float lean, int seed, Painter? crown = null)
    {
        var rng = new RandomSource(seed);
        const int segments = 4;
        var t = p.At(at, yaw);
        var pos = Vector3.Zero;
        float segment = height / segments;
        for (int i = 0; i < segments; i++)
        {
            // The lean grows toward the top: a trunk that curves, not one that tilts.
            float tilt = lean * (i + 1) / segments;
            var rot = Rotation.Euler(tilt, 0f, 0f);
            var dir = Vector3.Transform(Vector3.UnitY, rot);
            float r = 0.24f - 0.025f * i;
            t.Cylinder(r, segment * 1.04f, pos + dir * (segment * 0.5f), i % 2 == 0 ? Palette.Trunk : Palette.TrunkDark, 6, rot);
            pos += dir * segment;
        }
        if (crown != null) t = crown.At(at, yaw);
        t.Add(Primitives.Sphere(0.26f, 6), pos, Palette.Frond);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f + 0.4f;
            t.Add(Primitives.Sphere(0.14f, 6), pos + new Vector3(MathF.Cos(a) * 0.2f, -0.18f, MathF.Sin(a) * 0.2f), Palette.Coconut);
        }
        int fronds = 7;
        float spin = rng.Range(0f, 360f);
        for (int i = 0; i < fronds; i++)
        {
            float fy = spin + 360f * i / fronds + rng.Range(-12f, 12f);
            float pitch = rng.Range(-14f, 6f);
            float len = rng.Range(1.9f, 2.4f);
            t.Add(Frond, pos + new Vector3(0f, 0.05f, 0f), Color.white, Rotation.Euler(pitch, fy, 0f), new Vector3(len * 0.95f, len * 0.8f, len));
        }
        return at + Vector3.Transform(pos, Rotation.Euler(0f, yaw, 0f));
    }

    /// <summary>A boulder, <paramref name="size"/> across, resting at <paramref name="at"/>.</summary>
    public static void Boulder(Painter p, Vector3 at, float size, float yaw, int variant, float flatten = 0.8f) =>
        p.Add(Rock(variant), at, variant % 2 == 0 ? Palette.Rock : Palette.RockDark, Rotation.Euler(0f, yaw, 0f), new Vector3(size, size * flatten, size * 0.9f));

    /// <summary>A clump of grass blades.</summary>
    public static void Tuft(Painter p, Vector3 at, int seed)
    {
        var rng = new RandomSource(seed);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f + rng.Range(0f, 1f);
            float h = rng.Range(0.3f, 0.45f);
            p.Add(Primitives.Cone(0.12f, h, 4), at + new Vector3(MathF.Cos(a) * 0.14f, h * 0.4f, MathF.Sin(a) * 0.14f), Palette.GrassLip,
                Rotation.Euler(rng.Range(-15f, 15f), 0f, rng.Range(-15f, 15f)));
        }
    }

    public static void Bush(Painter p, Vector3 at, float size, int seed)
    {
        var rng = new RandomSource(seed);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f + rng.Range(0f, 1f);
            float r = size * rng.Range(0.32f, 0.42f);
            var c = i == 1 ? Palette.GrassDark : Palette.Shade(Palette.Frond, 1.05f);
            p.Add(Primitives.Sphere(1f, 8), at + new Vector3(MathF.Cos(a) * size * 0.25f, r * 0.6f, MathF.Sin(a) * size * 0.25f), c,
                scale: new Vector3(r, r * 0.8f, r));
        }
    }

    // ---- scene pieces ------------------------------------------------------------------------

    public static Transform Point(string name, Transform parent, Vector3 localPosition, float yaw = 0f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        if (yaw != 0f) go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        return go.transform;
    }

    /// <summary>A walkable box whose top lies at <paramref name="top"/>, spanning the given x and z ranges.</summary>
    public static NavWalkable Walkable(string name, Transform parent, float x0, float x1, float z0, float z1, float top, float thickness = 0.4f)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3((x0 + x1) * 0.5f, top - thickness * 0.5f, (z0 + z1) * 0.5f);
        var w = go.AddComponent<NavWalkable>();
        w.size = new Vector3(x1 - x0, thickness, z1 - z0);
        return w;
    }

    /// <summary>A static box obstacle; give it the height to stand from below the floor to above the head.</summary>
    public static void Block(Transform parent, Vector3 center, Vector3 size, float yaw = 0f)
    {
        var go = new GameObject("Obstacle", parent);
        go.transform.localPosition = center;
        if (yaw != 0f) go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        go.AddComponent<NavObstacle>().size = size;
    }

    public static void Post(Transform parent, Vector3 foot, float radius)
    {
        var go = new GameObject("Obstacle", parent);
        go.transform.localPosition = foot + new Vector3(0f, 1f, 0f);
        var o = go.AddComponent<NavObstacle>();
        o.shape = NavObstacleShape.Cylinder;
        o.radius = radius;
        o.height = 3f;
    }

    /// <summary>A solid box for ray casts and hits, on the scenery layer.</summary>
    public static BoxCollider Solid(string name, Transform parent, Vector3 center, Vector3 size, int layer = Layers.Scenery)
    {
        var go = new GameObject(name, parent) { layer = layer };
        go.transform.localPosition = center;
        var c = go.AddComponent<BoxCollider>();
        c.size = size;
        return c;
    }

    /// <summary>An encounter volume: a kinematic body with one trigger box, so the ship's trigger can tell what it met.</summary>
    public static GameObject Volume(string name, Transform parent, Vector3 center, Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = Layers.Encounters };
        go.AddComponent<Rigidbody>().isKinematic = true;
        var box = go.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = center;
        box.size = size;
        return go;
    }
}

/// <summary>Measures the world prefabs against their budgets.</summary>
public static class WorldGeometry
{
    /// <summary>Triangles drawn by every enabled renderer below <paramref name="root"/>, inactive parts included.</summary>
    public static int TriangleCount(GameObject root)
    {
        int n = 0;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.enabled && r.mesh != null) n += r.mesh.triangleCount;
        return n;
    }
}
