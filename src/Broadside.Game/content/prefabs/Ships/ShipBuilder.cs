using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>Builds one ship from its design; see <see cref="ShipPrefabs"/>.</summary>
internal sealed class ShipBuilder
{
    const float T = HullShape.Thickness;
    const float RailHeight = 0.9f;
    /// <summary>Hatches are 2 wide: 1.3 of walkable stair once the agent's radius is taken off both sides.</summary>
    const float HatchHalf = 1f;
    const float CabinWall = 0.15f, CabinHeight = 2f, DoorHalf = 0.8f;

    static readonly string[] LevelNames = ["Upper Deck", "Gun Deck", "Hold"];

    readonly ShipDesign d;
    readonly HullShape hull;
    readonly ShipPalette c;
    readonly Material hullMaterial, sailMaterial;

    GameObject root = null!;
    ShipLayout layout = null!;
    Transform walk = null!, rails = null!;
    ShipMesh hullMesh = null!;
    ShipMesh[] levelMesh = [];
    Transform[] levelRoot = [], levelSlots = [];
    readonly Dictionary<(int, string), Transform> groups = new();

    public ShipBuilder(ShipDesign design, Material hullMaterial, Material sailMaterial)
    {
        d = design;
        hull = new HullShape(design);
        c = new ShipPalette(design.stripe);
        this.hullMaterial = hullMaterial;
        this.sailMaterial = sailMaterial;
    }

    float Y(int level) => d.decks[level];
    float Top => d.decks[0];
    float CabinAft => hull.Stern + ShipDesign.QuarterdeckDepth;
    float CabinFore => CabinAft + d.quartersLength;

    public GameObject Build(Transform? parent)
    {
        string name = d.type.ToString();
        root = parent == null ? new GameObject(name) : new GameObject(name, parent);
        // Nothing below may wake before the ship manager chooses this ship.
        root.SetActive(false);

        var hullRoot = new GameObject("Hull", root.transform).transform;
        int levels = d.decks.Length;
        levelRoot = new Transform[levels];
        levelSlots = new Transform[levels];
        levelMesh = new ShipMesh[levels];
        for (int i = 0; i < levels; i++)
        {
            levelRoot[i] = new GameObject(LevelNames[i], root.transform).transform;
            levelSlots[i] = new GameObject("Slots", levelRoot[i]).transform;
            levelMesh[i] = new ShipMesh();
        }
        var surface = new GameObject("Walkable", root.transform).AddComponent<NavSurface>();
        walk = surface.transform;
        rails = new GameObject("Rails", root.transform).transform;
        hullMesh = new ShipMesh();

        layout = root.AddComponent<ShipLayout>();
        layout.shipType = d.type;
        layout.walkableSurface = surface;
        for (int i = 0; i < levels; i++)
        {
            layout.levels.Add(levelRoot[i]);
            layout.levelHeights.Add(Y(i));
        }

        HullOutside();
        for (int level = 0; level < levels; level++) Floor(level);
        Bulwarks();
        foreach (var m in d.masts) MastAndSails(m);
        Bowsprit();
        if (d.quartersLength > 0f) Quarters();
        foreach (var h in d.hatches) Hatchway(h);
        foreach (var p in d.props) PlaceProp(p);
        Slots();
        Controller();

        hullMesh.Emit(hullRoot, $"{name} Hull", hullMaterial);
        for (int i = 0; i < levels; i++) levelMesh[i].Emit(levelRoot[i], $"{name} {LevelNames[i]}", hullMaterial);
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (!layout.sailRenderers.Contains(r)) layout.hullRenderers.Add(r);
        return root;
    }

    // ---- hull ------------------------------------------------------------------------------

    void HullOutside()
    {
        hullMesh.Add(hull.Shell(c));
        float stern = hull.Stern, sternHalf = hull.Half(stern);

        // The rudder, from under the water to just below the stern rail, with its iron head.
        float rudderTop = Top - 0.4f, rudderFoot = d.keel + 0.4f;
        hullMesh.Box(new Vector3(0f, (rudderTop + rudderFoot) * 0.5f, stern - 0.2f), new Vector3(0.18f, rudderTop - rudderFoot, 0.55f), c.wale);
        hullMesh.Box(new Vector3(0f, Top - 0.5f, stern - 0.12f), new Vector3(0.3f, 0.16f, 0.3f), c.iron);

        // Stern windows on ships with a cabin aft; one row per level.
        if (d.quartersLength > 0f)
            for (int level = 0; level < d.decks.Length; level++)
            {
                float y = level == 0 ? Top - 0.62f : Y(level) + 1.1f;
                int n = Math.Max(2, (int)((sternHalf * 2f - 1.2f) / 1.1f));
                for (int k = 0; k < n; k++)
                {
                    float x = (k - (n - 1) * 0.5f) * 1.1f;
                    hullMesh.Box(new Vector3(x, y, stern - 0.03f), new Vector3(0.66f, 0.56f, 0.06f), c.gold);
                    hullMesh.Box(new Vector3(x, y, stern - 0.06f), new Vector3(0.5f, 0.4f, 0.06f), c.glass);
                }
            }

        // Gun ports of the gun deck, framed in the ship's colour, dark through the hull and inside.
        foreach (float z in d.gunDeckCannons)
            foreach (int s in new[] { -1, 1 })
            {
                float y = Y(1) + 0.8f, half = hull.Half(z);
                hullMesh.Box(new Vector3(s * half, y, z), new Vector3(0.1f, 0.84f, 0.98f), c.stripe);
                hullMesh.Box(new Vector3(s * (half + 0.02f), y, z), new Vector3(0.1f, 0.6f, 0.74f), c.port);
                hullMesh.Box(new Vector3(s * (half - T), y, z), new Vector3(0.12f, 0.6f, 0.74f), c.port);
            }
    }

    // ---- floors ----------------------------------------------------------------------------

    IEnumerable<Hole> Holes(int level)
    {
        foreach (var h in d.hatches)
            if (h.level == level)
            {
                var (z0, z1) = HatchSpan(h);
                yield return new Hole(-HatchHalf, HatchHalf, z0, z1);
            }
    }

    /// <summary>
    /// The hatch's extent along the ship: from the stair's top to a little past its foot, so the
    /// last steps keep a crewman's height of room under the deck above.
    /// </summary>
    static (float z0, float z1) HatchSpan(Hatch h)
    {
        float beyond = h.footZ + MathF.Sign(h.footZ - h.entryZ) * 0.5f;
        return (MathF.Min(h.entryZ, beyond), MathF.Max(h.entryZ, beyond));
    }

    /// <summary>A level's floor: a dark slab with light planks over it, and the walkable boxes that match it.</summary>
    void Floor(int level)
    {
        float y = Y(level);
        var mesh = levelMesh[level];
        var holes = Holes(level).ToList();
        // The upper deck runs out under the rails so the gangway and dive gaps show deck, not hull.
        var slab = new Facets();
        foreach (var p in hull.Floor(level == 0, holes))
            slab.Quad(new Vector3(p.l0, y - 0.03f, p.z0), new Vector3(p.r0, y - 0.03f, p.z0), new Vector3(p.r1, y - 0.03f, p.z1), new Vector3(p.l1, y - 0.03f, p.z1), c.seam, Vector3.UnitY);
        mesh.Add(slab.ToMesh($"{d.type} {LevelNames[level]} Slab"));

        var inner = hull.Floor(false, holes);
        const float pitch = 0.5f, plank = 0.44f;
        int lanes = (int)(2f * hull.Inner(0f) / pitch);
        for (int k = 0; k < lanes; k++)
        {
            float x = (k - (lanes - 1) * 0.5f) * pitch;
            var color = level == 0 ? (k % 2 == 0 ? c.deckA : c.deckB) : (k % 2 == 0 ? c.lowerDeckA : c.lowerDeckB);
            foreach (var (z0, z1) in HullShape.PlankRuns(inner, x - plank * 0.5f, x + plank * 0.5f))
                if (z1 - z0 > 0.15f) mesh.Box(new Vector3(x, y - 0.03f, (z0 + z1) * 0.5f), new Vector3(plank, 0.06f, z1 - z0), color);
        }

        int n = 0;
        foreach (var (x0, x1, z0, z1) in HullShape.Rectangles(inner))
        {
            // Neighbours overlap a little: two boxes that only meet on a row of cell centres may both miss it.
            var go = new GameObject($"{LevelNames[level]} {++n}", walk);
            go.transform.localPosition = new Vector3((x0 + x1) * 0.5f, y - 0.075f, (z0 + z1) * 0.5f);
            go.AddComponent<NavWalkable>().size = new Vector3(x1 - x0, 0.15f, z1 - z0 + 0.08f);
        }
    }

    // ---- rails -----------------------------------------------------------------------------

    enum Opening { Gap, Port }

    List<(float z0, float z1, Opening kind)> Openings(int side)
    {
        var list = new List<(float, float, Opening)> { (d.diveZ - 0.8f, d.diveZ + 0.8f, Opening.Gap) };
        if (side > 0) list.Add((d.gangwayZ - 1f, d.gangwayZ + 1f, Opening.Gap));
        foreach (float z in d.deckCannons) list.Add((z - 0.5f, z + 0.5f, Opening.Port));
        return list;
    }

    void Bulwarks()
    {
        var mesh = levelMesh[0];
        foreach (int s in new[] { -1, 1 })
        {
            var openings = Openings(s);
            for (int i = 0; i + 1 < hull.StationCount; i++)
            {
                float a = hull.StationZ(i), b = hull.StationZ(i + 1);
                foreach (var (z0, z1) in Subtract(a, b, openings.Select(o => (o.z0, o.z1))))
                    RailPiece(s, z0, z1, RailHeight, cap: true);
                foreach (var o in openings)
                {
                    if (o.kind != Opening.Port) continue;
                    float z0 = MathF.Max(a, o.z0), z1 = MathF.Min(b, o.z1);
                    if (z1 - z0 > 0.01f) RailPiece(s, z0, z1, 0.3f, cap: false);
                }
            }
            // Posts frame every gap so it reads as a way through.
            foreach (var o in openings)
                if (o.kind == Opening.Gap)
                    foreach (float z in new[] { o.z0, o.z1 })
                        mesh.Box(new Vector3(s * (hull.Half(z) - T * 0.5f), Top + (RailHeight + 0.25f) * 0.5f, z), new Vector3(0.28f, RailHeight + 0.25f, 0.28f), c.post);
        }

        // Stern rail a little higher, bow rail higher still, the stem post above it.
        float stern = hull.Stern + T * 0.5f, sw = hull.Half(hull.Stern) * 2f;
        CrossRail(stern, sw, RailHeight + 0.2f);
        float bow = hull.Bow - T * 0.5f;
        CrossRail(bow, hull.Half(hull.Bow) * 2f + 0.1f, RailHeight + 0.35f);
        mesh.Box(new Vector3(0f, Top + RailHeight + 0.55f, bow), new Vector3(0.3f, 0.5f, 0.3f), c.post);

        // The stern lantern.
        mesh.Post(new Vector3(0f, Top + RailHeight + 0.25f, stern), 0.05f, 0.7f, c.iron, 6);
        mesh.Box(new Vector3(0f, Top + RailHeight + 1.1f, stern), new Vector3(0.3f, 0.38f, 0.3f), c.glass);
        mesh.Box(new Vector3(0f, Top + RailHeight + 1.33f, stern), new Vector3(0.36f, 0.08f, 0.36f), c.iron);
    }

    void CrossRail(float z, float width, float height)
    {
        var mesh = levelMesh[0];
        mesh.Box(new Vector3(0f, Top + height * 0.5f, z), new Vector3(width, height, T), c.bulwark);
        mesh.Box(new Vector3(0f, Top + height + 0.04f, z), new Vector3(width + 0.1f, 0.08f, T + 0.1f), c.railCap);
        Solid(rails, "Rail", new Vector3(0f, Top + height * 0.5f, z), 0f, new Vector3(width, height, T));
    }

    /// <summary>A straight run of rail along one side between two z, following the hull's plan.</summary>
    void RailPiece(int s, float z0, float z1, float height, bool cap)
    {
        var p0 = new Vector2(s * hull.Half(z0), z0);
        var p1 = new Vector2(s * hull.Half(z1), z1);
        var dir = Vector2.Normalize(p1 - p0);
        var inward = s * new Vector2(-dir.Y, dir.X);
        var mid = (p0 + p1) * 0.5f + inward * (T * 0.5f);
        float length = Vector2.Distance(p0, p1) + 0.04f, yaw = MathF.Atan2(dir.X, dir.Y) * Mathf.Rad2Deg;
        var mesh = levelMesh[0];
        mesh.Box(new Vector3(mid.X, Top + height * 0.5f, mid.Y), new Vector3(T, height, length), c.bulwark, yaw);
        if (cap) mesh.Box(new Vector3(mid.X, Top + height + 0.04f, mid.Y), new Vector3(T + 0.1f, 0.08f, length), c.railCap, yaw);
        Solid(rails, "Rail", new Vector3(mid.X, Top + RailHeight * 0.5f, mid.Y), yaw, new Vector3(T, RailHeight, length));
    }

    static IEnumerable<(float, float)> Subtract(float a, float b, IEnumerable<(float z0, float z1)> cuts)
    {
        var pieces = new List<(float, float)> { (a, b) };
        foreach (var (c0, c1) in cuts)
        {
            var next = new List<(float, float)>();
            foreach (var (p0, p1) in pieces)
            {
                if (c1 <= p0 || c0 >= p1) { next.Add((p0, p1)); continue; }
                if (c0 > p0) next.Add((p0, c0));
                if (c1 < p1) next.Add((c1, p1));
            }
            pieces = next;
        }
        return pieces.Where(p => p.Item2 - p.Item1 > 0.02f);
    }

    /// <summary>A box collider of solid scenery.</summary>
    static GameObject Solid(Transform parent, string name, Vector3 centre, float yaw, Vector3 size)
    {
        var go = new GameObject(name, parent) { layer = Layers.Scenery };
        go.transform.localPosition = centre;
        if (yaw != 0f) go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    // ---- masts and sails -------------------------------------------------------------------

    float MastRadius => 0.16f + 0.016f * d.width;

    void MastAndSails(Mast m)
    {
        var mesh = levelMesh[0];
        float r = MastRadius, h = m.height, z = m.z;
        var foot = new Vector3(0f, Top, z);
        mesh.Box(foot + new Vector3(0f, 0.12f, 0f), new Vector3(r * 3.2f, 0.24f, r * 3.2f), c.post);
        mesh.Post(foot, r, h * 0.58f, c.mast);
        mesh.Post(foot + new Vector3(0f, h * 0.56f, 0f), r * 0.7f, h * 0.44f, c.mast);
        mesh.Box(foot + new Vector3(0f, h * 0.57f, 0f), new Vector3(r * 2.4f, 0.16f, r * 2.4f), c.post);
        mesh.Add(Primitives.Sphere(r * 0.75f, 8), foot + new Vector3(0f, h + 0.05f, 0f), Quaternion.Identity, c.gold);

        float yard = 0.9f * d.width;
        var along = Rotation.Euler(0f, 0f, 90f);
        float lowY = Top + h * 0.5f, topY = Top + h * 0.86f;
        mesh.Cylinder(new Vector3(0f, lowY, z + r), 0.1f, yard, c.mast, along, 8);
        mesh.Cylinder(new Vector3(0f, topY, z + r * 0.7f), 0.08f, yard * 0.72f, c.mast, along, 8);

        // A mast rising through the quarters (the galleon's mizzen) has no shrouds, no repair spot in the
        // locked cabin, and keeps its course clear of the roof.
        bool inCabin = d.quartersLength > 0f && z > CabinAft && z < CabinFore;
        // One shroud a side, short and steep, so the rigging does not hatch over the deck seen from above.
        if (!inCabin)
            foreach (int s in new[] { -1, 1 })
                mesh.Beam(new Vector3(s * 0.2f, lowY - 0.3f, z), new Vector3(s * (hull.Inner(z - 0.5f) + 0.05f), Top + RailHeight, z - 0.5f), 0.05f, c.rope);

        float course = h * 0.33f;
        if (inCabin) course = MathF.Min(course, lowY - 0.1f - (Top + CabinHeight + 0.5f));
        Sail($"Course {z:0.#}", new Vector3(0f, lowY - 0.1f, z + r + 0.08f), yard * 0.92f, course);
        Sail($"Topsail {z:0.#}", new Vector3(0f, topY - 0.08f, z + r * 0.7f + 0.08f), yard * 0.66f, h * 0.25f);

        if (m.main)
        {
            float nest = Top + h * 0.54f;
            // An open tub: dark inside, a band of the ship's colour round it.
            mesh.Cylinder(new Vector3(0f, nest, z), 0.85f, 0.12f, c.post, Quaternion.Identity);
            mesh.Cylinder(new Vector3(0f, nest + 0.33f, z), 0.75f, 0.55f, c.barrel, Quaternion.Identity);
            mesh.Cylinder(new Vector3(0f, nest + 0.3f, z), 0.78f, 0.14f, c.stripe, Quaternion.Identity);
            mesh.Cylinder(new Vector3(0f, nest + 0.605f, z), 0.62f, 0.02f, c.port, Quaternion.Identity);
            // Pennant at the masthead.
            mesh.Box(new Vector3(0f, Top + h - 0.35f, z - 0.55f), new Vector3(0.04f, 0.42f, 0.9f), c.stripe);
            // The lookout's rope, from the nest to a cleat on deck.
            var ropeFoot = new Vector3(0.95f, Top, z - 0.25f);
            mesh.Beam(new Vector3(0.7f, nest, z - 0.1f), ropeFoot + new Vector3(0f, 0.15f, 0f), 0.06f, c.coil);
            mesh.Box(ropeFoot + new Vector3(0f, 0.08f, 0f), new Vector3(0.16f, 0.16f, 0.3f), c.post);

            layout.crowsNest = Slot(0, "Stations", "Crow's Nest", new Vector3(0f, nest + 0.06f, z), 0f);
            layout.crowsNestRopeBase = Slot(0, "Stations", "Crow's Nest Rope", ropeFoot, 0f);
        }

        Obstacle(new Vector3(0f, Top + 1f, z), r + 0.05f);
        Solid(rails, "Mast", new Vector3(0f, Top + h * 0.5f, z), 0f, new Vector3(r * 2f, h, r * 2f));
        if (!inCabin) layout.mastRepairTargets.Add(Slot(0, "Repair", "Mast Repair", new Vector3(-(r + 0.75f), Top, z), 90f));
    }

    /// <summary>A square sail hanging from a yard, bellied forward, cream with a band of the ship's colour.</summary>
    void Sail(string name, Vector3 top, float width, float height)
    {
        var f = new Facets();
        float belly = 0.18f * height;
        (float v0, float v1, Color color, int rows)[] bands = [(0f, 0.36f, c.sail, 2), (0.36f, 0.62f, c.stripe, 1), (0.62f, 1f, c.sail, 2)];
        const int cols = 4;
        Vector3 P(float u, float v) => new((u - 0.5f) * width, -v * height,
            belly * (1f - 0.6f * (2f * u - 1f) * (2f * u - 1f)) * MathF.Sin(MathF.PI * 0.85f * v));
        foreach (var (v0, v1, color, rows) in bands)
            for (int j = 0; j < rows; j++)
            {
                float a = v0 + (v1 - v0) * j / rows, b = v0 + (v1 - v0) * (j + 1) / rows;
                for (int i = 0; i < cols; i++)
                {
                    float u0 = i / (float)cols, u1 = (i + 1) / (float)cols;
                    f.TwoSided(P(u0, a), P(u1, a), P(u1, b), P(u0, b), color, Vector3.UnitZ);
                }
            }
        AddSail(name, top, f.ToMesh($"{d.type} {name}"));
    }

    void AddSail(string name, Vector3 position, Mesh mesh)
    {
        var go = new GameObject(name, levelRoot[0]);
        go.transform.localPosition = position;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = sailMaterial;
        layout.sailRenderers.Add(r);
    }

    void Bowsprit()
    {
        float length = 0.22f * d.length, tilt = 14f;
        var start = new Vector3(0f, Top + 0.55f, hull.Bow - 0.7f);
        var dir = new Vector3(0f, MathF.Sin(tilt * Mathf.Deg2Rad), MathF.Cos(tilt * Mathf.Deg2Rad));
        levelMesh[0].Cylinder(start + dir * (length * 0.5f), 0.14f, length, c.mast, Rotation.Euler(90f - tilt, 0f, 0f), 8);
        var tip = start + dir * length;

        // A jib from the foremast to the bowsprit's end.
        var fore = d.masts.MaxBy(m => m.z);
        var head = new Vector3(0f, Top + fore.height * 0.8f, fore.z + 0.3f);
        var clew = new Vector3(0f, Top + 1.7f, hull.Bow - 1.2f);
        var f = new Facets();
        var stripeA = Vector3.Lerp(head, tip, 0.62f);
        var stripeB = Vector3.Lerp(head, clew, 0.62f);
        var stripeC = Vector3.Lerp(head, tip, 0.8f);
        var stripeD = Vector3.Lerp(head, clew, 0.8f);
        var side = Vector3.UnitX;
        f.Triangle(head - tip, stripeA - tip, stripeB - tip, c.sail, side);
        f.Triangle(head - tip, stripeA - tip, stripeB - tip, c.sail, -side);
        f.TwoSided(stripeA - tip, stripeC - tip, stripeD - tip, stripeB - tip, c.stripe, side);
        f.TwoSided(stripeC - tip, Vector3.Zero, clew - tip, stripeD - tip, c.sail, side);
        AddSail("Jib", tip, f.ToMesh($"{d.type} Jib"));
    }

    // ---- captain's quarters ----------------------------------------------------------------

    float CabinHalf()
    {
        float narrowest = MathF.Min(hull.Inner(CabinAft), hull.Inner(CabinFore));
        return narrowest - 1.55f;
    }

    void Quarters()
    {
        var mesh = levelMesh[0];
        float w = CabinHalf(), za = CabinAft, zf = CabinFore, y = Top, len = zf - za;
        var slot = new GameObject("Captain's Quarters", levelRoot[0]);
        slot.transform.localPosition = new Vector3(0f, y, (za + zf) * 0.5f);
        var q = slot.AddComponent<ShipQuartersSlot>();
        layout.quarters = q;

        void Wall(Vector3 centre, Vector3 size)
        {
            mesh.Box(centre, size, c.wall);
            mesh.Box(new Vector3(centre.X, y + 0.06f, centre.Z), size with { X = size.X + 0.04f, Y = 0.12f, Z = size.Z + 0.04f }, c.wallTrim);
            ObstacleBox(centre, size);
            Solid(rails, "Cabin Wall", centre, 0f, size);
        }
        float mh = CabinHeight * 0.5f;
        float sideLen = w - DoorHalf;
        Wall(new Vector3(-(DoorHalf + sideLen * 0.5f), y + mh, za + CabinWall * 0.5f), new Vector3(sideLen, CabinHeight, CabinWall));
        Wall(new Vector3(DoorHalf + sideLen * 0.5f, y + mh, za + CabinWall * 0.5f), new Vector3(sideLen, CabinHeight, CabinWall));
        mesh.Box(new Vector3(0f, y + CabinHeight - 0.14f, za + CabinWall * 0.5f), new Vector3(DoorHalf * 2f, 0.28f, CabinWall), c.wall);
        foreach (int s in new[] { -1, 1 })
        {
            Wall(new Vector3(s * (w - CabinWall * 0.5f), y + mh, (za + zf) * 0.5f), new Vector3(CabinWall, CabinHeight, len));
            mesh.Box(new Vector3(s * (DoorHalf + 0.06f), y + mh, za), new Vector3(0.14f, CabinHeight, 0.22f), c.wallTrim);
            // Two lit windows each side.
            foreach (float k in new[] { 0.3f, 0.7f })
            {
                var at = new Vector3(s * w, y + 1.2f, za + len * k);
                mesh.Box(at, new Vector3(0.06f, 0.62f, 0.72f), c.wallTrim);
                mesh.Box(at + new Vector3(s * 0.02f, 0f, 0f), new Vector3(0.06f, 0.46f, 0.56f), c.glass);
            }
        }
        Wall(new Vector3(0f, y + mh, zf - CabinWall * 0.5f), new Vector3(w * 2f, CabinHeight, CabinWall));

        // Inside: a rug, a sea chest against the front wall and a small table in a corner.
        mesh.Box(new Vector3(0f, y + 0.01f, (za + zf) * 0.5f), new Vector3(w * 1.1f, 0.02f, len * 0.55f), c.stripe);
        var chest = new Vector3(0f, y + 0.3f, zf - CabinWall - 0.35f);
        mesh.Box(chest, new Vector3(1.0f, 0.6f, 0.55f), c.barrel);
        mesh.Box(chest + new Vector3(0f, 0.2f, 0f), new Vector3(1.04f, 0.08f, 0.59f), c.gold);
        ObstacleBox(chest, new Vector3(1.0f, 0.6f, 0.55f));
        var table = new Vector3(-(w - CabinWall - 0.45f), y + 0.4f, zf - CabinWall - 0.45f);
        mesh.Box(table + new Vector3(0f, 0.36f, 0f), new Vector3(0.8f, 0.08f, 0.8f), c.crate);
        mesh.Post(table - new Vector3(0f, 0.4f, 0f), 0.08f, 0.76f, c.post, 6);
        ObstacleBox(table, new Vector3(0.8f, 0.8f, 0.8f));

        // The roof lifts off while the captain is inside.
        var roofMesh = new ShipMesh();
        roofMesh.Box(new Vector3(0f, 0.09f, 0f), new Vector3(w * 2f + 0.36f, 0.18f, len + 0.36f), c.roof);
        roofMesh.Box(new Vector3(0f, 0.22f, 0f), new Vector3(w * 2f - 0.3f, 0.1f, len - 0.3f), c.stripe);
        roofMesh.Box(new Vector3(0f, 0.03f, -len * 0.5f - 0.16f), new Vector3(w * 2f + 0.4f, 0.08f, 0.08f), c.gold);
        var roof = new GameObject("Roof", slot.transform);
        roof.transform.localPosition = new Vector3(0f, CabinHeight, 0f);
        var rr = roof.AddComponent<MeshRenderer>();
        rr.mesh = roofMesh.Single($"{d.type} Quarters Roof");
        rr.sharedMaterial = hullMaterial;
        q.roofs.Add(roof);

        // Door leaves hinge on the door posts; rotation zero swings them open outboard, so they are built shut.
        var local = new Vector3(0f, 0f, za - slot.transform.localPosition.Z);
        q.leftDoor = Leaf(slot.transform, "Left Door", local + new Vector3(-DoorHalf, 0f, 0f), -1, Rotation.Euler(0f, -90f, 0f));
        q.rightDoor = Leaf(slot.transform, "Right Door", local + new Vector3(DoorHalf, 0f, 0f), 1, Rotation.Euler(0f, 90f, 0f));

        var blocker = new GameObject("Blocker", slot.transform);
        blocker.transform.localPosition = local + new Vector3(0f, 1f, 0.1f);
        Carver(blocker, new Vector3(DoorHalf * 2f + 0.2f, 2f, 0.6f));
        q.blocker = blocker;

        q.interior = Slot(slot.transform, "Interior", new Vector3(0f, 0f, 0f), 0f);
        q.interiorSize = new Vector3(w * 2f - 2f * CabinWall, CabinHeight, len - 2f * CabinWall);
        q.spawnOrigin = Slot(slot.transform, "Coin Origin", local + new Vector3(0f, 0.5f, 0.45f), 180f);
        foreach (int s in new[] { -1, 1 })
            q.spawnTargets.Add(Slot(slot.transform, "Coin Target", local + new Vector3(s * 1.4f, 0f, -1.15f), 180f));
    }

    /// <summary>A cabin door leaf: open at rotation zero, pointing aft from its hinge.</summary>
    Transform Leaf(Transform parent, string name, Vector3 hinge, int side, Quaternion shut)
    {
        var m = new ShipMesh();
        float width = DoorHalf - 0.02f;
        m.Box(new Vector3(0f, 0.87f, -width * 0.5f), new Vector3(0.07f, 1.72f, width), c.wallTrim);
        m.Box(new Vector3(0f, 0.87f, -width * 0.5f), new Vector3(0.09f, 0.5f, width * 0.7f), c.stripe);
        m.Box(new Vector3(0f, 0.9f, -width + 0.12f), new Vector3(0.12f, 0.1f, 0.06f), c.gold);
        var go = new GameObject(name, parent);
        go.transform.localPosition = hinge;
        go.transform.localRotation = shut;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = m.Single($"{d.type} {name} Leaf {side}");
        r.sharedMaterial = hullMaterial;
        return go.transform;
    }

    // ---- hatches and stairs ----------------------------------------------------------------

    void Hatchway(Hatch h)
    {
        float yTop = Y(h.level), yBot = Y(h.level + 1);
        var (z0, z1) = HatchSpan(h);
        float zc = (z0 + z1) * 0.5f, len = z1 - z0;
        float down = MathF.Sign(h.footZ - h.entryZ);

        // The walkable stair: a tilted box whose top face runs from the hatch edge to the floor below,
        // sunk a little into that floor at its foot.
        var from = new Vector3(0f, yTop, h.entryZ);
        var to = new Vector3(0f, yBot, h.footZ);
        var slope = Vector3.Normalize(to - from);
        var normal = Vector3.Normalize(Vector3.Cross(slope, new Vector3(down, 0f, 0f)));
        if (normal.Y < 0f) normal = -normal;
        float run = Vector3.Distance(from, to) + 0.4f;
        var ramp = new GameObject($"{h.name} Stair", walk);
        ramp.transform.localPosition = from + slope * (run * 0.5f) - normal * 0.1f;
        ramp.transform.localRotation = Rotation.LookRotation(slope, normal);
        ramp.AddComponent<NavWalkable>().size = new Vector3(HatchHalf * 2f, 0.2f, run);

        // Steps, risers and stringers, seen from below and through the open hatch.
        var lower = levelMesh[h.level + 1];
        int steps = (int)MathF.Ceiling((yTop - yBot) / 0.25f);
        float rise = (yTop - yBot) / steps, tread = (h.footZ - h.entryZ) / steps;
        for (int k = 0; k < steps; k++)
        {
            float y = yTop - (k + 1) * rise, z = h.entryZ + (k + 0.5f) * tread;
            lower.Box(new Vector3(0f, y - 0.04f, z), new Vector3(HatchHalf * 1.9f, 0.08f, MathF.Abs(tread) + 0.02f), c.stair);
            lower.Box(new Vector3(0f, y + rise * 0.5f - 0.04f, z - tread * 0.5f), new Vector3(HatchHalf * 1.86f, rise, 0.04f), c.post);
        }
        foreach (int s in new[] { -1, 1 })
            lower.Beam(new Vector3(s * HatchHalf * 0.98f, yTop - 0.12f, h.entryZ), new Vector3(s * HatchHalf * 0.98f, yBot + 0.05f, h.footZ), 0.12f, c.post);

        // Frame round the opening.
        var upper = levelMesh[h.level];
        foreach (int s in new[] { -1, 1 })
        {
            upper.Box(new Vector3(s * (HatchHalf + 0.07f), yTop + 0.01f, zc), new Vector3(0.14f, 0.06f, len + 0.28f), c.post);
            upper.Box(new Vector3(0f, yTop + 0.01f, s < 0 ? z0 - 0.07f : z1 + 0.07f), new Vector3(HatchHalf * 2f, 0.06f, 0.14f), c.post);
            // Where the open leaves come to rest, beside the hatch.
            ObstacleBox(new Vector3(s * (HatchHalf + 0.5f), yTop + 0.3f, zc), new Vector3(1f, 0.6f, len));
        }

        // The double door: leaves flat over the hatch, hinged along its long sides.
        var slot = new GameObject(h.name, levelSlots[h.level].parent!);
        slot.transform.localPosition = new Vector3(0f, yTop, zc);
        var door = slot.AddComponent<ShipDoorSlot>();
        door.fromLevel = h.level;
        door.leftDoor = HatchLeaf(slot.transform, "Left Door", -1, len);
        door.rightDoor = HatchLeaf(slot.transform, "Right Door", 1, len);
        var blocker = new GameObject("Blocker", slot.transform);
        blocker.transform.localPosition = new Vector3(0f, 0.85f, h.entryZ - zc + down * 0.6f);
        Carver(blocker, new Vector3(HatchHalf * 2f + 0.4f, 2f, 1.4f));
        door.obstacle = blocker;
        layout.doors.Add(door);
    }

    /// <summary>A hatch leaf lying shut over half the opening, its hinge on the outer edge.</summary>
    Transform HatchLeaf(Transform parent, string name, int side, float length)
    {
        var m = new ShipMesh();
        float w = HatchHalf - 0.02f;
        m.Box(new Vector3(-side * w * 0.5f, 0.04f, 0f), new Vector3(w, 0.08f, length - 0.04f), c.wallTrim);
        foreach (float k in new[] { -0.32f, 0.32f })
            m.Box(new Vector3(-side * w * 0.5f, 0.085f, k * length), new Vector3(w, 0.02f, 0.14f), c.iron);
        m.Box(new Vector3(-side * (w - 0.18f), 0.1f, 0f), new Vector3(0.14f, 0.04f, 0.24f), c.gold);
        var go = new GameObject(name, parent);
        go.transform.localPosition = new Vector3(side * HatchHalf, 0f, 0f);
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = m.Single($"{d.type} {parent.name} {name}");
        r.sharedMaterial = hullMaterial;
        return go.transform;
    }

    // ---- props -----------------------------------------------------------------------------

    void PlaceProp(Prop p)
    {
        var mesh = levelMesh[p.at.level];
        var at = new Vector3(p.at.x, Y(p.at.level), p.at.z);
        var turn = Rotation.Euler(0f, p.at.yaw, 0f);
        Vector3 Turned(Vector3 v) => at + Vector3.Transform(v, turn);
        switch (p.kind)
        {
            case PropKind.Crate:
                Crate(mesh, Turned(new Vector3(0f, 0.4f, 0f)), p.at.yaw, 0.8f);
                ObstacleBox(at + new Vector3(0f, 0.4f, 0f), new Vector3(0.9f, 0.8f, 0.9f));
                break;
            case PropKind.CrateStack:
                Crate(mesh, Turned(new Vector3(-0.42f, 0.4f, 0f)), p.at.yaw, 0.8f);
                Crate(mesh, Turned(new Vector3(0.42f, 0.35f, 0.05f)), p.at.yaw + 8f, 0.7f);
                Crate(mesh, Turned(new Vector3(-0.3f, 1.1f, 0f)), p.at.yaw + 20f, 0.6f);
                // Stacks stand square to the ship or across it.
                bool across = MathF.Abs(MathF.Sin(p.at.yaw * Mathf.Deg2Rad)) > 0.7f;
                ObstacleBox(at + new Vector3(0f, 0.4f, 0f), across ? new Vector3(0.9f, 0.8f, 1.7f) : new Vector3(1.7f, 0.8f, 0.9f));
                break;
            case PropKind.Barrel:
                Barrel(mesh, at);
                Obstacle(at + new Vector3(0f, 0.45f, 0f), 0.38f);
                break;
            case PropKind.Barrels:
                Barrel(mesh, Turned(new Vector3(-0.38f, 0f, 0f)));
                Barrel(mesh, Turned(new Vector3(0.38f, 0f, 0.05f)));
                Obstacle(Turned(new Vector3(-0.38f, 0.45f, 0f)), 0.38f);
                Obstacle(Turned(new Vector3(0.38f, 0.45f, 0.05f)), 0.38f);
                break;
            case PropKind.Coil:
                mesh.Cylinder(at + new Vector3(0f, 0.07f, 0f), 0.36f, 0.14f, c.coil, Quaternion.Identity, 10);
                mesh.Cylinder(at + new Vector3(0f, 0.08f, 0f), 0.15f, 0.15f, c.rope, Quaternion.Identity, 8);
                break;
        }
    }

    void Crate(ShipMesh mesh, Vector3 centre, float yaw, float size)
    {
        mesh.Box(centre, new Vector3(size, size, size), c.crate, yaw);
        mesh.Box(centre + new Vector3(0f, size * 0.42f, 0f), new Vector3(size + 0.04f, size * 0.14f, size + 0.04f), c.crateBand, yaw);
        mesh.Box(centre - new Vector3(0f, size * 0.42f, 0f), new Vector3(size + 0.04f, size * 0.14f, size + 0.04f), c.crateBand, yaw);
    }

    void Barrel(ShipMesh mesh, Vector3 foot)
    {
        mesh.Post(foot, 0.34f, 0.9f, c.barrel, 10);
        foreach (float y in new[] { 0.2f, 0.7f })
            mesh.Cylinder(foot + new Vector3(0f, y, 0f), 0.355f, 0.07f, c.hoop, Quaternion.Identity, 10);
    }

    // ---- walkable helpers ------------------------------------------------------------------

    void ObstacleBox(Vector3 centre, Vector3 size)
    {
        var go = new GameObject("Obstacle", walk);
        go.transform.localPosition = centre;
        var o = go.AddComponent<NavObstacle>();
        o.size = size;
    }

    void Obstacle(Vector3 centre, float radius)
    {
        var go = new GameObject("Obstacle", walk);
        go.transform.localPosition = centre;
        var o = go.AddComponent<NavObstacle>();
        o.shape = NavObstacleShape.Cylinder;
        o.radius = radius;
        o.height = 2f;
    }

    /// <summary>A shut door's block: cut out of the walkable area at query time, so opening needs no rebake.</summary>
    static void Carver(GameObject go, Vector3 size)
    {
        var o = go.AddComponent<NavObstacle>();
        o.size = size;
        o.carve = true;
        go.AddComponent<BoxCollider>().size = size;
        go.layer = Layers.Scenery;
    }

    // ---- slots -----------------------------------------------------------------------------

    Transform Group(int level, string name)
    {
        if (!groups.TryGetValue((level, name), out var t))
            groups[(level, name)] = t = new GameObject(name, levelSlots[level]).transform;
        return t;
    }

    Transform Slot(int level, string group, string name, Vector3 position, float yaw) =>
        Slot(Group(level, group), name, position, yaw);

    static Transform Slot(Transform parent, string name, Vector3 localPosition, float yaw)
    {
        var go = new GameObject(name, parent);
        go.transform.localPosition = localPosition;
        if (yaw != 0f) go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        return go.transform;
    }

    Vector3 Where(Spot s)
    {
        float x = s.rail ? MathF.Sign(s.x) * (hull.Inner(s.z) - MathF.Abs(s.x)) : s.x;
        return new Vector3(x, Y(s.level), s.z);
    }

    Transform Slot(string group, string name, Spot s, float? yaw = null) => Slot(s.level, group, name, Where(s), yaw ?? s.yaw);

    /// <summary>Port before starboard, bow before stern, upper levels first.</summary>
    static IEnumerable<Spot> Ordered(IEnumerable<Spot> spots) =>
        spots.OrderBy(s => s.level).ThenBy(s => s.x < -0.01f ? 0 : s.x > 0.01f ? 2 : 1).ThenByDescending(s => s.z);

    List<Transform> Slots(string group, string name, IEnumerable<Spot> spots, float? yaw = null)
    {
        var list = new List<Transform>();
        int i = 0;
        foreach (var s in Ordered(spots)) list.Add(Slot(group, $"{name} {++i}", s, yaw));
        return list;
    }

    void Slots()
    {
        foreach (var (side, list) in new[] { (-1, layout.portCannons), (1, layout.starboardCannons) })
        {
            string sideName = side < 0 ? "Port" : "Starboard";
            int i = 0;
            foreach (float z in d.deckCannons.OrderByDescending(z => z))
                list.Add(Slot("Cannons", $"{sideName} Cannon {++i}", new Spot(side * 0.75f, z, 0, side * 90f, rail: true)));
            foreach (float z in d.gunDeckCannons.OrderByDescending(z => z))
                list.Add(Slot("Cannons", $"{sideName} Cannon {++i}", new Spot(side * 0.8f, z, 1, side * 90f, rail: true)));
        }
        layout.portCaptainCannon = Slot("Cannons", "Port Captain's Cannon", new Spot(-0.55f, d.captainCannonZ, 0, -90f, rail: true));
        layout.starboardCaptainCannon = Slot("Cannons", "Starboard Captain's Cannon", new Spot(0.55f, d.captainCannonZ, 0, 90f, rail: true));
        layout.ballPiles = Slots("Cannons", "Ball Pile", d.ballPiles);
        layout.cannonballDiscarder = Slot("Cannons", "Cannonball Discarder", d.discarder);

        layout.helm = Slot("Stations", "Helm", new Spot(0f, hull.Stern + 1.7f));
        layout.fishingSpot = Slot("Stations", "Fishing Spot", d.fishing);
        layout.cookingSpot = Slot("Stations", "Cooking Spot", d.cooking);
        layout.sailArea = Slot("Stations", "Sail Area", d.sailArea);
        layout.diveSpots.Add(Slot("Stations", "Port Dive Spot", new Spot(-0.45f, d.diveZ, 0, -90f, rail: true)));
        layout.diveSpots.Add(Slot("Stations", "Starboard Dive Spot", new Spot(0.45f, d.diveZ, 0, 90f, rail: true)));
        // Hammocks lie along the ship.
        layout.hammocks = Slots("Berths", "Hammock", d.hammocks, yaw: 0f);
        layout.kitchens = Slots("Stations", "Kitchen", d.kitchens);

        layout.loungingSpots = Slots("Idle", "Lounging", d.lounging);
        layout.polishingSpots = Slots("Idle", "Polishing", d.polishing);
        layout.sleepingSpots = Slots("Idle", "Sleeping", d.sleeping);
        layout.talkingSpots = Slots("Idle", "Talking", d.talking);
        layout.dancingSpots = Slots("Idle", "Dancing", d.dancing);

        foreach (int s in new[] { -1, 1 })
            foreach (float z in d.hullRepairZ.OrderByDescending(z => z))
                layout.hullRepairTargets.Add(Slot("Repair", $"{(s < 0 ? "Port" : "Starboard")} Hull Repair", new Spot(s * 0.6f, z, 0, s * 90f, rail: true)));
        layout.deckRepairTargets = Slots("Repair", "Deck Repair", d.deckRepairs);
        layout.mastRepairTargets = layout.mastRepairTargets.OrderByDescending(t => t.localPosition.Z).ToList();
    }

    void Controller()
    {
        var ship = root.AddComponent<ShipController>();
        ship.shipType = d.type;

        var points = new GameObject("Ship Points", root.transform).transform;
        float gz = d.gangwayZ, rail = hull.Half(gz);
        ship.boardingPoint = Slot(points, "Boarding Point", new Vector3(hull.Inner(gz) - 0.55f, Top, gz), -90f);
        ship.playerSpawnPoint = Slot(points, "Player Spawn Point", Where(d.playerSpawn), 0f);
        ship.harborAnchorPoint = Slot(points, "Harbor Anchor Point", new Vector3(hull.Half(0f), 0f, 0f), 90f);
        // Two units outboard of the rail, so the whole deck counts as aboard (x < limit - 2) and
        // only the gangway beyond counts as ashore.
        ship.boardingLimit = Slot(points, "Boarding Limit", new Vector3(rail + 2f, Top, gz), 90f);
        ship.upperVisbilityLimit = Slot(points, "Upper Visibility Limit", new Vector3(0f, Top - 0.5f, 0f), 0f);
        ship.lowerVisibilityLimit = Slot(points, "Lower Visibility Limit", new Vector3(0f, d.decks[^1] - 0.5f, 0f), 0f);
        ship.enemyShipApproachPoint = Slot(points, "Enemy Ship Approach Point", new Vector3(hull.Half(0f) + 7f, 0f, 0f), -90f);

        var spawns = new GameObject("Crew Spawn Points", root.transform).transform;
        int i = 0;
        foreach (var s in Ordered(d.crewSpawns)) Slot(spawns, $"Crew Spawn {++i}", Where(s), s.yaw);
        ship.crewSpawnPointsParent = spawns;
    }
}
