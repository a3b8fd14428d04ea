/*
 * Assembles a whole ship under one inactive root from a ShipDesign. Build creates the level roots,
 * slot parents and empty meshes first, then runs the steps that add geometry, colliders, obstacles
 * and slots to them, and emits the merged meshes last. The steps pass nothing to each other
 * directly: they share the fields set at the start of Build, so none of them works on its own. The
 * small helpers at the end make the colliders and navigation obstacles that the steps need.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>Builds one ship from its design; see <see cref="ShipPrefabs"/>.</summary>
internal sealed partial class ShipBuilder
{
    const float T = HullShape.Thickness;
    const float RailHeight = 0.9f;
    /// <summary>Hatches are 2 wide: 1.3 of walkable stair once the agent's radius is taken off both sides.</summary>
    const float HatchHalf = 1f;
    const float CabinWall = 0.15f, CabinHeight = 2f, DoorHalf = 0.8f;

    /// <summary>
    /// Indexed by level, so a design can have at most three decks.
    /// </summary>
    static readonly string[] LevelNames = ["Upper Deck", "Gun Deck", "Hold"];

    readonly ShipDesign d;
    readonly HullShape hull;
    readonly ShipPalette c;
    readonly Material hullMaterial, sailMaterial;

    /// <summary>
    /// Build assigns these before any step runs; the null! only quiets the compiler until then.
    /// </summary>
    GameObject root = null!;
    ShipLayout layout = null!;
    Transform walk = null!, rails = null!;
    ShipMesh hullMesh = null!;
    ShipMesh[] levelMesh = [];
    Transform[] levelRoot = [], levelSlots = [];
    /// <summary>
    /// Filled by Group and not cleared, so use a new builder for each ship.
    /// </summary>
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
    /// <summary>
    /// The cabin begins where the open quarterdeck ends. With no quarters CabinFore equals
    /// CabinAft, so code asking about the cabin checks quartersLength as well.
    /// </summary>
    float CabinAft => hull.Stern + ShipDesign.QuarterdeckDepth;
    float CabinFore => CabinAft + d.quartersLength;

    public GameObject Build(Transform? parent)
    {
        string name = d.type.ToString();
        root = parent == null ? new GameObject(name) : new GameObject(name, parent);
        // Nothing below may wake before the ship manager chooses this ship.
        root.SetActive(false);

        // Created before the levels, so it is the root's first child.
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
        // The surface's transform doubles as the parent of the obstacles, while rail and mast
        // colliders go under Rails.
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

        // Order matters from here: Slots sorts the repair targets that the masts add, and the
        // meshes below can be emitted only once every step has added its geometry.
        HullOutside();
        for (int level = 0; level < levels; level++) Floor(level);
        Bulwarks();
        foreach (var m in d.masts) MastAndSails(m);
        Bowsprit();
        if (d.quartersLength > 0f) Quarters();
        foreach (var h in d.hatches) Hatchway(h);
        foreach (var p in d.props) PlaceProp(p);
        Slots();
        AreaSpots();
        Controller();

        // Everything merged so far becomes renderers here; geometry added to these meshes
        // afterwards would not be seen.
        hullMesh.Emit(hullRoot, $"{name} Hull", hullMaterial);
        for (int i = 0; i < levels; i++)
        {
            // The deck itself leads its level, ahead of the parts that stand on it (hidden until bought).
            var deck = levelMesh[i].Emit(levelRoot[i], $"{name} {LevelNames[i]}", hullMaterial);
            // Each move puts a part in front of the previous one, so going backwards leaves the
            // deck's parts in their own order at the head.
            for (int k = deck.Count - 1; k >= 0; k--) deck[k].transform.SetSiblingIndex(0);
        }
        // Must follow the emits, or the deck and hull renderers would be missed. The root is
        // inactive, so inactive children have to be asked for. All but the sails count as hull.
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (!layout.sailRenderers.Contains(r)) layout.hullRenderers.Add(r);
        return root;
    }

    // ---- shared pieces ---------------------------------------------------------------------

    /// <summary>A box collider of solid scenery.</summary>
    static GameObject Solid(Transform parent, string name, Vector3 centre, float yaw, Vector3 size)
    {
        // The Scenery layer is set at creation, and the yaw below turns the box with its object,
        // so size is given along the piece's own axes.
        var go = new GameObject(name, parent) { layer = Layers.Scenery };
        go.transform.localPosition = centre;
        if (yaw != 0f) go.transform.localRotation = Rotation.Euler(0f, yaw, 0f);
        go.AddComponent<BoxCollider>().size = size;
        return go;
    }

    /// <summary>
    /// Blocks navigation only; a caller that also needs a physical barrier adds a Solid.
    /// </summary>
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
        // Fixed at 2, so callers pass a centre 1 above the deck to have it stand on the floor, as
        // the masts do.
        o.height = 2f;
    }

    /// <summary>A shut door's block: cut out of the walkable area at query time, so opening needs no rebake.</summary>
    static void Carver(GameObject go, Vector3 size)
    {
        // Added to an object the caller already made and placed. Obstacle and collider share one
        // size, so what navigation avoids is also what blocks movement.
        var o = go.AddComponent<NavObstacle>();
        o.size = size;
        o.carve = true;
        go.AddComponent<BoxCollider>().size = size;
        go.layer = Layers.Scenery;
    }
}
