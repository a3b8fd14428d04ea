using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using P = Broadside.Game.Content.Prefabs.World.Palette;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// Plunder islands beside the lane: sand beaches rising to grass tops, palms, rocks and bushes
/// for cover, treasure crosses and bandit posts, the sea between ship and shore made swimmable.
/// Layout 0 has land to the left, 1 to the right, 2 on both sides. See <see cref="IslandLayout"/>.
/// </summary>
public static class IslandPrefabs
{
    /// <summary>
    /// Must equal the number of rows in Layouts: Build checks against this, then indexes the table.
    /// </summary>
    public const int LayoutCount = 3;

    /// <summary>How far the swim surfaces reach on a side without land.</summary>
    const float OpenSeaReach = 12f;
    const float SwimHalfLength = 18f;
    const float DiveX = 5.5f;
    /// <summary>How far a palm's fronds reach from its top.</summary>
    const float PalmCrownRadius = 2.2f;

    /// <summary>A spot on a piece of land, lane-relative: angle 0 faces the ship, t = 1 at the waterline.</summary>
    readonly record struct Spot(float phi, float t, float size = 1f);

    /// <summary>
    /// The Y of centre and radii runs along the lane's z. A spot's size is a palm's height, a
    /// rock's width or a bush's spread; crosses and posts ignore it.
    /// </summary>
    sealed record Piece(Vector2 centre, Vector2 radii, int seed, Spot[] palms, Spot[] rocks, Spot[] bushes, Spot[] crosses, Spot[] posts);

    static readonly Piece[][] Layouts =
    [
        // A long island to the left with a beach facing the ship.
        [new(new(-17.5f, 0f), new(10f, 14f), 5,
            palms: [new(150, 0.3f, 5.4f), new(205, 0.55f, 4.8f), new(240, 0.25f, 5.8f), new(105, 0.6f, 5f), new(300, 0.5f, 5.2f), new(45, 0.72f, 4.6f), new(175, 0.82f, 4.4f)],
            rocks: [new(18, 1.08f, 2.4f), new(335, 0.86f, 1.7f), new(72, 0.9f, 1.4f), new(255, 0.92f, 2.1f), new(200, 1.1f, 2.9f), new(125, 1.05f, 1.8f)],
            bushes: [new(265, 0.4f, 1.8f), new(60, 0.45f, 1.5f), new(165, 0.55f, 1.7f)],
            crosses: [new(352, 0.8f), new(120, 0.4f), new(230, 0.62f), new(60, 0.7f)],
            posts: [new(28, 0.5f), new(320, 0.55f), new(185, 0.42f), new(285, 0.3f), new(80, 0.76f)])],
        // A rounder island to the right, rocks off its point.
        [new(new(15.5f, 2f), new(8.5f, 12f), 9,
            palms: [new(160, 0.35f, 5.2f), new(220, 0.45f, 5.6f), new(95, 0.55f, 4.6f), new(290, 0.6f, 5f), new(20, 0.74f, 4.4f), new(190, 0.8f, 4.8f)],
            rocks: [new(330, 1.08f, 2.5f), new(345, 1.2f, 1.5f), new(60, 0.88f, 1.5f), new(240, 0.9f, 2.0f), new(140, 1.06f, 2.2f)],
            bushes: [new(250, 0.3f, 1.7f), new(120, 0.5f, 1.5f)],
            crosses: [new(10, 0.82f), new(200, 0.28f), new(300, 0.75f), new(110, 0.7f)],
            posts: [new(55, 0.62f), new(325, 0.5f), new(170, 0.55f), new(265, 0.42f), new(35, 0.3f)])],
        // A strait: a small island on each side, a little staggered along the lane.
        [
            new(new(-14.5f, -3f), new(7f, 9.5f), 13,
                palms: [new(170, 0.35f, 5f), new(230, 0.5f, 4.6f), new(100, 0.58f, 5.2f), new(320, 0.7f, 4.4f)],
                rocks: [new(25, 1.08f, 2.1f), new(200, 0.92f, 1.8f), new(280, 1.06f, 1.7f), new(140, 0.88f, 1.3f)],
                bushes: [new(200, 0.45f, 1.5f)],
                crosses: [new(345, 0.8f), new(130, 0.36f)],
                posts: [new(40, 0.55f), new(260, 0.4f)]),
            new(new(15f, 4f), new(7.5f, 10f), 21,
                palms: [new(150, 0.4f, 5.4f), new(210, 0.3f, 5f), new(80, 0.62f, 4.6f), new(280, 0.62f, 5f), new(15, 0.78f, 4.4f)],
                rocks: [new(335, 1.1f, 2.2f), new(100, 0.9f, 1.5f), new(230, 1.06f, 2.1f), new(175, 0.9f, 1.4f)],
                bushes: [new(250, 0.45f, 1.7f)],
                crosses: [new(5, 0.8f), new(215, 0.58f)],
                posts: [new(50, 0.5f), new(170, 0.62f), new(300, 0.35f)]),
        ],
    ];

    /// <summary>
    /// Baked when the first post needs it, then shared by every stool, so a change to this mesh
    /// shows on all of them.
    /// </summary>
    static readonly Lazy<Mesh> stool = new(BuildStool);

    public static GameObject Build(int layout, Transform parent)
    {
        // The cast turns a negative layout into a huge number, so one comparison rejects both
        // ends.
        if ((uint)layout >= LayoutCount) throw new ArgumentOutOfRangeException(nameof(layout), $"Island layouts are 0 to {LayoutCount - 1}, not {layout}.");
        var root = new GameObject($"Island {layout}", parent);
        // The root is still inactive when it is returned; the caller has to activate it.
        root.SetActive(false);
        var il = root.AddComponent<IslandLayout>();
        il.layout = layout;
        il.surface = root.AddComponent<NavSurface>();

        var lands = new List<GameObject>();
        var colliders = new List<MeshCollider>();
        var walkables = new List<NavWalkable>();
        var crosses = new List<Transform>();
        var posts = new List<Transform>();
        // Each side's sea reaches 12 out, or to the land's centre if that is farther: layout 0
        // gives 20 on the left and 12 on the right.
        float reachLeft = OpenSeaReach, reachRight = OpenSeaReach;
        var pieces = Layouts[layout];
        for (int i = 0; i < pieces.Length; i++)
        {
            var piece = pieces[i];
            // Land repeats this sign test to turn the terrain toward the ship, so the two must
            // agree.
            bool left = piece.centre.X < 0f;
            if (left) { il.hasLandLeft = true; reachLeft = MathF.Max(reachLeft, -piece.centre.X); }
            else { il.hasLandRight = true; reachRight = MathF.Max(reachRight, piece.centre.X); }
            var land = Land(piece, i, root.transform, crosses, posts);
            lands.Add(land);
            // Two colliders per land, the ground and its underside, so indices here do not match
            // those of lands. The true includes inactive objects, which these are while the root
            // is inactive.
            colliders.AddRange(land.GetComponentsInChildren<MeshCollider>(true));
            walkables.Add(land.GetComponent<NavWalkable>()!);
        }
        il.lands = lands.ToArray();
        il.landColliders = colliders.ToArray();
        il.landSurfaces = walkables.ToArray();
        il.treasureCrossPoints = crosses.ToArray();
        il.banditPostPoints = posts.ToArray();

        // Sea on both sides, so a dive from either rail lands somewhere; it runs on under the shore to meet the beach.
        var swim = new GameObject("Swim Surfaces", root.transform).transform;
        // Left comes first, then right. The smaller x must be passed first or the box gets a
        // negative width: layout 0's left side spans -20 to -3, width 17.
        il.swimSurfaces =
        [
            WorldKit.Walkable("Swim Left", swim, -reachLeft, -IslandLayout.SwimInner, -SwimHalfLength, SwimHalfLength, 0f).gameObject,
            WorldKit.Walkable("Swim Right", swim, IslandLayout.SwimInner, reachRight, -SwimHalfLength, SwimHalfLength, 0f).gameObject,
        ];
        var dives = new GameObject("Sea Dive Points", root.transform).transform;
        // The yaws turn each point's +z toward the ship: 90 faces +x from the left, -90 faces -x
        // from the right.
        il.seaDivePoints =
        [
            WorldKit.Point("Dive Left Aft", dives, new Vector3(-DiveX, 0f, -4f), 90f),
            WorldKit.Point("Dive Left Fore", dives, new Vector3(-DiveX, 0f, 4f), 90f),
            WorldKit.Point("Dive Right Aft", dives, new Vector3(DiveX, 0f, -4f), -90f),
            WorldKit.Point("Dive Right Fore", dives, new Vector3(DiveX, 0f, 4f), -90f),
        ];

        // Across the lane ahead of the island: the ship's stop after touching it brings the island alongside.
        il.plunderVolume = WorldKit.Volume("Plunder Volume", root.transform,
            new Vector3(0f, 1.5f, IslandLayout.VolumeFront - 2f), new Vector3(12f, 5f, 4f));
        return root;
    }

    static GameObject Land(Piece piece, int index, Transform root, List<Transform> crosses, List<Transform> posts)
    {
        var terrain = new IslandTerrain(piece.radii, laneAtPlusX: piece.centre.X < 0f, piece.seed);
        var land = new GameObject($"Land {index + 1}", root) { layer = Layers.IslandLand };
        land.transform.localPosition = new Vector3(piece.centre.X, 0f, piece.centre.Y);
        land.AddComponent<MeshCollider>().sharedMesh = terrain.ground;
        land.AddComponent<NavWalkable>().mesh = terrain.ground;
        var under = new GameObject("Underside", land.transform) { layer = Layers.IslandLand };
        under.AddComponent<MeshCollider>().sharedMesh = terrain.underside;

        var p = new Painter();
        p.Add(terrain.visual, Vector3.Zero, Color.white);
        var nav = land.transform;
        var solids = new GameObject("Cover", land.transform).transform;
        int n = 0;
        foreach (var s in piece.palms)
        {
            var at = terrain.Spot(s.phi, s.t);
            // Each crown on its own, so it can fade while someone stands beneath it.
            var crown = new Painter();
            var top = WorldKit.Palm(p, at, s.size, terrain.Outward(at), 14f, piece.seed * 31 + n++, crown);
            var crownObject = crown.Emit("Palm Crown", land.transform);
            crownObject.AddComponent<Presentation.VorlaMaterialOverrider>();
            var fader = crownObject.AddComponent<Presentation.CanopyFader>();
            fader.centre = top;
            fader.radius = PalmCrownRadius;
            WorldKit.Post(nav, at, 0.32f);
            WorldKit.Solid("Palm", solids, at + new Vector3(0f, s.size * 0.5f, 0f), new Vector3(0.5f, s.size, 0.5f));
        }
        foreach (var s in piece.rocks)
        {
            // A boulder with a smaller one or two at its foot.
            var at = terrain.Spot(s.phi, s.t);
            WorldKit.Boulder(p, at, s.size, s.phi * 2.3f, n++);
            for (int k = 0; k < 1 + n % 2; k++)
            {
                float a = s.phi * Mathf.Deg2Rad * 3f + k * 2.4f;
                var near = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * (s.size * 0.62f);
                near.Y = at.Y - 0.05f;
                WorldKit.Boulder(p, near, s.size * (0.42f - 0.1f * k), a * 40f, n + k + 1);
            }
            WorldKit.Post(nav, at, s.size * 0.62f);
            WorldKit.Solid("Rock", solids, at + new Vector3(0f, s.size * 0.3f, 0f), new Vector3(s.size * 0.8f, s.size * 0.7f, s.size * 0.75f));
        }
        foreach (var s in piece.bushes)
        {
            var at = terrain.Spot(s.phi, s.t);
            WorldKit.Bush(p, at, s.size, n++);
            WorldKit.Post(nav, at, s.size * 0.4f);
        }
        p.Emit("Island Model", land.transform);
        // Tufts on the grass top, unoutlined: inked, thin blades read as scratches.
        var grass = new Painter();
        var rng = new RandomSource(piece.seed * 7 + 1);
        for (int k = 0; k < 12; k++)
            WorldKit.Tuft(grass, terrain.Spot(rng.Range(0f, 360f), rng.Range(0.1f, 0.56f)), piece.seed + k);
        grass.Emit("Island Grass", land.transform, outline: false);

        foreach (var s in piece.crosses)
            crosses.Add(WorldKit.Point($"Treasure Cross {crosses.Count + 1}", land.transform, terrain.Spot(s.phi, s.t), terrain.FacingLane));
        foreach (var s in piece.posts)
        {
            var post = WorldKit.Point($"Bandit Post {posts.Count + 1}", land.transform, terrain.Spot(s.phi, s.t), terrain.FacingLane);
            var seat = new GameObject("Stool", post);
            var r = seat.AddComponent<MeshRenderer>();
            r.mesh = stool.Value;
            r.sharedMaterial = WorldKit.Scenery;
            posts.Add(post);
        }
        return land;
    }

    static Mesh BuildStool()
    {
        var p = new Painter();
        p.Cylinder(0.27f, 0.08f, new Vector3(0f, 0.47f, 0f), P.Plank, 8);
        for (int i = 0; i < 3; i++)
        {
            float a = MathF.Tau * i / 3f;
            var dir = new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
            // Legs splay out toward the ground.
            var tilt = Rotation.AngleAxis(10f, Vector3.Cross(Vector3.UnitY, dir));
            // Each leg's top reaches about 0.47, inside the seat disc that spans 0.43 to 0.51, so
            // no gap shows.
            p.Cylinder(0.035f, 0.48f, dir * 0.17f + new Vector3(0f, 0.23f, 0f), P.WoodDark, 5, tilt);
        }
        // An untiled painter fills a single builder, and a mesh this small fits 16-bit indices, so
        // the first mesh is the whole stool.
        return p.Bake("Stool")[0];
    }
}
