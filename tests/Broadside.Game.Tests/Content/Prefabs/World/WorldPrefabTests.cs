/*
 * Checks the island and harbor prefabs in two stages. Some tests read a prefab as built, still
 * inactive, for its parts, layers, encounter volume and triangle budget. The others wake it and
 * ask the navigation mesh and physics where the captain can stand, swim and walk. Those have to go
 * through Wake before any query, and must bake again after a walkable box is switched on or off.
 * OnMesh and PathStatus then judge single points and routes.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Content.Prefabs.World;

public class WorldPrefabTests
{
    /// <summary>
    /// Raycasts take one bit per layer, not a layer number, so the number is shifted into place:
    /// layer 3 would give 8.
    /// </summary>
    const int IslandMask = 1 << Layers.IslandLand;
    /// <summary>How far below himself the captain looks for ground.</summary>
    const float SwimLimit = 3f;

    static HeadlessHost Empty() => HeadlessHost.Start([new SceneDefinition("World", _ => { })]);

    static Transform Anchor() => new GameObject("World Anchor").transform;

    /// <summary>Switches a built prefab on, bakes the given surfaces and lets physics see its colliders.</summary>
    static void Wake(HeadlessHost host, GameObject root, params NavSurface[] surfaces)
    {
        // The order matters: the prefab is built inactive, so it must be on before its surfaces
        // are baked, and the sync comes last so that the rays cast by the tests meet the colliders
        // where they now stand.
        root.SetActive(true);
        NavSurface.BuildAll(surfaces);
        host.StepFrames(1);
        Physics.SyncTransforms();
    }

    /// <summary>
    /// SamplePosition returns the nearest mesh point within 0.6, which may lie off to one side. The
    /// tighter limits reject that: a spot 0.4 beyond the quay's edge gets a hit but still fails.
    /// </summary>
    static bool OnMesh(Vector3 p) =>
        NavMesh.SamplePosition(p, out var hit, 0.6f, NavMesh.AllAreas)
        && new Vector2(hit.position.X - p.X, hit.position.Z - p.Z).Length() < 0.25f
        && MathF.Abs(hit.position.Y - p.Y) < 0.25f;

    static void Walkable(GameObject gangway, bool on)
    {
        // This only flags the boxes; a mesh already baked keeps its shape until the next bake.
        foreach (var w in gangway.GetComponentsInChildren<NavWalkable>(true)) w.enabled = on;
    }

    static NavMeshPathStatus PathStatus(Vector3 from, Vector3 to)
    {
        var path = new NavMeshPath();
        // A start with no path at all fails the test here instead of being returned as a status,
        // so a caller that expects an incomplete path cannot pass merely because its start is off
        // the mesh.
        Assert.True(NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path), $"no path starts at {from}");
        if (path.status == NavMeshPathStatus.PathComplete)
            Assert.True(Vector3.Distance(path.GetCorner(path.cornerCount - 1), to) < 0.5f);
        return path.status;
    }

    /// <summary>An encounter volume: a kinematic trigger reaching back to <paramref name="reachesBackTo"/> and across the ship's lane.</summary>
    static BoxCollider AssertVolume(GameObject? volume, float reachesBackTo, float laneMin, float laneMax)
    {
        Assert.NotNull(volume);
        Assert.Equal(Layers.Encounters, volume!.layer);
        Assert.True(volume.GetComponent<Rigidbody>()!.isKinematic);
        var box = volume.GetComponent<BoxCollider>()!;
        Assert.True(box.isTrigger);
        // The box's near end may miss the wanted Z by up to 1: for -25, anything from -26 to -24
        // passes. Centre and size are read in the volume's own frame.
        Assert.InRange(box.center.Z - box.size.Z * 0.5f, reachesBackTo - 1f, reachesBackTo + 1f);
        Assert.True(box.center.X - box.size.X * 0.5f <= laneMin && box.center.X + box.size.X * 0.5f >= laneMax);
        return box;
    }

    // ---- islands ---------------------------------------------------------------------------

    [Theory]
    [InlineData(0, true, false)]
    [InlineData(1, false, true)]
    [InlineData(2, true, true)]
    public void An_island_layout_is_complete_inactive_and_within_budget(int layout, bool left, bool right)
    {
        using var host = Empty();
        var root = IslandPrefabs.Build(layout, Anchor());
        var il = root.GetComponent<IslandLayout>()!;

        Assert.False(root.activeSelf);
        Assert.Equal((left, right), (il.hasLandLeft, il.hasLandRight));
        Assert.Same(il.surface, root.GetComponent<NavSurface>());
        Assert.InRange(il.treasureCrossPoints.Length, 2, 4);
        Assert.InRange(il.banditPostPoints.Length, 2, 5);
        Assert.All(il.banditPostPoints, p => Assert.NotNull(p.Find("Stool")?.gameObject.GetComponent<MeshRenderer>()?.mesh));
        Assert.NotEmpty(il.landSurfaces);
        Assert.All(il.landSurfaces, w => Assert.NotNull(w.mesh));

        // The plunder voyage tells the sides from where the island-layer mesh colliders stand.
        Assert.All(il.landColliders, c => Assert.Equal(Layers.IslandLand, c.gameObject.layer));
        // Reduces the colliders to the set of sides they stand on, true meaning left (negative X).
        // Layout 0 must give only true, layout 1 only false, and layout 2 both.
        var sides = il.landColliders.Select(c => root.transform.InverseTransformPoint(c.transform.position).X < 0f).ToHashSet();
        Assert.Equal((left, right), (sides.Contains(true), sides.Contains(false)));

        Assert.All(il.swimSurfaces, s =>
        {
            var w = s.GetComponent<NavWalkable>()!;
            var p = s.transform.localPosition;
            // The top of each swim box lies exactly on the water at height 0, so a box 0.2 thick
            // has its middle at -0.1.
            Assert.Equal(0f, p.Y + w.size.Y * 0.5f, 3);
            // The absolute value lets one check serve both sides: the edge nearest the ship's lane
            // stands at SwimInner either way.
            Assert.Equal(IslandLayout.SwimInner, MathF.Abs(p.X) - w.size.X * 0.5f, 3);
        });
        Assert.All(il.seaDivePoints, d => Assert.InRange(MathF.Abs(d.localPosition.X), 4f, 6f));
        // Dive points are wanted on both sides in every layout, even where land lies on one side
        // only.
        Assert.Contains(il.seaDivePoints, d => d.localPosition.X < 0f);
        Assert.Contains(il.seaDivePoints, d => d.localPosition.X > 0f);

        // Ahead of the land along the lane, so the ship stops with it alongside.
        var volume = AssertVolume(il.plunderVolume, IslandLayout.VolumeFront - 4f, -5f, 5f);
        Assert.All(il.lands, l => Assert.True(l.transform.localPosition.Z > volume.center.Z + volume.size.Z * 0.5f));

        Assert.InRange(WorldGeometry.TriangleCount(root), 1000, 12000);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void The_captain_can_swim_from_beside_the_ship_to_every_cross_and_post(int layout)
    {
        using var host = Empty();
        var root = IslandPrefabs.Build(layout, Anchor());
        var il = root.GetComponent<IslandLayout>()!;
        Wake(host, root, il.surface!);

        foreach (var target in il.treasureCrossPoints.Concat(il.banditPostPoints))
        {
            var p = target.position;
            Assert.True(OnMesh(p), $"{target.gameObject.name} at {p} is off the navigation mesh");
            Assert.True(p.Y > 0.3f, $"{target.gameObject.name} is not up on land");
            // The ray runs from 5 above the target to 5 below and must meet island land at about
            // the target's height, so the collider agrees with the navigation mesh.
            Assert.True(Physics.Raycast(p + new Vector3(0f, 5f, 0f), -Vector3.UnitY, out var hit, 10f, IslandMask));
            Assert.Equal(p.Y, hit.point.Y, 1);
            // The swim starts from the first dive point on the target's own side; with none there,
            // First throws and the test fails.
            var dive = il.seaDivePoints.First(d => MathF.Sign(d.position.X) == MathF.Sign(p.X));
            Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(dive.position, p));
        }
        foreach (var dive in il.seaDivePoints)
        {
            Assert.True(OnMesh(dive.position), $"{dive.gameObject.name} is not on the swim surface");
            // No island land may lie under a dive point, or a ray looking for ground there would
            // find some where the captain should be swimming.
            Assert.False(Physics.Raycast(dive.position + new Vector3(0f, 5f, 0f), -Vector3.UnitY, 10f, IslandMask));
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Wherever_the_captain_stands_on_land_his_ray_finds_it(int layout)
    {
        using var host = Empty();
        var root = IslandPrefabs.Build(layout, Anchor());
        var il = root.GetComponent<IslandLayout>()!;
        Wake(host, root, il.surface!);

        int land = 0;
        // The grid is 92 by 52 points. Sampling at height 0.6 with a reach of 0.7 finds mesh
        // between about -0.1 and 1.3, which takes in the swim floor at 0 as well as the land.
        for (float x = -32f; x <= 32f; x += 0.7f)
            for (float z = -18f; z <= 18f; z += 0.7f)
            {
                // Any point of the mesh near the grid will do: it is somewhere the captain can stand.
                if (!NavMesh.SamplePosition(new Vector3(x, 0.6f, z), out var hit, 0.7f, NavMesh.AllAreas)) continue;
                // Cast from the standing point itself and only SwimLimit long, so land whose
                // collider is missing or lies too deep below the mesh gives no ground.
                bool ground = Physics.Raycast(hit.position, -Vector3.UnitY, SwimLimit, IslandMask);
                // Above the waterline is land; the swim floor lies exactly on the water.
                if (hit.position.Y > 0.02f)
                {
                    land++;
                    Assert.True(ground, $"standing at {hit.position} he thinks he swims");
                }
            }
        // Without a minimum count, an empty or mostly missing mesh would skip every sample and
        // pass.
        Assert.True(land > 300, $"only {land} land samples");
    }

    // ---- harbor ----------------------------------------------------------------------------

    [Fact]
    public void The_harbor_layout_is_complete_inactive_and_within_budget()
    {
        using var host = Empty();
        var root = HarborPrefab.Build(Anchor());
        var h = root.GetComponent<HarborLayout>()!;

        Assert.False(root.activeSelf);
        Assert.Equal(Vector3.Zero, h.shipAnchorPoint!.localPosition);
        Assert.NotNull(h.walkingSurfaceParent!.GetComponent<NavSurface>());
        Assert.Empty(h.walkingSurfaceParent.GetComponentsInChildren<MeshRenderer>(true));
        Assert.NotNull(h.tavern);
        Assert.NotNull(h.tradeStand);
        Assert.True(h.tavernGatherPoint!.IsChildOf(h.tavern!.transform));
        Assert.True(h.tradeStandArea!.IsChildOf(h.tradeStand!.transform));
        Assert.NotNull(h.upgradeBoardPoint);
        Assert.NotNull(h.shipPurchaseBoardPoint);
        // Huts and sign points are paired by index, so the lengths must match before the loop
        // below reads both.
        Assert.Equal(h.huts.Length, h.hutSignPoints.Length);
        Assert.InRange(h.huts.Length, 2, 6);
        for (int i = 0; i < h.huts.Length; i++)
        {
            float roof = h.huts[i].GetComponentsInChildren<MeshRenderer>(true).Max(r => r.bounds.max.Y);
            // Each sign floats between 0.5 and 3 above the highest drawn point of its own hut.
            Assert.InRange(h.hutSignPoints[i].position.Y - roof, 0.5f, 3f);
        }

        Assert.Equal(4, h.gangways.Length);
        // The index doubles as the ShipType value, so the enum, the gangways array and
        // HarborPrefab.ShipGangways must keep the same order.
        for (int i = 0; i < 4; i++)
        {
            var g = h.gangways[i];
            Assert.Same(g, h.GangwayFor((ShipType)i));
            Assert.True(g.transform.IsChildOf(h.gangwaySurface!.transform));
            // Parts fade one by one: each renderer shares its object with a collider.
            var parts = g.GetComponentsInChildren<MeshRenderer>(true);
            Assert.True(parts.Length >= 3);
            Assert.All(parts, r => Assert.NotNull(r.GetComponent<Collider>()));
            // At the ship's rail gap, reaching in over its deck and out over the pier.
            Assert.Equal(HarborPrefab.ShipGangways[i].z, g.transform.localPosition.Z, 3);
            // Turns each part's half size into world axes. Abs drops the signs a rotation brings
            // in: a half size of (1, 0.1, 2) turned a quarter about Y becomes (2, 0.1, 1). This is
            // exact for quarter turns.
            var reach = g.GetComponentsInChildren<NavWalkable>(true).Select(w => new Bounds(w.transform.position, Vector3.Zero)
            {
                extents = Vector3.Abs(Vector3.TransformNormal(w.size * 0.5f, w.transform.localToWorldMatrix)),
            }).ToList();
            // The two ends may belong to different parts: what counts is that together they reach
            // from over the deck, at negative X, to beyond the quay's edge.
            Assert.True(reach.Min(b => b.min.X) < -0.5f && reach.Max(b => b.max.X) > HarborLayout.QuayEdge + 0.5f);
        }

        // Over the water beside the pier, where even a sloop's hull reaches.
        var volume = AssertVolume(h.harborVolume, -25f, -6f, -1f);
        // The volume must cover X from -6 to -1, yet may not extend past 0, so its right edge lies
        // between -1 and 0.
        Assert.True(volume.center.X + volume.size.X * 0.5f <= 0f);
        Assert.InRange(WorldGeometry.TriangleCount(root), 3000, 15000);
    }

    [Theory]
    [InlineData(ShipType.Sloop, 3f, 16f)]
    [InlineData(ShipType.Schooner, 3.5f, 20f)]
    [InlineData(ShipType.Brigantine, 4f, 24f)]
    [InlineData(ShipType.Galleon, 5f, 30f)]
    public void Only_the_ships_gangway_joins_its_deck_to_the_tavern_and_the_trade_stand(ShipType ship, float half, float length)
    {
        using var host = Empty();
        var root = HarborPrefab.Build(Anchor());
        var h = root.GetComponent<HarborLayout>()!;
        // As the harbor does while docked: only the ship's own gangway is walkable.
        foreach (var g in h.gangways) Walkable(g, g == h.GangwayFor(ship));
        // The docked ship's upper deck: its starboard side on the anchor, walkable up to the rail's inner face.
        var deck = new GameObject("Deck").AddComponent<NavSurface>();
        // The deck is one flat box at the height the harbor holds for this ship type, so the test
        // needs no ship prefab.
        float deckY = HarborPrefab.ShipGangways[(int)ship].deckHeight;
        // For a sloop, half 3 and length 16 give a deck from x = -5.8 to -0.2 and z = -8 to 8. A
        // gangway reaching in past -0.5 therefore overlaps it.
        WorldKit.Walkable("Upper Deck", deck.transform, -2f * half + 0.2f, -0.2f, -length * 0.5f, length * 0.5f, deckY, 0.15f);
        var surfaces = new[] { h.walkingSurfaceParent!.GetComponent<NavSurface>()!, h.gangwaySurface!, deck };
        Wake(host, root, surfaces);

        var onDeck = new Vector3(-half, deckY, 0f);
        var pier = new Vector3(2f, HarborLayout.QuayHeight, -16f);
        foreach (var spot in new[] { h.tavernGatherPoint!, h.tradeStandArea!, h.upgradeBoardPoint!, h.shipPurchaseBoardPoint! })
        {
            Assert.True(OnMesh(spot.position), $"{spot.gameObject.name} is off the quay");
            // Each spot is first reached from the pier, so if only the routes from the deck fail
            // below, the fault lies at the gangway rather than on the quay.
            Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(pier, spot.position));
        }
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(onDeck, h.tavernGatherPoint!.position));
        Assert.Equal(NavMeshPathStatus.PathComplete, PathStatus(onDeck, h.tradeStandArea!.position));

        // With the gangway hidden the ship lies apart from the quay.
        Walkable(h.GangwayFor(ship)!, false);
        // The boxes were switched off after the last bake, so the old mesh would still carry the
        // route across; only a new bake removes it.
        NavSurface.BuildAll(surfaces);
        // PathStatus still insists that the deck itself is on the mesh, so this passes only when a
        // path starts there and cannot get across.
        Assert.NotEqual(NavMeshPathStatus.PathComplete, PathStatus(onDeck, h.tavernGatherPoint.position));
    }
}
