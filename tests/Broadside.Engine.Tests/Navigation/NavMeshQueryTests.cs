/*
 * Checks the mesh queries (paths, nearest points, rays and closest edges) and the bake they read,
 * on decks simple enough to work the answers out by hand. Each test adds geometry to a NavRig,
 * builds it and then asks the static NavMesh. A single surface goes through rig.Build, while
 * surfaces that have to join are passed to NavSurface.BuildAll together. Expected positions allow
 * for erosion: the walkable area ends at least the agent radius inside a deck's edge, on a cell
 * line.
 */
using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Navigation;

public class NavMeshQueryTests
{
    const float R = 0.35f;   // default agent radius
    const float Cell = 0.2f; // default cell size

    /// <summary>
    /// Baked obstacles become part of the mesh when it is built, while carved ones are cut out of
    /// it and can move or vanish without a rebuild. Paths must treat both alike.
    /// </summary>
    public enum Blocker { Baked, CarvedBox, CarvedCylinder }

    [Theory]
    [InlineData(Blocker.Baked)]
    [InlineData(Blocker.CarvedBox)]
    [InlineData(Blocker.CarvedCylinder)]
    public void A_path_goes_round_an_obstacle_with_only_the_corners_it_needs(Blocker kind)
    {
        using var rig = new NavRig();
        rig.Deck(-6f, 6f, -6f, 6f, top: 2f);
        // Either obstacle stands on the deck, from y = 2 to 3.5, and reaches 1 unit from the
        // origin along both axes, so one set of bounds serves all three kinds.
        if (kind == Blocker.CarvedCylinder) rig.Cylinder(new Vector3(0f, 2.75f, 0f), 1f, 1.5f, carve: true);
        else rig.Box(new Vector3(0f, 2.75f, 0f), new Vector3(2f, 1.5f, 2f), carve: kind == Blocker.CarvedBox);
        rig.Build();

        // Starting at x = 0.3 makes the way round the +x side the shorter one, so the two sides do
        // not tie.
        var start = new Vector3(0.3f, 2f, -4f);
        var goal = new Vector3(0f, 2f, 4f);
        var path = NavRig.Path(start, goal);

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Start and goal count as corners, which leaves one or two bends. More would mean that the
        // path follows cell steps instead of being pulled tight.
        Assert.InRange(path.cornerCount, 3, 4);
        Assert.True(Vector3.Distance(path.GetCorner(0), start) < 0.01f);
        Assert.True(Vector3.Distance(path.GetCorner(path.cornerCount - 1), goal) < 0.01f);
        // Tests points along the path and not just its corners, because a segment between two good
        // corners could still cut through the obstacle.
        foreach (var p in NavRig.Trace(path))
        {
            // For the cylinder this is the distance from its axis less its radius of 1, for the
            // box the distance to its 2 x 2 footprint.
            float clearance = kind == Blocker.CarvedCylinder
                ? new Vector2(p.X, p.Z).Length() - 1f
                : NavRig.DistanceToRect(p, -1f, 1f, -1f, 1f);
            Assert.True(clearance >= R - 1e-3f, $"{p} is {clearance} from the obstacle");
            Assert.Equal(2f, p.Y, 3);
        }
        // The shortest way round the obstacle grown by the radius is 8.4 (cylinder) to 8.5 (box); cells add a little.
        Assert.InRange(path.length, 8.35f, 8.9f);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Decks_at_different_heights_join_only_through_a_ramp(bool withRamp)
    {
        using var rig = new NavRig();
        rig.Deck(-4f, 4f, -6f, 6f, top: 2f);
        // The goal lies on this deck, straight above walkable floor, so a search that ignored
        // height would take the floor below for the goal.
        rig.Deck(-4f, 4f, 2f, 6f, top: 4.5f);          // above the aft part of the lower deck
        if (withRamp) rig.Ramp(new Vector3(-2.5f, 2f, -3f), new Vector3(-2.5f, 4.5f, 2.05f), width: 2f);
        rig.Build();

        var start = new Vector3(2f, 2f, -4f);
        var goal = new Vector3(2f, 4.5f, 4f);
        var path = NavRig.Path(start, goal);

        if (withRamp)
        {
            Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
            Assert.Equal(4.5f, path.GetCorner(path.cornerCount - 1).Y, 2);
            // It climbs over the middle of the ramp, and every corner stands on the mesh.
            Assert.Contains(NavRig.Trace(path), p => p.X is > -3.5f and < -1.5f && p.Z is > -1.5f and < 0.5f && p.Y is > 2.5f and < 4f);
            Assert.All(path.corners, c => Assert.True(NavRig.OnMesh(c), $"corner {c} is off the mesh"));
        }
        else
        {
            // An unreachable goal still gives a path, to the closest place that can be reached.
            // Here that is the floor right under the goal, near (2, 2, 4), so the distance below
            // leaves height out.
            Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
            var end = path.GetCorner(path.cornerCount - 1);
            Assert.Equal(2f, end.Y, 2);                                 // it stays on the lower deck
            Assert.True(new Vector2(end.X - goal.X, end.Z - goal.Z).Length() < 0.2f, $"ends at {end}");
        }
    }

    [Fact]
    public void On_a_big_ship_the_way_to_the_deck_overhead_runs_up_the_far_ramp_and_stays_short()
    {
        // Big enough (10,000 cells) that a search blind to the ramp would flood the main deck.
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -15f, 15f, top: 2f);
        rig.Deck(-5f, 5f, 5f, 15f, top: 4.5f);
        rig.Ramp(new Vector3(-3f, 2f, -5f), new Vector3(-3f, 4.5f, 5.05f), width: 2f);
        rig.Build();

        // The two points differ only in height, by 2.5. The way between them goes back about 17
        // units to the ramp's foot at z = -5 and 17 forward again, so about 34 before any sideways
        // walking.
        var below = new Vector3(3f, 2f, 12f);
        var above = new Vector3(3f, 4.5f, 12f);
        var path = NavRig.Path(below, above);

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        Assert.All(path.corners, c => Assert.True(NavRig.OnMesh(c), $"corner {c} is off the mesh"));
        // The window covers the middle of the ramp, which proves that the path climbs there and
        // does not jump between the decks.
        Assert.Contains(NavRig.Trace(path), p => p.X is > -4f and < -2f && p.Z is > -1f and < 1f && p.Y is > 2.5f and < 4f);
        // Round by the ramp's foot and top: about 37.5 units.
        Assert.InRange(path.length, 36.5f, 39.5f);
    }

    [Theory]
    [InlineData(0.3f, 0f, true)]     // a step the agent can climb
    [InlineData(0.5f, 0f, false)]    // one it cannot
    [InlineData(0f, 2.0f, true)]     // a deck overhead with head room
    [InlineData(0f, 1.5f, false)]    // one too low to walk under
    public void Steps_and_decks_overhead_pass_only_within_the_agent_climb_and_height(float step, float headroom, bool passes)
    {
        using var rig = new NavRig();
        rig.Deck(-4f, 4f, -6f, 6f, top: 2f);
        // The strip spans the full width of the deck, so the agent cannot go round it. A step is
        // made 0.1 thicker than it is high, which sinks its underside into the deck and leaves no
        // gap beneath.
        if (step > 0f) rig.Deck(-4f, 4f, -1f, 1f, top: 2f + step, thickness: step + 0.1f);
        else rig.Deck(-4f, 4f, -1f, 1f, top: 2f + headroom + 0.3f);
        rig.Build();

        var path = NavRig.Path(new Vector3(0f, 2f, -4f), new Vector3(0f, 2f, 4f));

        Assert.Equal(passes ? NavMeshPathStatus.PathComplete : NavMeshPathStatus.PathPartial, path.status);
        // The comparison with zero binds first, so this reads (Z < 0) == !passes: a blocked path
        // must end on the near side of the strip and a complete one on the far side.
        Assert.True(path.GetCorner(path.cornerCount - 1).Z < 0f == !passes);
    }

    /// <summary>
    /// Distances are measured in a straight line, height included. In the last two rows the decks
    /// are at 2 and 4.5: from 3.8 the upper one is 0.7 away and the lower 1.8, while from 3.0 they
    /// are 1.5 and 1.0 away. The 4.6 is the deck's edge at 5 after erosion.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3> Samples => new()
    {
        // point, max distance, found, expected position
        { new Vector3(1f, 4f, -1f), 5f, true, new Vector3(1f, 2f, -1f) },        // 2 above the deck
        { new Vector3(1f, 2.3f, -1f), 0.5f, true, new Vector3(1f, 2f, -1f) },
        { new Vector3(1f, 4f, -1f), 1.5f, false, default },                     // 2 above, but only 1.5 allowed
        { new Vector3(4.6f + 4.5f, 2f, 0f), 5f, true, new Vector3(4.6f, 2f, 0f) }, // 4.5 beside the walkable edge
        { new Vector3(4.6f + 5.5f, 2f, 0f), 5f, false, default },               // 5.5 from any walkable point
        { new Vector3(0f, 3.8f, 3f), 5f, true, new Vector3(0f, 4.5f, 3f) },     // nearer the upper deck
        { new Vector3(0f, 3.0f, 3f), 5f, true, new Vector3(0f, 2f, 3f) },       // nearer the lower deck below it
    };

    [Theory]
    [MemberData(nameof(Samples))]
    public void Sampling_finds_the_nearest_floor_within_the_distance(Vector3 point, float maxDistance, bool found, Vector3 expected)
    {
        using var rig = new NavRig();
        rig.Deck(-5f, 5f, -5f, 5f, top: 2f);
        rig.Deck(-2f, 2f, 1f, 5f, top: 4.5f);
        rig.Build();

        Assert.Equal(found, NavMesh.SamplePosition(point, out var hit, maxDistance, NavMesh.AllAreas));
        Assert.Equal(found, hit.hit);
        if (!found)
        {
            // Nothing that could pass for a place: the caller keeps its own point.
            Assert.True(float.IsPositiveInfinity(hit.position.X) && float.IsPositiveInfinity(hit.distance));
            return;
        }
        // The position may be off by up to a cell sideways, but the height must match closely,
        // since that is what tells one deck from the other.
        Assert.True(Vector3.Distance(expected, hit.position) < Cell, $"expected about {expected}, got {hit.position}");
        Assert.Equal(expected.Y, hit.position.Y, 3);
        // The reported distance has to agree with the position actually returned, not with the
        // ideal one.
        Assert.Equal(Vector3.Distance(point, hit.position), hit.distance, 3);
    }

    [Theory]
    [InlineData(0.35f, 0.2f)]
    [InlineData(0.5f, 0.25f)]
    [InlineData(0.3f, 0.1f)]
    [InlineData(0f, 0.2f)]
    public void Erosion_keeps_the_walkable_area_a_radius_inside_edges_and_walls(float radius, float cell)
    {
        var settings = NavBuildSettings.Default;
        settings.agentRadius = radius;
        settings.cellSize = cell;
        using var rig = new NavRig(settings);
        rig.Deck(-3f, 3f, -3f, 3f, top: 1f);
        // The wall is 0.1 thick, no wider than the smallest cell tested, so it would be missed by
        // a bake that looked only at cell centres. It must hold the mesh off like a thick one.
        rig.Box(new Vector3(1.5f, 1.5f, 0f), new Vector3(0.1f, 1f, 3f));     // a thin wall on the deck
        rig.Build();

        var probes = new List<Vector3>();
        // The grid runs 0.5 past the deck on each side. Probes out there land on the border of the
        // walkable area, and those inside test the surroundings of the wall.
        for (float x = -3.5f; x <= 3.5f; x += 0.25f)
            for (float z = -3.5f; z <= 3.5f; z += 0.25f)
                probes.Add(new Vector3(x, 1f, z));
        float deepest = 0f;
        foreach (var p in probes)
        {
            Assert.True(NavMesh.SamplePosition(p, out var hit, 3f, NavMesh.AllAreas));
            var q = hit.position;
            // Distance to the nearest of the four deck edges, which lie at 3 on either side of the
            // origin.
            float toEdge = MathF.Min(3f - MathF.Abs(q.X), 3f - MathF.Abs(q.Z));
            // The footprint of the wall: 1.5 plus or minus 0.05 in x, and 1.5 to either side of
            // zero in z.
            float toWall = NavRig.DistanceToRect(q, 1.45f, 1.55f, -1.5f, 1.5f);
            Assert.True(toEdge >= radius - 1e-3f, $"{q} is {toEdge} from the deck edge");
            Assert.True(toWall >= radius - 1e-3f, $"{q} is {toWall} from the wall");
            // Only probes beyond the deck in x count here, because their nearest point lies on the
            // border and so shows how much the edge gave up. With radius 0.35 and cells of 0.2 the
            // border is at 2.6, a margin of 0.4, inside the allowed 0.35 to 0.55.
            if (MathF.Abs(p.X) > 3f) deepest = MathF.Max(deepest, toEdge);
        }
        // The edge gives away no more than one cell on top of the radius.
        Assert.InRange(deepest, radius - 1e-3f, radius + cell + 1e-3f);
    }

    [Theory]
    [InlineData(4f, 0f, true, 2.6f, 0f)]      // through the edge: stops at the walkable border
    [InlineData(2f, 1f, false, 2f, 1f)]       // inside: reaches the target
    [InlineData(0f, -4f, true, 0f, -2.6f)]
    public void A_ray_over_the_surface_stops_where_the_mesh_ends(float toX, float toZ, bool blocked, float hitX, float hitZ)
    {
        using var rig = new NavRig();
        rig.Deck(-3f, 3f, -3f, 3f, top: 1f);
        rig.Build();

        // Returns true when the border stops the ray and false when the target is reached. The
        // position is filled in either way, so it is checked for each row.
        bool stopped = NavMesh.Raycast(new Vector3(0f, 1f, 0f), new Vector3(toX, 1f, toZ), out var hit, NavMesh.AllAreas);

        Assert.Equal(blocked, stopped);
        Assert.Equal(blocked, hit.hit);
        Assert.True(Vector3.Distance(new Vector3(hitX, 1f, hitZ), hit.position) < 0.01f, $"stopped at {hit.position}");
        if (blocked)
        {
            // The normal points back into the walkable area. Both blocked rays meet their edge
            // head on, so it equals the reversed ray direction.
            var into = -Vector3.Normalize(new Vector3(toX, 0f, toZ));
            Assert.True(Vector3.Dot(into, hit.normal) > 0.99f, $"normal {hit.normal}");
        }
    }

    [Fact]
    public void The_closest_edge_is_the_nearest_border_of_the_walkable_area()
    {
        using var rig = new NavRig();
        rig.Deck(-3f, 3f, -3f, 3f, top: 1f);
        rig.Build();

        // The border runs at 2.6 on each side. From here it is 1.1 away in +x and 2.1 away in -z,
        // so the +x side must win, with its normal pointing back along -x.
        Assert.True(NavMesh.FindClosestEdge(new Vector3(1.5f, 1f, -0.5f), out var hit, NavMesh.AllAreas));
        Assert.True(Vector3.Distance(new Vector3(2.6f, 1f, -0.5f), hit.position) < 0.01f, $"edge at {hit.position}");
        Assert.Equal(1.1f, hit.distance, 2);
        Assert.True(Vector3.Dot(-Vector3.UnitX, hit.normal) > 0.99f);
    }

    [Fact]
    public void Separate_surfaces_join_where_a_gangway_overlaps_both()
    {
        using var rig = new NavRig();
        var harbor = rig.AddSurface("Harbor");
        rig.Deck(-3f, 3f, -8f, 8f, top: 2f);                                   // the ship
        rig.Deck(6f, 20f, -10f, 10f, top: 1f, under: harbor);                 // the quay
        // The gangway runs from x = 2 to 7 across the gap between 3 and 6, lying 1 unit over each
        // deck. It needs that overlap, since erosion takes a strip off both decks.
        var gangway = rig.Ramp(new Vector3(2f, 2f, 0f), new Vector3(7f, 1f, 0f), width: 1.8f, under: harbor);
        NavSurface.BuildAll([rig.Surface, harbor]);

        var aboard = new Vector3(0f, 2f, 5f);
        var ashore = new Vector3(15f, 1f, -5f);
        // A piece is a connected part of the mesh that may span surfaces: with the gangway out,
        // ship and quay count as one.
        Assert.Equal(1, NavMesh.pieceCount);
        Assert.Equal(NavMeshPathStatus.PathComplete, NavRig.Path(aboard, ashore).status);

        gangway.enabled = false;                                               // retracted
        NavSurface.BuildAll([rig.Surface, harbor]);
        Assert.Equal(2, NavMesh.pieceCount);
        var path = NavRig.Path(aboard, ashore);
        Assert.Equal(NavMeshPathStatus.PathPartial, path.status);
        // Height 2 shows that the partial path stops aboard the ship and does not end on the quay
        // at height 1.
        Assert.Equal(2f, path.GetCorner(path.cornerCount - 1).Y, 2);

        // There is no build between this and the queries: switching the surface off is enough to
        // take its piece out of the mesh, and the ship's piece stays.
        harbor.gameObject.SetActive(false);                                    // the quay itself goes away
        Assert.False(NavMesh.SamplePosition(ashore, out _, 1f, NavMesh.AllAreas));
        Assert.True(NavMesh.SamplePosition(aboard, out _, 0.1f, NavMesh.AllAreas));
    }

    [Theory]
    [InlineData(false)]   // a baked wall needs a rebuild
    [InlineData(true)]    // a carving door opens by itself
    public void Removing_a_blocking_box_opens_the_route(bool carve)
    {
        using var rig = new NavRig();
        rig.Deck(-4f, 4f, -6f, 6f, top: 2f);
        // At 8.5 the wall is wider than the deck's 8, so it closes the route completely.
        var wall = rig.Box(new Vector3(0f, 3f, 0f), new Vector3(8.5f, 2f, 0.3f), carve);
        rig.Build();
        var from = new Vector3(0f, 2f, -4f);
        var to = new Vector3(0f, 2f, 4f);
        Assert.Equal(NavMeshPathStatus.PathPartial, NavRig.Path(from, to).status);

        wall.gameObject.SetActive(false);
        if (!carve)
        {
            Assert.Equal(NavMeshPathStatus.PathPartial, NavRig.Path(from, to).status);   // still the old bake
            rig.Build();
        }

        var path = NavRig.Path(from, to);
        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // Only start and goal remain, so the path runs straight through where the wall stood and
        // no leftover cut bends it.
        Assert.Equal(2, path.cornerCount);
    }

    [Fact]
    public void A_moved_carving_obstacle_moves_its_cut()
    {
        using var rig = new NavRig();
        rig.Deck(-4f, 4f, -4f, 4f, top: 2f);
        var crate = rig.Box(new Vector3(-2f, 2.5f, 0f), Vector3.One, carve: true);
        rig.Build();
        var left = new Vector3(-2f, 2f, 0f);
        var right = new Vector3(2f, 2f, 0f);
        Assert.False(NavRig.OnMesh(left));
        Assert.True(NavRig.OnMesh(right));

        // Neither a build nor a frame follows, so the queries themselves must see the new place:
        // the old cut closes and the new one opens.
        crate.transform.position = new Vector3(2f, 2.5f, 0f);
        Assert.True(NavRig.OnMesh(left));
        Assert.False(NavRig.OnMesh(right));
    }

    [Theory]
    [InlineData(1f, NavMesh.AllAreas, true)]
    [InlineData(20f, NavMesh.AllAreas, false)]    // dear: goes round
    [InlineData(1f, ~(1 << 3), false)]            // forbidden: goes round
    public void Paths_weigh_area_costs_and_skip_masked_areas(float cost, int mask, bool crosses)
    {
        using var rig = new NavRig();
        rig.Deck(-6f, 6f, -6f, 6f, top: 2f);
        // The patch lies at the same height as the deck, and its area has to win where the two
        // overlap. The last assertion checks that at the centre.
        var mud = rig.Deck(-1f, 1f, -2.5f, 2.5f, top: 2f);
        mud.area = 3;
        rig.Build();
        // The cost is set after the build, so it acts when a path is searched and is not baked in.
        // At 20, going straight costs 6 + 2 x 20 = 46 if the deck costs 1 per unit, against about
        // 9.8 for the detour round the patch.
        NavMesh.SetAreaCost(3, cost);

        var path = NavRig.Path(new Vector3(-4f, 2f, 0f), new Vector3(4f, 2f, 0f), mask);

        Assert.Equal(NavMeshPathStatus.PathComplete, path.status);
        // The window stays 0.1 inside the patch, so a path that only brushes its rim does not
        // count as crossing.
        bool throughMud = NavRig.Trace(path).Any(p => MathF.Abs(p.X) < 0.9f && MathF.Abs(p.Z) < 2.4f);
        Assert.Equal(crosses, throughMud);
        Assert.True(NavMesh.SamplePosition(Vector3.Zero with { Y = 2f }, out var hit, 0.1f, NavMesh.AllAreas));
        // The hit reports the area as a bit and not as an index: area 3 gives 8, which can be
        // tested against a query mask directly.
        Assert.Equal(1 << 3, hit.mask);
    }

    [Fact]
    public void A_piece_moves_with_its_surface()
    {
        using var rig = new NavRig();
        rig.Deck(-3f, 3f, -3f, 3f, top: 2f);
        rig.Build();

        rig.Surface.transform.position = new Vector3(0f, -20f, 0f);            // the ship sinks

        // The mesh follows the surface's transform without a rebuild: the deck goes from 2 to -18,
        // 1 unit below this point.
        Assert.True(NavMesh.SamplePosition(new Vector3(1f, -17f, 1f), out var hit, 5f, NavMesh.AllAreas));
        Assert.Equal(-18f, hit.position.Y, 3);
        // Nothing may stay behind at the old height. The moved deck is 20 units down, far outside
        // the search distance of 5.
        Assert.False(NavMesh.SamplePosition(new Vector3(1f, 2f, 1f), out _, 5f, NavMesh.AllAreas));
    }

    [Fact]
    public void A_walkable_mesh_is_walkable_where_it_is_gentle_and_blocks_where_it_is_steep()
    {
        using var rig = new NavRig();
        // A 10 x 10 floor with a 60 degree wall rising along x = 2.
        var verts = new[]
        {
            new Vector3(-5f, 0f, -5f), new Vector3(-5f, 0f, 5f), new Vector3(2f, 0f, 5f), new Vector3(2f, 0f, -5f),
            new Vector3(3f, 1.732f, 5f), new Vector3(3f, 1.732f, -5f),
        };
        // The first two triangles make the floor and the last two the slope, which rises 1.732
        // over 1 unit of x, the tangent of 60 degrees. They share the edge at x = 2, so only
        // steepness separates them.
        var mesh = new Broadside.Engine.Rendering.Mesh("Floor") { vertices = verts, triangles = [0, 1, 2, 0, 2, 3, 3, 2, 4, 3, 4, 5] };
        var go = new GameObject("Floor", rig.Surface.transform);
        go.AddComponent<NavWalkable>().mesh = mesh;
        rig.Build();

        Assert.True(NavRig.OnMesh(new Vector3(0f, 0f, 0f)));
        // This is the middle of the slope. The search distance is kept small so that the floor
        // beside it cannot answer instead.
        Assert.False(NavRig.OnMesh(new Vector3(2.5f, 0.87f, 0f), 0.3f));
        Assert.True(NavMesh.SamplePosition(new Vector3(2.5f, 0f, 0f), out var hit, 3f, NavMesh.AllAreas));
        // The slope holds the mesh off like a wall, so the floor ends at least a radius before its
        // foot, at 1.65 or less.
        Assert.True(hit.position.X <= 2f - R + 1e-3f, $"walkable up to {hit.position.X}");
    }
}
