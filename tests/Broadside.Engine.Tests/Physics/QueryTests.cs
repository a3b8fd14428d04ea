/*
 * Checks what rays, sphere casts and overlap tests report against shapes whose answers can be
 * worked out by hand. Each test that queries a scene opens an empty one, builds colliders in it
 * through Shapes, and then compares hits, counts and buffer contents with literal values. Most
 * query straight after building, without stepping a frame, so they also rely on new colliders
 * being visible to queries at once. Physics settings and layer names are static, so a test that
 * depends on one sets it itself after the scene is opened.
 */
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

using Physics = Broadside.Engine.Physics.Physics;

public class QueryTests
{
    /// <summary>
    /// Unless a case moves it, the target sits at (0, 0, 5), so a box with edge 2 has its near face
    /// at z = 4. In the slanted case the ray drops from y = 3 to the top at y = 1, moving 2 forward
    /// as it falls 2: it lands at z = 5.5 after 2√2. The capsule of diameter 1 and height 4 along x
    /// ends at x = -2, which is 3 from an origin at x = -5.
    /// </summary>
    public static TheoryData<string, Action<GameObject>, Vector3, Vector3, Vector3, Vector3, float> RayCases => new()
    {
        // name, build the target, ray origin, ray direction, expected point, expected normal, expected distance
        { "box", g => Shapes.Add(g, Kind.Box, new Vector3(2f)), Vector3.Zero, Vector3.UnitZ, new(0, 0, 4), -Vector3.UnitZ, 4f },
        { "box turned and stretched", g => { g.transform.localScale = new(2, 1, 1); g.transform.rotation = Rotation.Euler(0, 90, 0); Shapes.Add(g, Kind.Box, Vector3.One); },
            Vector3.Zero, Vector3.UnitZ, new(0, 0, 4), -Vector3.UnitZ, 4f },
        { "box hit on its side", g => Shapes.Add(g, Kind.Box, new Vector3(2f)), new(-5, 0.5f, 5), new(1, 0, 0), new(-1, 0.5f, 5), -Vector3.UnitX, 4f },
        { "box top seen at a slant", g => Shapes.Add(g, Kind.Box, new Vector3(2f)), new(0, 3, 3.5f), Vector3.Normalize(new(0, -1, 1)), new(0, 1, 5.5f), Vector3.UnitY, 2f * MathF.Sqrt(2f) },
        { "scaled sphere", g => { g.transform.localScale = new(2f); Shapes.Add(g, Kind.Sphere, Vector3.One); }, Vector3.Zero, Vector3.UnitZ, new(0, 0, 4), -Vector3.UnitZ, 4f },
        { "sphere with an offset centre", g => { g.transform.position = new(0, -1, 5); ((SphereCollider)Shapes.Add(g, Kind.Sphere, Vector3.One)).center = new(0, 1, 0); },
            Vector3.Zero, Vector3.UnitZ, new(0, 0, 4.5f), -Vector3.UnitZ, 4.5f },
        { "capsule side", g => Shapes.Add(g, Kind.Capsule, new(1, 4, 0)), new(1, 0, 0), Vector3.UnitZ, new(1, 0, 4.5f), -Vector3.UnitZ, 4.5f },
        { "capsule cap", g => Shapes.Add(g, Kind.Capsule, new(1, 4, 0)), new(-5, 0, 5), Vector3.UnitX, new(-2, 0, 5), -Vector3.UnitX, 3f },
        { "upright capsule seen from above", g => Shapes.Add(g, Kind.Capsule, new(1, 3, 1)), new(0, 10, 5), -Vector3.UnitY, new(0, 1.5f, 5), Vector3.UnitY, 8.5f },
        { "mesh box, scaled", g => { g.transform.localScale = new(0.5f); Shapes.Add(g, Kind.Mesh, new Vector3(2f)); }, Vector3.Zero, Vector3.UnitZ, new(0, 0, 4.5f), -Vector3.UnitZ, 4.5f },
        { "mesh plane, turned", g => { g.transform.rotation = Rotation.Euler(-90, 0, 0); g.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(4, 4); },
            new(0.5f, 0.5f, 0), Vector3.UnitZ, new(0.5f, 0.5f, 5), -Vector3.UnitZ, 5f },
    };

    [Theory]
    [MemberData(nameof(RayCases))]
    public void A_ray_reports_point_normal_and_distance(string name, Action<GameObject> build, Vector3 origin, Vector3 direction, Vector3 point, Vector3 normal, float distance)
    {
        using var host = TestScenes.Empty();
        var target = new GameObject(name);
        // Placed before build runs, so a case can override the position, as the offset sphere
        // does.
        target.transform.position = new Vector3(0, 0, 5);
        build(target);
        // The case name doubles as the failure message, since the delegate argument says nothing
        // readable about which shape failed.
        Assert.True(Physics.Raycast(origin, direction, out var hit, 100f), name);
        Near.Equal(point, hit.point, 1e-3f);
        Near.Equal(normal, hit.normal, 1e-3f);
        Assert.Equal(distance, hit.distance, 1e-3f);
        // Looking the collider up on the target works for each case because every builder adds
        // exactly one.
        Assert.Same(target.GetComponent<Collider>(), hit.collider);
        Assert.Same(target.transform, hit.transform);
        // A limit 0.01 short of the known distance must miss, which shows that maxDistance is
        // measured along the ray to the surface and not to the object's centre.
        Assert.False(Physics.Raycast(origin, direction, distance - 0.01f), "stops at maxDistance");
        Assert.False(Physics.Raycast(origin, -direction, 100f), "looks only ahead");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_nearest_hit_wins_whatever_the_order_of_creation(bool nearFirst)
    {
        using var host = TestScenes.Empty();
        GameObject near = null!, far = null!;
        for (int i = 0; i < 2; i++)
        {
            // With nearFirst true the first pass makes the sphere; with false the first pass makes
            // the box and the second the sphere. Both passes together always create one of each.
            if ((i == 0) == nearFirst) near = Shapes.Make(Kind.Sphere, "near", new Vector3(0, 0, 3), Vector3.One);
            else far = Shapes.Make(Kind.Box, "far", new Vector3(0, 0, 6), Vector3.One);
        }
        Assert.True(Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit));
        Assert.Equal("near", hit.collider.name);
        // The sphere has radius 0.5 around z = 3, so its front is at 2.5.
        Assert.Equal(2.5f, hit.distance, 1e-4f);

        var all = new RaycastHit[4];
        // The larger buffer shows both hits ordered by distance in either creation order, and the
        // return value counts only the filled slots.
        Assert.Equal(2, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), all));
        Assert.Equal(["near", "far"], all.Take(2).Select(h => h.collider.name));
        var one = new RaycastHit[1];
        // With room for one hit, the nearest must be kept and the count must stop at the buffer's
        // length. Keeping the first one found would fail when the far box is made first.
        Assert.Equal(1, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), one));
        Assert.Equal("near", one[0].collider.name);
    }

    [Fact]
    public void A_ray_starting_inside_a_shape_passes_out_of_it_to_the_next()
    {
        using var host = TestScenes.Empty();
        // A size of 2 means radius 1, so the ray starts at the centre of this sphere and must
        // leave through its surface without reporting it.
        Shapes.Make(Kind.Sphere, "around", Vector3.Zero, new Vector3(2f));
        Shapes.Make(Kind.Box, "beyond", new Vector3(0, 0, 5), Vector3.One);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal("beyond", hit.collider.name);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Mesh_back_faces_are_hit_only_when_asked(bool backfaces, bool expectHit)
    {
        using var host = TestScenes.Empty();
        var floor = new GameObject("floor");
        // The unturned plane lies at y = 0 facing up, so the ray from above meets its front and
        // the one from below its back.
        floor.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(4, 4);
        Physics.queriesHitBackfaces = backfaces;
        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out var top));
        Near.Equal(Vector3.UnitY, top.normal, 1e-4f);
        Assert.Equal(expectHit, Physics.Raycast(new Vector3(0, -5, 0), Vector3.UnitY, out var under));
        // The normal of a back-face hit is turned against the ray: it points down here, although
        // the face itself points up.
        if (expectHit) Near.Equal(-Vector3.UnitY, under.normal, 1e-4f);
    }

    /// <summary>
    /// Layer 2 is left out of DefaultRaycastLayers but is part of AllLayers, so the same object is
    /// missed with one mask and hit with the other. An explicit trigger rule beats the global flag
    /// in both directions: Ignore misses although the flag is true, and Collide hits although it is
    /// false. Only UseGlobal reads the flag.
    /// </summary>
    [Theory]
    // layer, trigger, mask, query trigger rule, global "queries hit triggers", expect a hit
    [InlineData(0, false, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(2, false, Physics.DefaultRaycastLayers, QueryTriggerInteraction.UseGlobal, true, false)]   // "Ignore Raycast"
    [InlineData(2, false, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(21, false, 1 << 21, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(21, false, 1 << 18, QueryTriggerInteraction.UseGlobal, true, false)]
    [InlineData(0, true, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, true, true)]
    [InlineData(0, true, Physics.AllLayers, QueryTriggerInteraction.UseGlobal, false, false)]
    [InlineData(0, true, Physics.AllLayers, QueryTriggerInteraction.Ignore, true, false)]
    [InlineData(0, true, Physics.AllLayers, QueryTriggerInteraction.Collide, false, true)]
    public void Layer_masks_and_the_trigger_rule_filter_every_query(int layer, bool trigger, int mask, QueryTriggerInteraction rule, bool globalTriggers, bool expectHit)
    {
        using var host = TestScenes.Empty();
        var target = Shapes.Make(Kind.Box, "target", new Vector3(0, 0, 5), new Vector3(2f), trigger);
        // The layer changes after the collider has been added, so the queries must see the
        // object's present layer and not the one it had when the collider was made.
        target.layer = layer;
        Physics.queriesHitTriggers = globalTriggers;
        var buffer = new Collider[4];
        var hits = new RaycastHit[4];
        // Each of the five queries is placed so that its geometry meets the box. A miss can then
        // only come from the mask or the trigger rule, and one expected value serves them all.
        Assert.Equal(expectHit, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, mask, rule));
        Assert.Equal(expectHit ? 1 : 0, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, hits, 10f, mask, rule));
        Assert.Equal(expectHit, Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, 10f, mask, rule));
        Assert.Equal(expectHit ? 1 : 0, Physics.OverlapSphereNonAlloc(new Vector3(0, 0, 5), 1f, buffer, mask, rule));
        Assert.Equal(expectHit ? 1 : 0, Physics.OverlapBoxNonAlloc(new Vector3(0, 0, 5), Vector3.One, buffer, Quaternion.Identity, mask, rule));
    }

    [Fact]
    public void Layer_masks_come_from_numbers_or_names()
    {
        // Numbers are bit positions, not masks: 18 and 21 become 262144 + 2097152.
        Assert.Equal((1 << 18) | (1 << 21), LayerMask.GetMask(18, 21));
        LayerMask.SetLayerName(21, "Island");
        Assert.Equal(21, LayerMask.NameToLayer("Island"));
        Assert.Equal(-1, LayerMask.NameToLayer("Nowhere"));
        // Unknown names must add no bits. Shifting by the -1 that NameToLayer returns would set
        // bit 31 in C#, so GetMask cannot simply shift the lookup result. Default contributes bit
        // 0, hence the 1.
        Assert.Equal((1 << 21) | 1, LayerMask.GetMask("Island", "Default", "Nowhere"));
        // The assignments here and to back exercise the implicit conversions between int and
        // LayerMask in both directions.
        LayerMask m = 1 << 21;
        Assert.True(m.Contains(21));
        Assert.False(m.Contains(20));
        int back = m;
        Assert.Equal(1 << 21, back);
    }

    /// <summary>
    /// Lines up unit-sized shapes along x from the origin, named by creation order. With spacing 2
    /// they leave gaps of 1, and shape i covers i * 2 - 0.5 to i * 2 + 0.5.
    /// </summary>
    GameObject[] Row(int count, float spacing, Kind kind)
    {
        var row = new GameObject[count];
        for (int i = 0; i < count; i++) row[i] = Shapes.Make(kind, "c" + i, new Vector3(i * spacing, 0, 0), Vector3.One);
        return row;
    }

    /// <summary>
    /// Around x = 2 the neighbours' near faces are at 0.5 and 3.5, both 1.5 away, so radius 1.6
    /// reaches them and 1.4 does not. Radius 100 touches all five boxes, yet the count stops at the
    /// buffer's two slots.
    /// </summary>
    [Theory]
    // query centre x, radius, buffer size, expected count, expected names (creation order)
    [InlineData(0f, 0.4f, 8, 1, "c0")]
    [InlineData(2f, 1.6f, 8, 3, "c0,c1,c2")]         // reaches the near faces of the neighbours
    [InlineData(2f, 1.4f, 8, 1, "c1")]               // just short of them
    [InlineData(4f, 100f, 2, 2, "c0,c1")]            // a full buffer keeps the earliest made
    [InlineData(50f, 1f, 8, 0, "")]
    public void Overlap_sphere_fills_the_buffer_and_counts(float x, float radius, int bufferSize, int expected, string names)
    {
        using var host = TestScenes.Empty();
        Row(5, 2f, Kind.Box);
        var buffer = new Collider[bufferSize];
        int n = Physics.OverlapSphereNonAlloc(new Vector3(x, 0, 0), radius, buffer);
        Assert.Equal(expected, n);
        // Only the first n slots are read, because the rest of the buffer holds no result.
        Assert.Equal(names, string.Join(",", buffer.Take(n).Select(c => c.name)));
    }

    [Theory]
    [InlineData(0f, "c1")]            // a thin bar along z through the middle ball
    [InlineData(90f, "c0,c1,c2")]     // turned along the row
    [InlineData(45f, "c1")]           // on the diagonal its bounds cover the end balls, the bar itself does not
    public void Overlap_box_uses_its_rotation(float yaw, string names)
    {
        using var host = TestScenes.Empty();
        Row(3, 2f, Kind.Sphere);
        var buffer = new Collider[8];
        // The vector holds half extents, so the bar is 6 long and, turned by 90 degrees, spans x =
        // -1 to 5 across all three balls. At 45 degrees the end balls' centres lie 2 * sin 45°,
        // about 1.41, from the bar's axis. That is more than the ball radius 0.5 plus the half
        // width 0.1, so they must be rejected even though the bar's bounds reach them.
        int n = Physics.OverlapBoxNonAlloc(new Vector3(2, 0, 0), new Vector3(0.1f, 0.1f, 3f), buffer, Rotation.Euler(0, yaw, 0));
        Assert.Equal(names, string.Join(",", buffer.Take(n).Select(c => c.name)));
    }

    [Fact]
    public void Queries_follow_colliders_moved_since_the_last_frame()
    {
        using var host = TestScenes.Empty();
        var crate = Shapes.Make(Kind.Box, "crate", new Vector3(0, 0, 5), Vector3.One);
        host.StepFrames(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        crate.transform.position = new Vector3(30, 0, 5);
        // The frame step lets the simulation take in the long move before the old place is tested
        // for emptiness and the new one for a hit.
        host.StepFrames(1);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.True(Physics.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.distance, 1e-4f);
        crate.transform.position = new Vector3(30, 0, 7);   // moved within the frame: the exact shape is used
        // No frame is stepped after this shorter move. The front face is now at 7 - 0.5 = 6.5, and
        // a shape cached at the last step would still answer 4.5.
        Assert.True(Physics.Raycast(new Vector3(30, 0, 0), Vector3.UnitZ, out hit));
        Assert.Equal(6.5f, hit.distance, 1e-4f);
    }

    [Fact]
    public void A_sphere_cast_stops_where_the_sphere_first_touches()
    {
        using var host = TestScenes.Empty();
        Shapes.Make(Kind.Box, "wall", new Vector3(0, 0, 5), new Vector3(4, 4, 1));
        Assert.True(Physics.SphereCast(new Vector3(1, 0, 0), 0.5f, Vector3.UnitZ, out var hit, 20f));
        // The distance is how far the sphere's centre travels: the wall's face is at 4.5 and the
        // radius is 0.5, so the centre stops at 4. The hit point lies on the wall itself, at 4.5,
        // and keeps the cast's x of 1.
        Assert.Equal(4f, hit.distance, 1e-3f);
        Near.Equal(new Vector3(1, 0, 4.5f), hit.point, 1e-3f);
        Near.Equal(-Vector3.UnitZ, hit.normal, 1e-3f);
    }

    /// <summary>
    /// The target sphere has radius 1, so its front is at z = 4 and the cast centre stops at 3.5.
    /// The other shapes all present a front at 4.5 and stop it at 4.
    /// </summary>
    [Theory]
    [InlineData(Kind.Box, 4f, 4.5f)]
    [InlineData(Kind.Mesh, 4f, 4.5f)]
    [InlineData(Kind.Sphere, 3.5f, 4f)]
    [InlineData(Kind.Capsule, 4f, 4.5f)]
    public void A_sphere_cast_meets_each_kind_of_shape_where_it_first_touches_and_never_from_inside(Kind kind, float distance, float pointZ)
    {
        using var host = TestScenes.Empty();
        // Box and mesh: a wall 1 thick; sphere: radius 1; capsule: upright, radius 0.5.
        var size = kind switch { Kind.Sphere => new Vector3(2f), Kind.Capsule => new Vector3(1, 3, 1), _ => new Vector3(4, 4, 1) };
        Shapes.Make(kind, "target", new Vector3(0, 0, 5), size);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit, 20f));
        Assert.Equal(distance, hit.distance, 1e-3f);
        Near.Equal(new Vector3(0, 0, pointZ), hit.point, 1e-3f);
        Near.Equal(-Vector3.UnitZ, hit.normal, 1e-3f);
        // Starting 0.3 before the surface with radius 0.5 means an overlap of 0.2 from the outset,
        // and such a shape is not reported as a hit, not even at distance 0.
        Assert.False(Physics.SphereCast(new Vector3(0, 0, pointZ - 0.3f), 0.5f, Vector3.UnitZ, out _, 20f), "starts touching");
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _, distance - 0.01f), "stops short");
    }

    [Fact]
    public void Without_any_collider_queries_find_nothing()
    {
        using var host = TestScenes.Empty();
        // An empty scene must give plain negative answers, false and a count of 0, rather than an
        // exception.
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        Assert.Equal(0, Physics.OverlapSphereNonAlloc(Vector3.Zero, 10f, new Collider[2]));
    }
}
