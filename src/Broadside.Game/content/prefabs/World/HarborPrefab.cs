using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;
using P = Broadside.Game.Content.Prefabs.World.Palette;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// The harbor town on the starboard side of the docked ship: a wooden pier along the hull from
/// x = 0.6, a stone quay behind it with the tavern, the trade stand, three huts and free floor
/// for the two boards, palms and lamps, and a gangway for each ship type. See <see cref="HarborLayout"/>.
/// </summary>
public static class HarborPrefab
{
    /// <summary>Where a ship's starboard gangway gap lies once docked: along the hull, and the height of the deck there.</summary>
    public readonly record struct GangwayFit(float z, float deckHeight);

    /// <summary>The four ships' gaps, indexed by <see cref="ShipType"/>, read from the ships' own designs so the two never drift apart.</summary>
    public static readonly GangwayFit[] ShipGangways = Enum.GetValues<ShipType>()
        .Select(t => new GangwayFit(Ships.ShipDesigns.For(t).gangwayZ, Ships.ShipDesigns.For(t).decks[0])).ToArray();

    const float Top = HarborLayout.QuayHeight;
    const float PierEdge = HarborLayout.QuayEdge, PierBack = 3.3f, PierEnd = 21f;
    const float QuayBack = 25.1f, QuayFront = -23f, QuayRear = 25f;
    /// <summary>Gangway deck half width along z: it fits the ships' two-unit gaps with their rail ends either side.</summary>
    public const float GangwayHalfWidth = 0.9f;
    /// <summary>Steepness of the gangways up to the taller ships.</summary>
    const float GangwaySlope = 26f;

    static readonly Vector3 TavernAt = new(12.6f, Top, 10.5f), StallAt = new(8.3f, Top, -3.6f);
    static readonly Vector3[] HutsAt = [new(18.3f, Top, -13f), new(18.7f, Top, -5.4f), new(18.3f, Top, 1.8f)];
    static readonly (Color wall, Color roof)[] HutLooks = [(P.WallBlue, P.Thatch), (P.WallYellow, P.RoofTeal), (P.WallPink, P.RoofOrange)];

    /// <summary>The harbor with a gangway for each of <paramref name="gangways"/> (the ships' own gaps when left out).</summary>
    public static GameObject Build(Transform parent, IReadOnlyList<GangwayFit>? gangways = null)
    {
        gangways ??= ShipGangways;
        var root = new GameObject("Harbor", parent);
        root.SetActive(false);
        var layout = root.AddComponent<HarborLayout>();
        layout.shipAnchorPoint = WorldKit.Point("Ship Anchor", root.transform, Vector3.Zero);

        var walk = new GameObject("Quay Surface", root.transform);
        walk.AddComponent<NavSurface>();
        layout.walkingSurfaceParent = walk;
        WorldKit.Walkable("Pier Deck", walk.transform, PierEdge, PierBack + 0.3f, -PierEnd, PierEnd, Top);
        WorldKit.Walkable("Quay Deck", walk.transform, PierBack, QuayBack - 0.5f, QuayFront, QuayRear, Top, 0.6f);
        var solids = new GameObject("Colliders", root.transform).transform;
        WorldKit.Solid("Quay", solids, new Vector3((PierBack + QuayBack) * 0.5f, (Top - 1.5f) * 0.5f, (QuayFront + QuayRear) * 0.5f),
            new Vector3(QuayBack - PierBack, Top + 1.5f, QuayRear - QuayFront));
        WorldKit.Solid("Pier", solids, new Vector3((PierEdge + PierBack) * 0.5f, Top - 0.15f, 0f), new Vector3(PierBack - PierEdge, 0.3f, PierEnd * 2f));

        // Wider than any view of it: in squares, so the town behind the pier is left out while docked.
        var quay = new Painter(tile: 8f);
        var paving = new Painter(tile: 8f);
        Quay(quay, paving, walk.transform, gangways);

        layout.tavern = Tavern(root.transform, walk.transform, solids, out var gather);
        layout.tavernGatherPoint = gather;
        layout.tradeStand = Stall(root.transform, walk.transform, solids, out var area);
        layout.tradeStandArea = area;
        layout.upgradeBoardPoint = WorldKit.Point("Upgrade Board Point", root.transform, new Vector3(6.1f, Top, 3.2f), -90f);
        layout.shipPurchaseBoardPoint = WorldKit.Point("Ship Purchase Board Point", root.transform, new Vector3(7f, Top, -15.5f), -90f);

        var huts = new GameObject("Huts", root.transform);
        layout.huts = new GameObject[HutsAt.Length];
        layout.hutSignPoints = new Transform[HutsAt.Length];
        for (int i = 0; i < HutsAt.Length; i++)
            layout.huts[i] = Hut(i, huts.transform, walk.transform, solids, out layout.hutSignPoints[i]);

        quay.Emit("Quay", root.transform);
        // Flush slabs: an outline round each would draw a grid of ink over the whole quay.
        paving.Emit("Quay Paving", root.transform, outline: false);

        var bridges = new GameObject("Gangways", root.transform);
        layout.gangwaySurface = bridges.AddComponent<NavSurface>();
        layout.gangways = new GameObject[gangways.Count];
        for (int i = 0; i < gangways.Count; i++) layout.gangways[i] = Gangway((ShipType)i, gangways[i], bridges.transform);

        // Over the lane beside the quay, reaching 25 units back, so a ship sailing in meets it well before it lines up.
        layout.harborVolume = WorldKit.Volume("Harbor Volume", root.transform, new Vector3(-5.25f, 2f, -8f), new Vector3(9.5f, 6f, 34f));
        return root;
    }

    // ---- the quay ----------------------------------------------------------------------------

    static void Quay(Painter p, Painter paving, Transform nav, IReadOnlyList<GangwayFit> gangways)
    {
        // The stone block the town stands on, paved on top, its camera-facing end laid in courses.
        p.Span(new Vector3(PierBack, -1.5f, QuayFront), new Vector3(QuayBack, Top, QuayRear), P.Paving);
        for (float x = PierBack + 0.4f, col = 0; x < 19.1f; x += 2.4f, col++)
            for (float z = QuayFront + 0.4f, row = 0; z < QuayRear - 2.4f; z += 2.4f, row++)
                if ((col + row) % 2 == 0) paving.Span(new Vector3(x, Top - 0.02f, z), new Vector3(x + 2.3f, Top + 0.02f, z + 2.3f), P.Shade(P.Paving, 0.93f));
        p.Span(new Vector3(PierBack, Top - 0.1f, QuayFront - 0.05f), new Vector3(QuayBack, Top + 0.1f, QuayFront + 0.45f), P.StoneDark);
        for (int row = 0; row < 2; row++)
            for (float x = PierBack + (row == 0 ? 0f : 0.9f); x < QuayBack - 0.2f; x += 1.8f)
            {
                float x1 = MathF.Min(x + 1.72f, QuayBack);
                var shade = ((int)(x * 1.7f) + row) % 3 == 0 ? P.StoneDark : P.Stone;
                p.Span(new Vector3(x, -0.5f + row * 1.05f, QuayFront - 0.08f), new Vector3(x1, 0.48f + row * 1.05f, QuayFront + 0.1f), shade);
            }
        // Grass and a sandy bank behind the houses.
        p.Span(new Vector3(20.6f, Top - 0.02f, QuayFront + 0.5f), new Vector3(QuayBack, Top + 0.06f, QuayRear), P.Grass);
        p.Span(new Vector3(PierBack + 1.5f, Top - 0.02f, 19f), new Vector3(20.6f, Top + 0.06f, QuayRear), P.Grass);
        p.Span(new Vector3(QuayBack, -1f, QuayFront + 1f), new Vector3(QuayBack + 3f, 0.35f, QuayRear - 1f), P.Sand);

        Pier(p, nav, gangways);

        foreach (var z in new[] { -17f, -12.3f, 1.4f, 9f, 17f })
        {
            WorldKit.Lamp(p, new Vector3(4f, Top, z));
            WorldKit.Post(nav, new Vector3(4f, Top, z), 0.25f);
        }
        foreach (var (x, z, h, yaw) in new[] { (22.1f, 17f, 5.2f, 200f), (21.6f, -19f, 4.6f, 120f), (23.1f, 6f, 5.6f, 260f), (5.6f, 21.5f, 4.8f, 30f), (15.1f, 21f, 5f, 300f), (9.6f, -20.5f, 4.4f, 160f) })
        {
            WorldKit.Palm(p, new Vector3(x, Top, z), h, yaw, 16f, (int)(x * 13 + z * 7));
            WorldKit.Post(nav, new Vector3(x, Top, z), 0.35f);
        }

        // Cargo waiting on the quay.
        Stack(p, nav, new Vector3(4.9f, Top, 14.5f), 3);
        WorldKit.Barrel(p, new Vector3(6f, Top, 13.6f));
        WorldKit.Post(nav, new Vector3(6f, Top, 13.6f), 0.4f);
        Stack(p, nav, new Vector3(4.9f, Top, -19.5f), 2);
        WorldKit.Barrel(p, new Vector3(6.1f, Top, -20f));
        WorldKit.Barrel(p, new Vector3(6.8f, Top, -19.3f), 0.8f);
        WorldKit.Block(nav, new Vector3(6.4f, Top + 1f, -19.7f), new Vector3(1.6f, 3f, 1.6f));

        // A flag by the harbor mouth, red on white so it reads at a distance.
        var flag = new Vector3(4.5f, Top, -21.6f);
        p.Cylinder(0.08f, 6f, flag + new Vector3(0f, 3f, 0f), P.Cream, 6);
        p.Add(Primitives.Sphere(0.14f, 6), flag + new Vector3(0f, 6.05f, 0f), P.Gold);
        p.Box(new Vector3(0.05f, 1f, 1.6f), flag + new Vector3(0f, 5.4f, 0.85f), P.Red);
        p.Box(new Vector3(0.06f, 0.3f, 0.5f), flag + new Vector3(0f, 5.4f, 0.85f), P.Cream);
        WorldKit.Post(nav, flag, 0.15f);
    }

    static void Pier(Painter p, Transform nav, IReadOnlyList<GangwayFit> gangways)
    {
        // Pilings and bollards keep clear of where the gangways land.
        bool Clear(float z) => gangways.All(g => MathF.Abs(z - g.z) > 1.7f);
        // Planks across the pier in two tones, on two stringers, with pilings standing proud at the edge.
        int i = 0;
        for (float z = -PierEnd; z < PierEnd - 0.01f; z += 0.56f, i++)
        {
            float w = MathF.Min(0.5f, PierEnd - z);
            p.Span(new Vector3(PierEdge, Top - 0.14f, z), new Vector3(PierBack + 0.05f, Top, z + w), i % 3 == 1 ? P.PlankDark : P.Plank);
        }
        p.Span(new Vector3(PierEdge + 0.05f, Top - 0.55f, -PierEnd), new Vector3(PierEdge + 0.35f, Top - 0.14f, PierEnd), P.WoodDark);
        p.Span(new Vector3(PierBack - 0.6f, Top - 0.55f, -PierEnd), new Vector3(PierBack - 0.3f, Top - 0.14f, PierEnd), P.WoodDark);
        for (float z = -PierEnd + 0.5f; z <= PierEnd; z += 3f)
        {
            if (!Clear(z)) continue;
            p.Cylinder(0.22f, 3.9f, new Vector3(PierEdge + 0.2f, -1.5f + 1.95f, z), P.Wood, 8);
            p.Cylinder(0.18f, 3.0f, new Vector3(PierBack - 0.45f, -1.5f + 1.2f, z), P.WoodDark, 8);
            WorldKit.Post(nav, new Vector3(PierEdge + 0.2f, Top, z), 0.22f);
        }
        foreach (var z in new[] { -14f, 1.6f, 6.5f, 14f })
        {
            if (!Clear(z)) continue;
            WorldKit.Bollard(p, new Vector3(PierEdge + 0.55f, Top, z));
            WorldKit.Post(nav, new Vector3(PierEdge + 0.55f, Top, z), 0.26f);
        }
    }

    /// <summary>Crates in a little pyramid: <paramref name="count"/> on the ground, one fewer on top.</summary>
    static void Stack(Painter p, Transform nav, Vector3 at, int count)
    {
        for (int i = 0; i < count; i++) WorldKit.Crate(p, at + new Vector3(0f, 0f, (i - (count - 1) * 0.5f) * 0.86f), 0.8f, i * 7f);
        for (int i = 0; i < count - 1; i++) WorldKit.Crate(p, at + new Vector3(0.02f, 0.8f, (i - (count - 2) * 0.5f) * 0.86f), 0.76f, -i * 9f);
        WorldKit.Block(nav, at + new Vector3(0f, 1f, 0f), new Vector3(1f, 3f, count * 0.86f + 0.2f));
    }

    // ---- buildings ---------------------------------------------------------------------------

    static GameObject Tavern(Transform root, Transform nav, Transform solids, out Transform gather)
    {
        const float w = 7f, d = 6f, h = 4.2f;
        var go = new GameObject("Tavern", root);
        go.transform.localPosition = TavernAt;
        var p = new Painter();
        Walls(p, w, d, h, P.WallCream, P.RoofRed, 2.3f);
        float front = -d * 0.5f;
        // The door on the left, a step before it, a gold sign with a mug above.
        p.Box(new Vector3(1.6f, 2.45f, 0.08f), new Vector3(-1.5f, 0.4f + 1.2f, front - 0.04f), P.WoodDark);
        p.Box(new Vector3(1.25f, 2.1f, 0.1f), new Vector3(-1.5f, 0.4f + 1.05f, front - 0.08f), P.Door);
        p.Box(new Vector3(0.12f, 0.12f, 0.06f), new Vector3(-1.1f, 1.4f, front - 0.15f), P.Brass);
        p.Box(new Vector3(1.9f, 0.12f, 0.6f), new Vector3(-1.5f, 0.06f, front - 0.3f), P.StoneDark);
        p.Box(new Vector3(3.2f, 0.8f, 0.12f), new Vector3(0.6f, 3.1f, front - 0.12f), P.Gold);
        p.Box(new Vector3(3.4f, 0.1f, 0.14f), new Vector3(0.6f, 3.55f, front - 0.12f), P.WoodDark);
        p.Box(new Vector3(0.4f, 0.5f, 0.06f), new Vector3(0.6f, 3.05f, front - 0.2f), P.Wood);
        p.Box(new Vector3(0.46f, 0.12f, 0.07f), new Vector3(0.6f, 3.33f, front - 0.21f), P.Cream);
        p.Box(new Vector3(0.1f, 0.26f, 0.06f), new Vector3(0.88f, 3.05f, front - 0.2f), P.Wood);
        Window(p, new Vector3(1.8f, 1.6f, front), 0f);
        foreach (var x in new[] { -2.3f, 2.3f }) Window(p, new Vector3(x, 3.3f, front), 0f);
        foreach (var s in new[] { -1f, 1f })
            foreach (var z in new[] { -1.3f, 1.3f })
                Window(p, new Vector3(s * w * 0.5f, 1.9f, z), s * 90f);
        foreach (var x in new[] { -2.45f, -0.55f })
            p.Box(new Vector3(0.18f, 0.28f, 0.18f), new Vector3(x, 2.25f, front - 0.12f), P.Lamp);
        // Chimney, and a bench and barrels at the right of the door.
        p.Box(new Vector3(0.8f, 2f, 0.8f), new Vector3(2.2f, 0.4f + h + 1.4f, 1.3f), P.StoneDark);
        p.Box(new Vector3(1f, 0.2f, 1f), new Vector3(2.2f, 0.4f + h + 2.45f, 1.3f), P.Stone);
        p.Box(new Vector3(1.6f, 0.1f, 0.45f), new Vector3(1.3f, 0.48f, front - 0.4f), P.Wood);
        foreach (var x in new[] { 0.65f, 1.95f }) p.Box(new Vector3(0.12f, 0.44f, 0.36f), new Vector3(x, 0.22f, front - 0.4f), P.WoodDark);
        WorldKit.Barrel(p, new Vector3(2.85f, 0f, front - 0.55f));
        WorldKit.Barrel(p, new Vector3(w * 0.5f + 0.6f, 0f, -1.6f));
        WorldKit.Barrel(p, new Vector3(w * 0.5f + 0.6f, 0f, -0.6f), 0.8f);
        WorldKit.Crate(p, new Vector3(w * 0.5f + 0.6f, 0f, 0.6f), 0.8f, 12f);
        p.Emit("Tavern Model", go.transform);

        WorldKit.Block(nav, TavernAt + new Vector3(0f, 1f, 0f), new Vector3(w + 0.3f, 3f, d + 0.3f));
        WorldKit.Block(nav, TavernAt + new Vector3(1.9f, 1f, front - 0.5f), new Vector3(2.6f, 3f, 0.9f));
        WorldKit.Block(nav, TavernAt + new Vector3(w * 0.5f + 0.6f, 1f, -0.5f), new Vector3(1f, 3f, 3.2f));
        WorldKit.Solid("Tavern", solids, TavernAt + new Vector3(0f, h * 0.5f + 0.2f, 0f), new Vector3(w, h + 0.4f, d));
        gather = WorldKit.Point("Tavern Gather Point", go.transform, new Vector3(-1.5f, 0f, front - 2f), 180f);
        return go;
    }

    static GameObject Hut(int index, Transform parent, Transform nav, Transform solids, out Transform sign)
    {
        const float w = 3.4f, d = 3.2f, h = 2.5f, roof = 1.7f;
        var at = HutsAt[index];
        var (wall, roofColor) = HutLooks[index];
        var go = new GameObject($"Hut {index + 1}", parent);
        // Doors toward the pier.
        go.transform.SetLocalPositionAndRotation(at, Rotation.Euler(0f, 90f, 0f));
        var p = new Painter();
        Walls(p, w, d, h, wall, roofColor, roof);
        float front = -d * 0.5f;
        p.Box(new Vector3(1.15f, 1.95f, 0.08f), new Vector3(-0.6f, 0.3f + 0.95f, front - 0.04f), P.WoodDark);
        p.Box(new Vector3(0.9f, 1.75f, 0.1f), new Vector3(-0.6f, 0.3f + 0.88f, front - 0.08f), P.Door);
        Window(p, new Vector3(0.9f, 1.55f, front), 0f);
        // A flower box under the window.
        p.Box(new Vector3(0.9f, 0.22f, 0.24f), new Vector3(0.9f, 1.0f, front - 0.14f), P.Wood);
        foreach (var x in new[] { 0.65f, 0.9f, 1.15f })
            p.Add(Primitives.Sphere(0.1f, 6), new Vector3(x, 1.16f, front - 0.16f), index == 1 ? P.Red : P.Gold);
        Window(p, new Vector3(w * 0.5f, 1.55f, 0.3f), 90f);
        Window(p, new Vector3(-w * 0.5f, 1.55f, 0.3f), -90f);
        p.Emit("Hut Model", go.transform);

        var footprint = new Vector3(d + 0.5f, 3f, w + 0.5f);
        WorldKit.Block(nav, at + new Vector3(0f, 1f, 0f), footprint);
        WorldKit.Solid($"Hut {index + 1}", solids, at + new Vector3(0f, h * 0.5f + 0.15f, 0f), new Vector3(d, h + 0.3f, w));
        sign = WorldKit.Point("Sign Point", go.transform, new Vector3(0f, 0.3f + h + roof + 1.3f, 0f));
        return go;
    }

    /// <summary>A house on a stone plinth: walls, corner posts, a beam at the upper floor and a gable roof along x.</summary>
    static void Walls(Painter p, float w, float d, float h, Color wall, Color roof, float roofHeight)
    {
        float plinth = h > 3f ? 0.4f : 0.3f;
        p.Box(new Vector3(w + 0.24f, plinth, d + 0.24f), new Vector3(0f, plinth * 0.5f, 0f), P.StoneDark);
        p.Box(new Vector3(w, h, d), new Vector3(0f, plinth + h * 0.5f, 0f), wall);
        foreach (var x in new[] { -1f, 1f })
            foreach (var z in new[] { -1f, 1f })
                p.Box(new Vector3(0.26f, h, 0.26f), new Vector3(x * w * 0.5f, plinth + h * 0.5f, z * d * 0.5f), P.WoodDark);
        if (h > 3f)
        {
            p.Box(new Vector3(w + 0.06f, 0.2f, 0.12f), new Vector3(0f, plinth + 2.45f, -d * 0.5f - 0.02f), P.WoodDark);
            p.Box(new Vector3(w + 0.06f, 0.2f, 0.12f), new Vector3(0f, plinth + 2.45f, d * 0.5f + 0.02f), P.WoodDark);
        }
        p.Box(new Vector3(w + 0.1f, 0.16f, d + 0.1f), new Vector3(0f, plinth + h - 0.05f, 0f), P.WoodDark);
        // The roof overhangs all round; a darker ridge caps it.
        p.Add(WorldKit.Roof, new Vector3(0f, plinth + h + 0.02f, 0f), roof, Rotation.Euler(0f, 90f, 0f), new Vector3(d + 0.9f, roofHeight, w + 0.7f));
        p.Box(new Vector3(w + 0.8f, 0.16f, 0.24f), new Vector3(0f, plinth + h + roofHeight - 0.02f, 0f), P.Shade(roof, 0.72f));
    }

    /// <summary>A framed window on a wall whose outside faces -z turned by <paramref name="yaw"/>.</summary>
    static void Window(Painter p, Vector3 at, float yaw)
    {
        var q = p.At(at, yaw);
        q.Box(new Vector3(1.05f, 1.0f, 0.08f), new Vector3(0f, 0f, -0.04f), P.Cream);
        q.Box(new Vector3(0.8f, 0.76f, 0.1f), new Vector3(0f, 0f, -0.07f), P.Window);
        q.Box(new Vector3(0.06f, 0.76f, 0.12f), new Vector3(0f, 0f, -0.08f), P.Cream);
        q.Box(new Vector3(1.15f, 0.1f, 0.2f), new Vector3(0f, -0.52f, -0.1f), P.WoodDark);
    }

    static GameObject Stall(Transform root, Transform nav, Transform solids, out Transform area)
    {
        const float w = 3.2f, d = 1.6f;
        var go = new GameObject("Trade Stand", root);
        // The counter faces the pier.
        go.transform.SetLocalPositionAndRotation(StallAt, Rotation.Euler(0f, 90f, 0f));
        var p = new Painter();
        float front = -d * 0.5f;
        p.Box(new Vector3(w, 1.0f, 0.7f), new Vector3(0f, 0.5f, front + 0.35f), P.Plank);
        p.Box(new Vector3(w + 0.02f, 0.24f, 0.72f), new Vector3(0f, 0.72f, front + 0.35f), P.RoofTeal);
        p.Box(new Vector3(w + 0.14f, 0.08f, 0.86f), new Vector3(0f, 1.04f, front + 0.35f), P.Wood);
        foreach (var x in new[] { -1f, 1f })
        {
            p.Cylinder(0.07f, 2.5f, new Vector3(x * w * 0.5f, 1.25f, front + 0.05f), P.WoodDark, 6);
            p.Cylinder(0.07f, 2.9f, new Vector3(x * w * 0.5f, 1.45f, d * 0.5f), P.WoodDark, 6);
        }
        // A striped awning sloping toward the customer.
        const int stripes = 6;
        var tilt = Rotation.Euler(-14f, 0f, 0f);
        for (int i = 0; i < stripes; i++)
        {
            float x = (i + 0.5f - stripes * 0.5f) * (w + 0.4f) / stripes;
            p.Box(new Vector3((w + 0.4f) / stripes + 0.005f, 0.07f, d + 1.1f), new Vector3(x, 2.68f, -0.1f), i % 2 == 0 ? P.Red : P.Cream, tilt);
        }
        for (int i = 0; i < stripes; i++)
        {
            float x = (i + 0.5f - stripes * 0.5f) * (w + 0.4f) / stripes;
            p.Box(new Vector3((w + 0.4f) / stripes * 0.9f, 0.24f, 0.05f), new Vector3(x, 2.42f, -d * 0.5f - 0.62f), i % 2 == 0 ? P.Red : P.Cream);
        }
        // Wares: coins and a chest of gold for doubloons, bundled goods for trade.
        for (int i = 0; i < 3; i++)
            p.Cylinder(0.16f, 0.06f, new Vector3(-1.1f + i * 0.12f, 1.11f + i * 0.06f, front + 0.3f + i * 0.03f), P.Gold, 8);
        p.Box(new Vector3(0.6f, 0.36f, 0.4f), new Vector3(-0.3f, 1.26f, front + 0.4f), P.Wood);
        p.Box(new Vector3(0.62f, 0.08f, 0.42f), new Vector3(-0.3f, 1.3f, front + 0.4f), P.Gold);
        p.Box(new Vector3(0.5f, 0.3f, 0.4f), new Vector3(0.6f, 1.23f, front + 0.4f), P.Cream);
        p.Box(new Vector3(0.4f, 0.26f, 0.36f), new Vector3(1.15f, 1.21f, front + 0.38f), P.WallBlue);
        WorldKit.Crate(p, new Vector3(-0.9f, 0f, 0.35f), 0.7f, 8f);
        WorldKit.Crate(p, new Vector3(0.1f, 0f, 0.4f), 0.7f, -5f);
        WorldKit.Barrel(p, new Vector3(1.05f, 0f, 0.35f), 0.8f);
        // A big coin above it all says what is traded here.
        p.Cylinder(0.42f, 0.1f, new Vector3(0f, 3.45f, -0.35f), P.Gold, 12, Rotation.Euler(90f, 0f, 0f));
        p.Cylinder(0.28f, 0.12f, new Vector3(0f, 3.45f, -0.35f), P.Shade(P.Gold, 0.85f), 12, Rotation.Euler(90f, 0f, 0f));
        p.Box(new Vector3(0.06f, 0.5f, 0.06f), new Vector3(0f, 3.0f, -0.3f), P.WoodDark);
        p.Emit("Trade Stand Model", go.transform);

        WorldKit.Block(nav, StallAt + new Vector3(0.1f, 1f, 0f), new Vector3(w + 0.3f, 3f, d + 0.3f), 90f);
        WorldKit.Solid("Trade Stand", solids, StallAt + new Vector3(0f, 0.55f, 0f), new Vector3(d, 1.1f, w));
        area = WorldKit.Point("Trade Stand Area", go.transform, new Vector3(0f, 0f, front - 1.4f));
        return go;
    }

    // ---- gangways ----------------------------------------------------------------------------

    /// <summary>
    /// A plank bridge from inside the ship's rail gap to the pier; to a taller ship it climbs as a
    /// ramp from the quay to a landing level with the deck. Its deck, ramp, rails and supports are
    /// separate renderers, each with its own collider, so they can fade.
    /// </summary>
    static GameObject Gangway(ShipType ship, GangwayFit fit, Transform parent)
    {
        const float half = GangwayHalfWidth, inboard = -0.35f, plank = 0.05f;
        float deck = fit.deckHeight + plank, rise = fit.deckHeight - Top;
        bool ramp = rise > 0.05f;
        // The landing reaches past the pier's edge; a flat bridge runs further onto the pier.
        float landing = ramp ? PierEdge + 0.5f : PierEdge + 1.2f;
        float run = ramp ? rise / MathF.Tan(GangwaySlope * Mathf.Deg2Rad) : 0f;
        float foot = landing + run, slope = MathF.Atan2(rise, MathF.Max(run, 1e-3f));

        var go = new GameObject($"{ship} Gangway", parent);
        go.transform.localPosition = new Vector3(0f, 0f, fit.z);

        // Walkable from a stride inside the rail, where the ship's deck lies, to well onto the pier.
        WorldKit.Walkable("Walkway", go.transform, -0.9f, ramp ? landing + 0.1f : landing + 0.4f, -half + 0.1f, half - 0.1f, deck, 0.3f);
        if (ramp)
        {
            // It runs on past the foot into the quay; past the top it would stand proud of the landing.
            var slab = new GameObject("Ramp Walkway", go.transform);
            var tilt = Rotation.Euler(0f, 0f, -slope * Mathf.Rad2Deg);
            float length = MathF.Sqrt(run * run + rise * rise) + 0.45f;
            slab.transform.SetLocalPositionAndRotation(new Vector3((landing + foot) * 0.5f, (deck + Top + plank) * 0.5f, 0f)
                + Vector3.Transform(new Vector3(0.2f, -0.15f, 0f), tilt), tilt);
            slab.AddComponent<NavWalkable>().size = new Vector3(length, 0.3f, (half - 0.1f) * 2f);
        }

        var boards = new Painter();
        Planks(boards, inboard, landing, deck, half);
        Part("Deck", go.transform, boards, new Vector3((inboard + landing) * 0.5f, deck - 0.14f, 0f), new Vector3(landing - inboard, 0.28f, half * 2f));

        if (ramp)
        {
            // Built lying flat along its own x, then tipped down to the quay.
            float length = MathF.Sqrt(run * run + rise * rise);
            var r = new Painter();
            Planks(r, -length * 0.5f, length * 0.5f, 0f, half);
            for (float x = -length * 0.5f + 0.3f; x < length * 0.5f - 0.2f; x += 0.55f)
                r.Box(new Vector3(0.07f, 0.05f, half * 1.7f), new Vector3(x, 0.025f, 0f), P.WoodDark);
            var part = Part("Ramp", go.transform, r, new Vector3(0f, -0.14f, 0f), new Vector3(length, 0.28f, half * 2f));
            part.transform.SetLocalPositionAndRotation(new Vector3((landing + foot) * 0.5f, (deck + Top + plank) * 0.5f, 0f), Rotation.Euler(0f, 0f, -slope * Mathf.Rad2Deg));

            // Legs from the pier up under the landing and the ramp's middle.
            var legs = new Painter();
            foreach (var z in new[] { -half + 0.15f, half - 0.15f })
            {
                legs.Span(new Vector3(landing - 0.3f, Top, z - 0.1f), new Vector3(landing - 0.1f, deck - 0.1f, z + 0.1f), P.WoodDark);
                float mx = landing + run * 0.5f, my = Top + rise * 0.5f;
                if (rise > 1f) legs.Span(new Vector3(mx - 0.1f, Top, z - 0.1f), new Vector3(mx + 0.1f, my - 0.05f, z + 0.1f), P.WoodDark);
            }
            Part("Supports", go.transform, legs, new Vector3(landing - 0.2f, (Top + deck) * 0.5f, 0f), new Vector3(0.3f, deck - Top, half * 2f));
        }

        foreach (var (name, z) in new[] { ("Rail Aft", -half), ("Rail Fore", half) })
        {
            var rail = new Painter();
            // Posts at the rail gap, at the landing's end and down the ramp; ropes between them.
            var posts = new List<Vector3> { new(inboard + 0.12f, deck, z), new(landing - 0.1f, deck, z) };
            if (ramp)
            {
                int steps = Math.Max(1, (int)MathF.Round(run / 1.6f));
                for (int i = 1; i <= steps; i++)
                {
                    float t = i / (float)steps, x = landing + run * t - (i == steps ? 0.15f : 0f);
                    posts.Add(new Vector3(x, deck - rise * (x - landing) / run, z));
                }
            }
            foreach (var at in posts)
            {
                rail.Cylinder(0.06f, 1.05f, at + new Vector3(0f, 0.5f, 0f), P.WoodDark, 6);
                rail.Add(Primitives.Sphere(0.08f, 6), at + new Vector3(0f, 1.05f, 0f), P.Brass);
            }
            for (int i = 0; i + 1 < posts.Count; i++)
                foreach (var (h, thick) in new[] { (0.9f, 0.06f), (0.5f, 0.05f) })
                {
                    Vector3 a = posts[i] + new Vector3(0f, h, 0f), b = posts[i + 1] + new Vector3(0f, h, 0f);
                    var d = b - a;
                    rail.Box(new Vector3(d.Length(), thick, thick), (a + b) * 0.5f, P.Rope, Rotation.Euler(0f, 0f, MathF.Atan2(d.Y, d.X) * Mathf.Rad2Deg));
                }
            float x1 = posts[^1].X;
            Part(name, go.transform, rail, new Vector3((inboard + x1) * 0.5f, (deck + posts[^1].Y) * 0.5f + 0.55f, z),
                new Vector3(x1 - inboard, deck - posts[^1].Y + 1.1f, 0.14f));
        }
        return go;
    }

    /// <summary>Boards across a walkway from x0 to x1, their tops at <paramref name="top"/>, on two stringers.</summary>
    static void Planks(Painter p, float x0, float x1, float top, float half)
    {
        int n = Math.Max(2, (int)MathF.Round((x1 - x0) / 0.46f));
        float step = (x1 - x0) / n;
        for (int i = 0; i < n; i++)
            p.Span(new Vector3(x0 + i * step + 0.02f, top - 0.1f, -half), new Vector3(x0 + (i + 1) * step - 0.02f, top, half), i % 2 == 0 ? P.Plank : P.Shade(P.Plank, 0.92f));
        foreach (var z in new[] { -half + 0.12f, half - 0.12f })
            p.Span(new Vector3(x0, top - 0.28f, z - 0.09f), new Vector3(x1, top - 0.1f, z + 0.09f), P.WoodDark);
    }

    /// <summary>One fading part: its renderer and its collider on the same object.</summary>
    static GameObject Part(string name, Transform gangway, Painter painter, Vector3 colliderCenter, Vector3 colliderSize)
    {
        var holder = painter.Emit(name, gangway, WorldKit.Gangway);
        holder.layer = Layers.Scenery;
        var box = holder.AddComponent<BoxCollider>();
        box.center = colliderCenter;
        box.size = colliderSize;
        return holder;
    }
}
