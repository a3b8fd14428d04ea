using System.Numerics;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Navigation;

public class NavPreparedBakeTests
{
    /// <summary>
    /// An island as the game builds one: a surface of sea at the waterline reaching under the
    /// shore, and an island surface beside it with a beach ramp up to a plateau, a rock and a palm.
    /// Both hang at <paramref name="at"/>; the island is left inactive, as a template waits.
    /// </summary>
    static (NavSurface sea, NavSurface island) Layout(Vector3 at, bool islandActive, float rockX = -14f)
    {
        var holder = new GameObject("Voyage");
        holder.transform.position = at;
        var sea = new GameObject("Sea", holder.transform).AddComponent<NavSurface>();
        Box(sea.transform, new Vector3(-8f, -0.2f, 0f), new Vector3(10f, 0.4f, 30f));
        var island = new GameObject("Island", holder.transform);
        island.SetActive(islandActive);
        var surface = island.AddComponent<NavSurface>();
        var ramp = Box(island.transform, new Vector3(-12.5f, -0.1f, 0f), new Vector3(4.2f, 0.2f, 16f));
        ramp.transform.localRotation = Rotation.Euler(0f, 0f, -12f);
        // Edges off the cell centres: a bake there is decided by rounding, wherever it is made.
        Box(island.transform, new Vector3(-17.45f, 0.35f, 0f), new Vector3(6f, 0.3f, 16f));
        var rock = new GameObject("Rock", island.transform);
        rock.transform.localPosition = new Vector3(rockX, 1f, 2f);
        rock.AddComponent<NavObstacle>().size = new Vector3(1.2f, 1.5f, 1.4f);
        var palm = new GameObject("Palm", island.transform);
        palm.transform.localPosition = new Vector3(-18f, 1.5f, -3f);
        var post = palm.AddComponent<NavObstacle>();
        post.shape = NavObstacleShape.Cylinder;
        post.radius = 0.4f;
        return (sea, surface);
    }

    static NavWalkable Box(Transform parent, Vector3 local, Vector3 size)
    {
        var go = new GameObject("Ground", parent);
        go.transform.localPosition = local;
        var w = go.AddComponent<NavWalkable>();
        w.size = size;
        return w;
    }

    // Points over the island's frame: the open sea, the shore, the beach, round the rock and the palm.
    static readonly Vector3[] Probes =
    [
        .. Enumerable.Range(0, 8).SelectMany(i => Enumerable.Range(0, 9).Select(k => new Vector3(-1.3f - i * 2.71f, 0.4f, -15.5f + k * 3.83f))),
        new(-13.9f, 1f, 2.1f), new(-14.8f, 0.6f, 0.3f), new(-17f, 0.6f, -3.1f), new(-9.7f, 0f, 3f),
    ];

    /// <summary>
    /// Nearest points of every probe, then the walks between some of them (status and length), in
    /// the layout's frame. Where a walk keeps a corner on a straight stretch is down to rounding,
    /// which changes with how far from the origin the piece was baked: walks compare only between
    /// bakes made at the same place.
    /// </summary>
    static List<Vector3> Survey(Vector3 at, bool walks = true)
    {
        var seen = new List<Vector3>();
        foreach (var p in Probes)
            seen.Add(NavMesh.SamplePosition(at + p, out var hit, 3f, NavMesh.AllAreas) ? hit.position - at : new Vector3(float.NaN));
        var path = new NavMeshPath();
        for (int i = 0; walks && i < Probes.Length; i += 5)
        {
            var from = seen[i];
            var to = seen[(i + 31) % Probes.Length];
            if (float.IsNaN(from.X) || float.IsNaN(to.X)) continue;
            NavMesh.CalculatePath(at + from, at + to, NavMesh.AllAreas, path);
            seen.Add(new Vector3((int)path.status, path.length, 0f));
        }
        return seen;
    }

    static void AssertSame(List<Vector3> expected, List<Vector3> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        for (int i = 0; i < expected.Count; i++)
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 2e-3f || (float.IsNaN(expected[i].X) && float.IsNaN(actual[i].X)),
                $"item {i}: {expected[i]} was {actual[i]}");
    }

    /// <summary>A fresh bake of a layout at <paramref name="at"/>, surveyed.</summary>
    static List<Vector3> Fresh(Vector3 at, float rockX = -14f, bool walks = true)
    {
        using var rig = new NavRig();
        var (sea, island) = Layout(at, islandActive: true, rockX);
        NavSurface.BuildAll([sea, island]);
        Assert.Null(island.prepared);
        return Survey(at, walks);
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 0f, 61.4f)]      // whole cells along the lane, as the sea carries an island
    [InlineData(4.2f, 0.5f, -33.8f)]
    public void A_copy_of_a_prepared_layout_is_walkable_at_once_and_as_a_fresh_bake_there(float x, float y, float z)
    {
        var template = new Vector3(0f, 0f, 300f);
        var at = template + new Vector3(x, y, z);
        var there = Fresh(at, walks: false);
        var prepared = Fresh(template);

        using var rig = new NavRig();
        var (sea, island) = Layout(template, islandActive: false);
        NavSurface.Prepare([sea, island]);
        Assert.Equal(0, NavMesh.pieceCount);   // prepared ahead: nothing walkable yet

        var (copySea, copy) = Layout(at, islandActive: true);
        NavSurface.BuildAll([copySea, copy]);
        Assert.NotNull(copy.prepared);
        Assert.Same(copy.prepared, copySea.prepared);
        AssertSame(there, Survey(at, walks: false));
        AssertSame(prepared, Survey(at));
    }

    [Fact]
    public void A_copy_moved_by_part_of_a_cell_is_the_prepared_bake_moved_with_it()
    {
        var template = new Vector3(0f, 0f, 300f);
        var expected = Fresh(template);

        using var rig = new NavRig();
        var (sea, island) = Layout(template, islandActive: false);
        NavSurface.Prepare([sea, island]);
        var at = template + new Vector3(0f, 0f, -171.337f);
        var (copySea, copy) = Layout(at, islandActive: true);
        NavSurface.BuildAll([copySea, copy]);
        Assert.NotNull(copy.prepared);
        AssertSame(expected, Survey(at));

        // The copy then sinks away as a built piece does, without a rebuild.
        copy.transform.parent!.position += new Vector3(0f, -3f, 0f);
        AssertSame(expected, Survey(at + new Vector3(0f, -3f, 0f)));
    }

    [Fact]
    public void A_carving_obstacle_cuts_only_the_copy_it_stands_on()
    {
        using var rig = new NavRig();
        var (sea, island) = Layout(Vector3.Zero, islandActive: false);
        NavSurface.Prepare([sea, island]);
        var a = new Vector3(0f, 0f, 100f);
        var b = new Vector3(0f, 0f, 200f);
        var (seaA, copyA) = Layout(a, islandActive: true);
        var (seaB, copyB) = Layout(b, islandActive: true);
        NavSurface.BuildAll([seaA, copyA, seaB, copyB]);
        Assert.Same(copyA.prepared, copyB.prepared);

        var spot = new Vector3(-17f, 0.5f, 5f);
        Assert.True(NavRig.OnMesh(a + spot) && NavRig.OnMesh(b + spot));
        rig.Box(a + spot, new Vector3(1f, 2f, 1f), carve: true);
        rig.Frames(1);
        Assert.False(NavRig.OnMesh(a + spot));
        Assert.True(NavRig.OnMesh(b + spot));
    }

    [Fact]
    public void A_copy_whose_sources_changed_is_baked_afresh()
    {
        var at = new Vector3(0f, 0f, 40f);
        var expected = Fresh(at, rockX: -15.5f);

        using var rig = new NavRig();
        var (sea, island) = Layout(at, islandActive: false);
        NavSurface.Prepare([sea, island]);
        var (copySea, copy) = Layout(at, islandActive: true, rockX: -15.5f);
        NavSurface.BuildAll([copySea, copy]);
        Assert.Null(copy.prepared);
        AssertSame(expected, Survey(at));
    }

    [Fact]
    public void A_copy_that_meets_another_surface_is_baked_with_it_afresh()
    {
        // A wide hull's lower deck hanging low over the sea: the sea under it has no head room.
        var at = new Vector3(0f, 0f, 80f);
        List<Vector3> Joined(bool prepare)
        {
            using var rig = new NavRig();
            if (prepare)
            {
                var (sea, island) = Layout(at, islandActive: false);
                NavSurface.Prepare([sea, island]);
            }
            rig.Deck(-6f, -2f, 70f, 90f, top: 0.7f);
            var (copySea, copy) = Layout(at, islandActive: true);
            NavSurface.BuildAll([rig.Surface, copySea, copy]);
            Assert.Null(copy.prepared);
            Assert.Equal(1, NavMesh.pieceCount);
            return Survey(at);
        }
        AssertSame(Joined(prepare: false), Joined(prepare: true));
    }

    /// <summary>
    /// A deck hanging low over the sea, met by a copy of a layout prepared far off (whole cells
    /// away, or part of a cell more): a meeting baked ahead is taken only while the deck reads as
    /// it did then and the copy stands the same whole cells from its template, and then walks as a
    /// fresh bake of deck, sea and island together. A deck changed since is baked afresh with the copy.
    /// </summary>
    [Theory]
    [InlineData(0f, false, true)]
    [InlineData(0.07f, false, true)]    // the copy stops a little off: the same whole cells
    [InlineData(0f, true, false)]
    [InlineData(0.2f, false, false)]    // a whole cell further: another meeting
    public void A_meeting_baked_ahead_is_taken_as_a_fresh_bake_of_it(float stopOff, bool deckChanged, bool taken)
    {
        var at = new Vector3(0f, 0f, 80f);
        var template = new Vector3(0f, 0f, 300f);
        float top = deckChanged ? 0.8f : 0.7f;
        var stop = at + new Vector3(0f, 0f, stopOff);
        // Taken, the piece stands as the meeting was baked (it follows the deck); else as baked where the copy stopped.
        var where = taken ? at : stop;
        List<Vector3> expected;
        using (var fresh = new NavRig())
        {
            fresh.Deck(-6f, -2f, 70f, 90f, top);
            var (freshSea, freshIsland) = Layout(where, islandActive: true);
            NavSurface.BuildAll([fresh.Surface, freshSea, freshIsland]);
            Assert.Equal(1, NavMesh.pieceCount);
            expected = Survey(where);
        }

        using var rig = new NavRig();
        var (sea, island) = Layout(template, islandActive: false);
        NavSurface.Prepare([sea, island]);
        var deck = rig.Deck(-6f, -2f, 70f, 90f, top: 0.7f);
        NavSurface.PrepareMeeting([rig.Surface], [([sea, island], at - template)]);
        Assert.Equal(0, NavMesh.pieceCount);   // baked ahead: nothing walkable yet
        if (deckChanged) deck.transform.position += new Vector3(0f, top - 0.7f, 0f);

        var (copySea, copy) = Layout(stop, islandActive: true);
        NavSurface.BuildAll([rig.Surface, copySea, copy]);
        Assert.Equal(1, NavMesh.pieceCount);
        Assert.Equal(taken, copy.prepared != null);
        AssertSame(expected, Survey(where));
    }

    [Fact]
    public void A_prepared_surface_read_afresh_while_its_water_is_away_is_read_again_when_it_returns()
    {
        // A voyage visited before comes back with its last build but its water still hidden; a
        // query bakes it as it finds it (nothing), then the water and the island come back.
        var at = new Vector3(0f, 0f, 40f);
        var expected = Fresh(at, walks: false);

        using var rig = new NavRig();
        var (sea, island) = Layout(new Vector3(0f, 0f, 300f), islandActive: false);
        NavSurface.Prepare([sea, island]);
        var (copySea, copy) = Layout(at, islandActive: true);
        NavSurface.BuildAll([copySea, copy]);
        var water = copySea.transform.GetChild(0).gameObject;
        var voyage = copySea.transform.parent!.gameObject;
        var swim = at + new Vector3(-5f, 0f, 8f);
        Assert.True(NavRig.OnMesh(swim));

        water.SetActive(false);
        copy.gameObject.SetActive(false);
        voyage.SetActive(false);
        voyage.SetActive(true);
        Assert.False(NavRig.OnMesh(swim));

        water.SetActive(true);
        copy.gameObject.SetActive(true);
        NavSurface.BuildAll([copySea, copy]);
        Assert.True(NavRig.OnMesh(swim));
        AssertSame(expected, Survey(at, walks: false));
    }

    [Fact]
    public void A_rebuild_of_unchanged_surfaces_keeps_their_pieces()
    {
        using var rig = new NavRig();
        rig.Deck(-3f, 3f, -8f, 8f, top: 2f);
        var (sea, island) = Layout(new Vector3(0f, 0f, 30f), islandActive: true);
        NavSurface.BuildAll([rig.Surface, sea, island]);
        int deck = rig.Surface.dataVersion, shore = island.dataVersion;
        NavSurface.BuildAll([rig.Surface, sea, island]);
        Assert.Equal(deck, rig.Surface.dataVersion);
        Assert.Equal(shore, island.dataVersion);

        // A change anywhere below a surface is seen.
        island.transform.Find("Rock")!.localPosition += new Vector3(0.5f, 0f, 0f);
        NavSurface.BuildAll([rig.Surface, sea, island]);
        Assert.Equal(deck, rig.Surface.dataVersion);
        Assert.NotEqual(shore, island.dataVersion);
    }

    /// <summary>
    /// A deck beside the sea: apart when nothing could step between them, together when a step is
    /// within a climb or the deck hangs low over the sea (its head room then shrinks).
    /// </summary>
    [Theory]
    [InlineData(3f, 2f, 2, false)]
    [InlineData(3f, 0.2f, 1, true)]
    [InlineData(5f, 1f, 1, false)]
    public void Surfaces_that_only_come_near_each_other_bake_apart_to_the_same_cells(float deckEdge, float deckTop, int pieces, bool pathToSea)
    {
        int Cells(bool deck, bool sea)
        {
            using var rig = new NavRig();
            if (deck) rig.Deck(-3f, deckEdge, -6f, 6f, deckTop);
            var water = rig.AddSurface("Sea");
            if (sea) rig.Deck(3f, 12f, -10f, 10f, 0f, water, thickness: 0.4f);
            NavSurface.BuildAll([rig.Surface, water]);
            return NavMesh.cellCount;
        }

        using (var rig = new NavRig())
        {
            rig.Deck(-3f, deckEdge, -6f, 6f, deckTop);
            var water = rig.AddSurface("Sea");
            rig.Deck(3f, 12f, -10f, 10f, 0f, water, thickness: 0.4f);
            NavSurface.BuildAll([rig.Surface, water]);
            Assert.Equal(pieces, NavMesh.pieceCount);
            var path = NavRig.Path(new Vector3(-2f, deckTop, 0f), new Vector3(8f, 0f, 0f));
            Assert.Equal(pathToSea, path.status == NavMeshPathStatus.PathComplete);
        }
        int both = Cells(true, true), apart = Cells(true, false) + Cells(false, true);
        if (pieces == 2) Assert.Equal(apart, both);
        else if (!pathToSea) Assert.True(both < apart, $"{both} cells together, {apart} apart");
    }
}
