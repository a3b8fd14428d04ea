/*
 * Builds ships from ShipPrefabs inside a headless host and checks the result three ways: component
 * values and slot counts, which deck spots can be walked to, and where the rails leave gaps. Each
 * test starts the host before it builds, and Build returns the ship inactive. Only the walking
 * test activates it, because that one bakes a nav mesh and queries it through Reaches. The figures
 * for each ship come from the Ships table, while the other two tests need just the type.
 */
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Physics;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Ship;

namespace Broadside.Game.Tests.Content.Prefabs.Ships;

public class ShipPrefabTests
{
    /// <summary>type, health, crew, cannons a side, ball piles, kitchens, hatch doors, levels, triangle budget.</summary>
    public static readonly TheoryData<ShipType, float, int, int, int, int, int, int, int> Ships = new()
    {
        { ShipType.Sloop, 60f, 2, 1, 1, 0, 0, 1, 8000 },
        { ShipType.Schooner, 120f, 5, 2, 2, 0, 0, 1, 12000 },
        { ShipType.Brigantine, 220f, 10, 3, 2, 1, 1, 2, 16000 },
        { ShipType.Galleon, 400f, 20, 4, 3, 2, 2, 3, 20000 },
    };

    /// <summary>
    /// Filled from the enum, so a new ShipType reaches the two tests that use this list by itself,
    /// while Ships needs a row added by hand.
    /// </summary>
    public static readonly TheoryData<ShipType> Types = new(Enum.GetValues<ShipType>());

    /// <summary>
    /// The scene's build callback does nothing, so a test sees only the ship it builds. The caller
    /// owns the host and must dispose it.
    /// </summary>
    static HeadlessHost Host() => HeadlessHost.Start([new SceneDefinition("Ships", _ => { })]);

    /// <summary>
    /// Bounds are world positions of the ship as Build leaves it, with positive X to starboard and
    /// positive Z towards the bow.
    /// </summary>
    [Theory, MemberData(nameof(Ships))]
    public void A_ship_is_built_asleep_with_its_points_slots_and_looks(ShipType type, float health, int crew, int cannons,
        int ballPiles, int kitchens, int doors, int levels, int triangleBudget)
    {
        using var host = Host();
        var ship = ShipPrefabs.Build(type);
        Assert.False(ship.activeSelf);
        var c = ship.GetComponent<ShipController>()!;
        var layout = ship.GetComponent<ShipLayout>()!;
        Assert.Equal((type, health, crew), (c.shipType, c.health, c.crewCapacity));

        Transform?[] points = [c.boardingPoint, c.playerSpawnPoint, c.harborAnchorPoint, c.crewSpawnPointsParent,
            c.upperVisbilityLimit, c.lowerVisibilityLimit, c.boardingLimit, c.enemyShipApproachPoint];
        // Being children of the ship makes the points travel with it.
        Assert.All(points, p => Assert.True(p != null && p.IsChildOf(ship.transform)));
        float deck = layout.levelHeights[0];
        Assert.True(c.boardingPoint!.position.X > 1f && MathF.Abs(c.boardingPoint.position.Y - deck) < 0.01f);
        Assert.Equal(0f, c.harborAnchorPoint!.position.Y);
        Assert.True(c.harborAnchorPoint.position.X > 2.5f);
        Assert.InRange(c.enemyShipApproachPoint!.position.X, 7f, 11f);
        Assert.Equal(0f, c.enemyShipApproachPoint.position.Y);
        // Each limit lies half a unit under a floor: the top level's here, the lowest level's
        // next. With a single level height the two coincide.
        Assert.Equal(deck - 0.5f, c.upperVisbilityLimit!.position.Y, 3);
        Assert.Equal(layout.levelHeights[^1] - 0.5f, c.lowerVisibilityLimit!.position.Y, 3);
        Assert.True(c.crewSpawnPointsParent!.childCount >= 3);
        // Anywhere on deck counts as aboard (x below the limit less 2); only the gangway beyond is ashore.
        float widest = ship.GetComponentsInChildren<NavWalkable>(true).Max(w => w.transform.position.X + w.size.X * 0.5f);
        Assert.True(widest < c.boardingLimit!.position.X - 2f);

        Assert.Equal((cannons, cannons), (layout.portCannons.Count, layout.starboardCannons.Count));
        // For unit vectors a dot product above 0.99 allows about 8 degrees off straight outboard.
        Assert.All(layout.portCannons, t => Assert.True(t.position.X < 0f && Vector3.Dot(t.forward, -Vector3.UnitX) > 0.99f));
        Assert.All(layout.starboardCannons, t => Assert.True(t.position.X > 0f && Vector3.Dot(t.forward, Vector3.UnitX) > 0.99f));
        Assert.True(layout.portCaptainCannon!.position.X < 0f && layout.starboardCaptainCannon!.position.X > 0f);
        Assert.Equal(ballPiles, layout.ballPiles.Count);
        // Two of the crew have no hammock: a galleon's 20 need 18, a sloop's 2 need none.
        Assert.Equal(crew, 2 + layout.hammocks.Count);
        Assert.Equal(kitchens, layout.kitchens.Count);
        Assert.Equal(doors, layout.doors.Count);
        Assert.All(layout.doors, d => Assert.True(d.leftDoor != null && d.rightDoor != null && d.obstacle != null));
        Assert.Equal(type != ShipType.Sloop, layout.quarters != null);
        Assert.Equal(levels, layout.levels.Count);
        Assert.True(layout.diveSpots.Count == 2 && layout.diveSpots[0].position.X < 0f && layout.diveSpots[1].position.X > 0f);
        Assert.NotNull(layout.helm);
        Assert.True(layout.helm!.position.Z < 0f && layout.crowsNest!.position.Y > deck + 3f && layout.crowsNestRopeBase != null);
        Assert.All(new[] { layout.fishingSpot, layout.cookingSpot, layout.sailArea, layout.cannonballDiscarder }, Assert.NotNull);
        foreach (var kind in Enum.GetValues<ShipLayout.IdleSpotKind>()) Assert.True(layout.IdleSpots(kind).Count >= 2, kind.ToString());
        Assert.All(new[] { layout.hullRepairTargets, layout.deckRepairTargets, layout.mastRepairTargets }, l => Assert.NotEmpty(l));
        // Cannon lists run bow to stern within a level.
        Assert.True(layout.portCannons.Zip(layout.portCannons.Skip(1)).All(p => p.First.position.Y > p.Second.position.Y + 0.5f || p.First.position.Z > p.Second.position.Z));

        var renderers = ship.GetComponentsInChildren<Broadside.Engine.Rendering.MeshRenderer>(true);
        Assert.NotEmpty(layout.sailRenderers);
        Assert.Equal(layout.sailRenderers.Count, layout.sailRenderers.Select(r => r.gameObject).Distinct().Count());
        Assert.Empty(layout.sailRenderers.Intersect(layout.hullRenderers));
        // With no renderer in both lists, the counts must add up to the total, so a renderer added
        // to the prefab has to be registered as sail or hull.
        Assert.Equal(renderers.Length, layout.sailRenderers.Count + layout.hullRenderers.Count);
        Assert.True(renderers.Length < 30, $"{renderers.Length} renderers: the static parts should be merged");
        // The lower bound catches a ship built with hardly any geometry, which a budget alone
        // would pass.
        Assert.InRange(ShipPrefabs.TriangleCount(ship), 1000, triangleBudget);
    }

    /// <summary>
    /// The mesh is baked once, with the doors shut. Opening them must then take effect through the
    /// obstacles alone, as nothing is baked again.
    /// </summary>
    [Theory, MemberData(nameof(Types))]
    public void Every_deck_slot_is_reachable_from_the_spawn_once_the_doors_open(ShipType type)
    {
        using var host = Host();
        var ship = ShipPrefabs.Build(type);
        var layout = ship.GetComponent<ShipLayout>()!;
        var c = ship.GetComponent<ShipController>()!;
        ship.SetActive(true);
        layout.walkableSurface!.BuildNavMesh();

        var spawn = c.playerSpawnPoint!.position;
        // Guards the negative checks below: from a spawn off the mesh no path would be found, and
        // they would pass for the wrong reason.
        Assert.True(NavMesh.SamplePosition(spawn, out var hit, 0.5f, NavMesh.AllAreas));
        Assert.Equal(spawn.Y, hit.position.Y, 2);

        // Shut, the doors keep the captain on the upper deck and out of his cabin.
        var lowest = layout.levels.Count > 1 ? layout.levels[^1].GetComponentsInChildren<Transform>(true).First(t => t.name.StartsWith("Hammock")) : null;
        // Skipped for ships with one level, where lowest is null.
        if (lowest != null) Assert.False(Reaches(spawn, lowest.position));
        if (layout.quarters != null) Assert.False(Reaches(spawn, layout.quarters.interior!.position));

        // Opens the way by switching the obstacles off; the door leaves themselves are not
        // touched.
        foreach (var d in layout.doors) d.obstacle!.SetActive(false);
        layout.quarters?.blocker!.SetActive(false);
        // Every slot that stands on a floor: cannons, dive spots, helm, stations, berths, idle and repair spots.
        var slots = layout.levels.SelectMany((root, level) => root.Find("Slots")!.GetComponentsInChildren<Transform>(true)
            .Where(t => t.childCount == 0 && MathF.Abs(t.position.Y - layout.levelHeights[level]) < 0.01f)).ToList();
        // The slots are picked by parent name, lack of children and height, so a changed prefab
        // could drop some unnoticed. These two checks prove that the helm, dive spots and cannons
        // survived the filter.
        Assert.Contains(layout.helm!, slots);
        Assert.True(layout.diveSpots.Concat(layout.portCannons).Concat(layout.starboardCannons).All(slots.Contains));
        // The two places shown to be cut off above are added by hand, so each must now be
        // reachable.
        if (lowest != null) slots.Add(lowest);
        if (layout.quarters != null) slots.Add(layout.quarters.interior!);
        // Gathers all the misses first, so one failure names every unreachable slot.
        var missed = slots.Where(t => !Reaches(spawn, t.position)).Select(t => $"{t.name} {t.position}").ToList();
        Assert.True(missed.Count == 0, "unreachable: " + string.Join(", ", missed));
    }

    /// <summary>
    /// Probes the rail boxes by arithmetic, so the ship can stay inactive and no nav mesh is
    /// needed.
    /// </summary>
    [Theory, MemberData(nameof(Types))]
    public void Rails_are_solid_except_at_the_gangway_and_the_dive_spots(ShipType type)
    {
        using var host = Host();
        var ship = ShipPrefabs.Build(type);
        var layout = ship.GetComponent<ShipLayout>()!;
        var c = ship.GetComponent<ShipController>()!;
        // If the rails were renamed or moved to another layer this list would be empty: the gap
        // checks would still pass, and only the solid checks at the end would fail.
        var rails = ship.GetComponentsInChildren<BoxCollider>(true).Where(b => b.gameObject.layer == Layers.Scenery && b.gameObject.name == "Rail").ToList();
        bool Solid(Vector3 p) => rails.Any(b =>
        {
            // Working in the box's own frame lets turned rails be tested too. The collider's
            // centre is not read, so the rails must be centred on their transforms.
            var local = b.transform.InverseTransformPoint(p);
            return MathF.Abs(local.X) <= b.size.X * 0.5f && MathF.Abs(local.Y) <= b.size.Y * 0.5f && MathF.Abs(local.Z) <= b.size.Z * 0.5f;
        });
        // Half way up the rail, outboard of a spot that stands the given distance in from it.
        Vector3 Rail(Vector3 spot, float inset) => new(MathF.Sign(spot.X) * (MathF.Abs(spot.X) + inset + 0.1f), layout.levelHeights[0] + 0.45f, spot.Z);

        var gangway = c.boardingPoint!.position;
        // For a boarding point at X = 3 the probe sits at 3 + 0.55 + 0.1 = 3.65, and its mirror
        // below at -3.65.
        Assert.False(Solid(Rail(gangway, 0.55f)));
        Assert.All(layout.diveSpots, d => Assert.False(Solid(Rail(d.position, 0.45f))));
        // Opposite the gangway, and aft by the helm, the rail holds.
        Assert.True(Solid(Rail(gangway with { X = -gangway.X }, 0.55f)));
        Assert.True(Solid(Rail(layout.hullRepairTargets[^1].position, 0.6f)));
    }

    /// <summary>
    /// Shared by all calls to Reaches and overwritten by each, so status and corners must be read
    /// before the next query.
    /// </summary>
    static readonly NavMeshPath path = new();

    /// <summary>A complete path whose end lies on the target's floor, close to it.</summary>
    static bool Reaches(Vector3 from, Vector3 to)
    {
        // A true return is not enough: the path must also be complete, not one that stops short at
        // a shut door.
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.status != NavMeshPathStatus.PathComplete) return false;
        var end = path.GetCorner(path.cornerCount - 1);
        // The height limit keeps a spot on the deck directly above or below from counting as
        // arrival.
        return new Vector2(end.X - to.X, end.Z - to.Z).Length() < 0.8f && MathF.Abs(end.Y - to.Y) < 0.5f;
    }
}
