/*
 * Builds a ship, a quay and an island out of boxes, cylinders and one generated mesh, then times
 * baking them, querying the result and moving agents over it. The bakes come first and the last
 * one covers all three surfaces, so the queries and agents that follow work on the full mesh. One
 * seeded random generator is handed to the spot picking, the queries and the agents in turn, so
 * reordering those calls changes the inputs of the later ones. Timings follow a warm-up, except
 * the first bake of each set, which is printed separately.
 */
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Bench;

/// <summary>
/// Navigation costs on a galleon-sized ship (three levels joined by ramps), a harbor quay joined
/// to it by a gangway and a hilly island: bake times, agents walking about, and query costs.
/// </summary>
public static class NavigationBench
{
    public static void Run()
    {
        Console.WriteLine("Navigation");
        using var host = HeadlessHost.Start([new SceneDefinition("NavBench", _ => { })]);
        var ship = Galleon();
        var harbor = Harbor();
        var island = Island();
        NavSurface[] all = [ship, harbor, island];

        Bake("galleon alone", [ship]);
        Bake("galleon + quay (docking)", [ship, harbor]);
        Bake("galleon + quay + island", all);
        Console.WriteLine($"  {NavMesh.cellCount} walkable cells in {NavMesh.pieceCount} pieces");

        var rng = new Random(7);
        var spots = WalkableSpots(rng, 400);
        Queries(rng, spots);
        Agents(host, rng, spots);
    }

    // ---- the scene -----------------------------------------------------------------------------

    static NavSurface Surface(string name) => new GameObject(name).AddComponent<NavSurface>();

    /// <summary>
    /// The caller gives the height of the walking surface, and the box hangs below it: top 2 with
    /// thickness 0.3 puts the centre at 1.85 and the underside at 1.7.
    /// </summary>
    static void Deck(NavSurface s, float x0, float x1, float z0, float z1, float top, float thickness = 0.3f)
    {
        var go = new GameObject("Deck", s.transform);
        go.transform.position = new Vector3((x0 + x1) / 2f, top - thickness / 2f, (z0 + z1) / 2f);
        go.AddComponent<NavWalkable>().size = new Vector3(x1 - x0, thickness, z1 - z0);
    }

    /// <summary>
    /// Both end points lie on the walking surface. The box's length runs along its local Z, and its
    /// centre is lowered by 0.1, half its thickness, along its own tilted up axis, so the upper
    /// face passes through both points.
    /// </summary>
    static void Ramp(NavSurface s, Vector3 from, Vector3 to, float width)
    {
        var go = new GameObject("Ramp", s.transform);
        var along = to - from;
        var rot = Rotation.LookRotation(along, Vector3.UnitY);
        go.transform.SetPositionAndRotation((from + to) / 2f - Vector3.Transform(Vector3.UnitY, rot) * 0.1f, rot);
        go.AddComponent<NavWalkable>().size = new Vector3(width, 0.2f, along.Length());
    }

    static void Block(NavSurface s, Vector3 center, Vector3 size)
    {
        var go = new GameObject("Block", s.transform);
        go.transform.position = center;
        go.AddComponent<NavObstacle>().size = size;
    }

    static void Post(NavSurface s, Vector3 center, float radius, float height)
    {
        var go = new GameObject("Post", s.transform);
        go.transform.position = center;
        var o = go.AddComponent<NavObstacle>();
        o.shape = NavObstacleShape.Cylinder;
        o.radius = radius;
        o.height = height;
    }

    /// <summary>10 x 30: main deck at 2, quarterdeck and forecastle at 4.5, poop deck at 7, ramps between; masts, cannons and rails.</summary>
    static NavSurface Galleon()
    {
        var s = Surface("Galleon");
        Deck(s, -5f, 5f, -15f, 15f, 2f);
        Deck(s, -5f, 5f, 5f, 15f, 4.5f);
        Deck(s, -5f, 5f, -15f, -10f, 4.5f);
        Deck(s, -5f, 5f, 10f, 15f, 7f);
        // Each ramp ends 0.05 inside the upper deck's footprint, here z 5.05 against an edge at 5,
        // so the two surfaces overlap instead of just touching.
        Ramp(s, new Vector3(-3f, 2f, 0f), new Vector3(-3f, 4.5f, 5.05f), 2f);
        Ramp(s, new Vector3(3f, 2f, -5f), new Vector3(3f, 4.5f, -10.05f), 2f);
        Ramp(s, new Vector3(3f, 4.5f, 5.5f), new Vector3(3f, 7f, 10.05f), 2f);
        foreach (float z in new[] { -7f, 1f, 8f }) Post(s, new Vector3(0f, 3f, z), 0.4f, 2f);
        // Gives five pairs, at z -8, -5.25, -2.5, 0.25 and 3. The step is exact in binary, so the
        // last value really equals the limit and is included.
        for (float z = -8f; z <= 3f; z += 2.75f)
        {
            Block(s, new Vector3(-4.2f, 2.4f, z), new Vector3(1.5f, 0.8f, 0.9f));
            Block(s, new Vector3(4.2f, 2.4f, z), new Vector3(1.5f, 0.8f, 0.9f));
        }
        // The rails are 1 high and centred 0.5 above each deck level, so they stand on 2, 4.5 and
        // 7.
        foreach (float y in new[] { 2.5f, 5f, 7.5f })
        {
            Block(s, new Vector3(-5f, y, 0f), new Vector3(0.1f, 1f, 30f));
            // This rail covers z -3 to 15 and the next covers -15 to -11. The opening from -11 to
            // -3 must keep containing the gangway, which is 1.8 wide around z -9.7.
            Block(s, new Vector3(5f, y, 6f), new Vector3(0.1f, 1f, 18f));      // a gap on the port side for the gangway
            Block(s, new Vector3(5f, y, -13f), new Vector3(0.1f, 1f, 4f));
        }
        Block(s, new Vector3(0f, 2.3f, -3f), new Vector3(2f, 0.6f, 2f));       // a hatch
        return s;
    }

    /// <summary>A 20 x 60 quay at 1 beside the ship, joined by a gangway, with crates and a hut.</summary>
    static NavSurface Harbor()
    {
        var s = Surface("Harbor");
        Deck(s, 8f, 28f, -30f, 30f, 1f, 1f);
        // The gangway starts 0.8 inside the ship's edge at x 5 and ends 0.6 inside the quay's edge
        // at x 8, dropping from deck height 2 to quay height 1.
        Ramp(s, new Vector3(4.2f, 2f, -9.7f), new Vector3(8.6f, 1f, -9.7f), 1.8f);
        // A fixed seed of its own keeps the crates in the same places on each run, whatever the
        // other generators draw. Their centre at 1.6 is half a crate above the quay.
        var rng = new Random(3);
        for (int i = 0; i < 25; i++)
            Block(s, new Vector3(10f + (float)rng.NextDouble() * 16f, 1.6f, -28f + (float)rng.NextDouble() * 56f), new Vector3(1.2f, 1.2f, 1.2f));
        Block(s, new Vector3(22f, 2.5f, 15f), new Vector3(6f, 3f, 8f));
        return s;
    }

    /// <summary>An 80 x 80 hilly island mesh (80 x 80 quads, 12,800 triangles) with a few steep knolls and palms.</summary>
    static NavSurface Island()
    {
        var s = Surface("Island");
        const int n = 80;
        const float size = 80f;
        // A grid of n quads a side needs n + 1 vertices a side, here 81 by 81, stored row by row
        // along x.
        var verts = new Vector3[(n + 1) * (n + 1)];
        for (int j = 0; j <= n; j++)
            for (int i = 0; i <= n; i++)
            {
                float x = i * size / n - size / 2f, z = j * size / n - size / 2f;
                float h = 1f + 1.5f * MathF.Sin(x * 0.15f) * MathF.Cos(z * 0.12f);
                // The knoll is 3 at its centre and reaches zero about 3.3 units away. Its square
                // is added to the ground, so it rises 9 at the centre and 4.41 one unit out, which
                // makes the sides steep.
                float knoll = MathF.Max(0f, 3f - Vector2.Distance(new Vector2(x, z), new Vector2(10f, -12f)) * 0.9f);
                verts[j * (n + 1) + i] = new Vector3(x, h + knoll * knoll, z);
            }
        var tris = new int[n * n * 6];
        int t = 0;
        for (int j = 0; j < n; j++)
            for (int i = 0; i < n; i++)
            {
                // Here a and b are the same column in neighbouring rows. The first quad has a = 0
                // and b = 81, giving triangles 0, 81, 82 and 0, 82, 1. Both are wound the same
                // way, with the cross product of their edges pointing up.
                int a = j * (n + 1) + i, b = a + n + 1;
                tris[t++] = a; tris[t++] = b; tris[t++] = b + 1;
                tris[t++] = a; tris[t++] = b + 1; tris[t++] = a + 1;
            }
        var go = new GameObject("Ground", s.transform);
        // The mesh is centred on its own origin, so this places it over x -130 to -50 and z -20 to
        // 60. The island region in WalkableSpots repeats those bounds and must move with it.
        go.transform.position = new Vector3(-90f, 0f, 20f);
        go.AddComponent<NavWalkable>().mesh = new Mesh("Island") { vertices = verts, triangles = tris };
        var rng = new Random(5);
        for (int i = 0; i < 40; i++)
        {
            var p = new Vector3(-90f + ((float)rng.NextDouble() - 0.5f) * 70f, 3f, 20f + ((float)rng.NextDouble() - 0.5f) * 70f);
            Post(s, p, 0.3f, 6f);
        }
        return s;
    }

    // ---- measurements --------------------------------------------------------------------------

    static void Bake(string label, NavSurface[] surfaces)
    {
        var first = Stopwatch.StartNew();
        NavSurface.BuildAll(surfaces);       // the first build of a kind pays for the JIT, as in a game's first docking
        double cold = first.Elapsed.TotalMilliseconds;
        var times = new List<double>();
        // Four of the seven nudges go up and three go down, so each call leaves its surfaces 0.001
        // higher. The nudge happens before the stopwatch starts.
        for (int i = 0; i < 7; i++)
        {
            // A build of unchanged surfaces keeps the last one and would bake nothing: nudge them up and down.
            foreach (var s in surfaces) s.transform.position += new Vector3(0f, i % 2 == 0 ? 1e-3f : -1e-3f, 0f);
            var sw = Stopwatch.StartNew();
            NavSurface.BuildAll(surfaces);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"  bake {label}: {times[times.Count / 2]:0.0} ms median, {times[0]:0.0} ms best of {times.Count}, {cold:0.0} ms the first time");
    }

    /// <summary>
    /// Draws points in three boxes, around the ship, the quay and the island, and keeps the mesh
    /// position found within 3 units of each.
    /// </summary>
    static List<Vector3> WalkableSpots(Random rng, int count)
    {
        var spots = new List<Vector3>();
        (Vector3 min, Vector3 max)[] regions =
        [
            (new(-5f, 2f, -15f), new(5f, 7f, 15f)),
            (new(8f, 1f, -30f), new(28f, 1f, 30f)),
            (new(-130f, 0f, -20f), new(-50f, 6f, 60f)),
        ];
        while (spots.Count < count)
        {
            // The region follows the number of spots found, so a miss retries the same region and
            // the results interleave: 400 spots split 134, 133 and 133. Each region must have
            // walkable ground within reach, or the loop never ends.
            var (min, max) = regions[spots.Count % regions.Length];
            var p = new Vector3(Lerp(min.X, max.X), Lerp(min.Y, max.Y), Lerp(min.Z, max.Z));
            if (NavMesh.SamplePosition(p, out var hit, 3f, NavMesh.AllAreas)) spots.Add(hit.position);
        }
        return spots;

        float Lerp(float a, float b) => a + (b - a) * (float)rng.NextDouble();
    }

    /// <summary>
    /// Each set of probes is run for a second before one timed pass, so the figures describe
    /// warmed-up code. The path test does the same with its pairs.
    /// </summary>
    static void Queries(Random rng, List<Vector3> spots)
    {
        // Near the surface, as the game projects interaction and spawn points; and a harsher mix up to 4 units off.
        var near = Probes(rng, spots, 1000, 1f, -0.2f, 1f);
        var mixed = Probes(rng, spots, 1000, 4f, -2f, 4f);
        foreach (var (label, probes) in new[] { ("near the surface", near), ("up to 4 off", mixed) })
        {
            int found = 0;
            var warm = Stopwatch.StartNew();
            while (warm.ElapsedMilliseconds < 1000) foreach (var p in probes) NavMesh.SamplePosition(p, out _, 5f, NavMesh.AllAreas);
            var sw = Stopwatch.StartNew();
            foreach (var p in probes) if (NavMesh.SamplePosition(p, out _, 5f, NavMesh.AllAreas)) found++;
            double us = sw.Elapsed.TotalMilliseconds * 1000.0 / probes.Length;
            Console.WriteLine($"  SamplePosition within 5, {probes.Length} points {label}: {us:0.0} us per query ({found} found)");
        }

        var pairs = new (Vector3, Vector3)[200];
        for (int i = 0; i < pairs.Length; i++) pairs[i] = (spots[rng.Next(spots.Count)], spots[rng.Next(spots.Count)]);
        // One path object is reused for all the calls, so creating it is not part of any timing.
        var path = new NavMeshPath();
        var warmPaths = Stopwatch.StartNew();
        while (warmPaths.ElapsedMilliseconds < 1000) foreach (var (a, b) in pairs) NavMesh.CalculatePath(a, b, NavMesh.AllAreas, path);
        int complete = 0, corners = 0;
        // Paths are timed one by one, because the median and the worst case cannot be recovered
        // from a single total.
        var each = new double[pairs.Length];
        for (int i = 0; i < pairs.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            NavMesh.CalculatePath(pairs[i].Item1, pairs[i].Item2, NavMesh.AllAreas, path);
            each[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds * 1000.0;
            if (path.status == NavMeshPathStatus.PathComplete) complete++;
            corners += path.cornerCount;
        }
        // Sorting puts the worst time last. With 200 entries the printed median is element 100,
        // the upper of the two middle ones.
        Array.Sort(each);
        Console.WriteLine($"  CalculatePath, {pairs.Length} random pairs: {each.Average():0} us per query on average, median {each[each.Length / 2]:0} us, " +
            $"worst {each[^1]:0} us ({complete} complete, the rest partial between pieces; {corners / (double)pairs.Length:0.0} corners on average)");
    }

    /// <summary>
    /// Offsets random spots by up to the given distance either way in x and z, and between below
    /// and above in y. Both vertical limits are signed: -0.2 and 1 reach from just under the spot
    /// to 1 over it.
    /// </summary>
    static Vector3[] Probes(Random rng, List<Vector3> spots, int count, float across, float below, float above)
    {
        var probes = new Vector3[count];
        for (int i = 0; i < count; i++)
            probes[i] = spots[rng.Next(spots.Count)] + new Vector3(
                ((float)rng.NextDouble() * 2f - 1f) * across,
                below + (float)rng.NextDouble() * (above - below),
                ((float)rng.NextDouble() * 2f - 1f) * across);
        return probes;
    }

    /// <summary>
    /// Picks a new random spot whenever its agent has no path. The trip count goes up with each
    /// request, whether or not a path comes of it. The fields must be set before the first Update.
    /// </summary>
    sealed class Walker : Behaviour
    {
        public NavMeshAgent agent = null!;
        public List<Vector3> spots = null!;
        public Random rng = null!;
        public int trips;

        protected override void Update()
        {
            if (agent.hasPath) return;
            trips++;
            agent.SetDestination(spots[rng.Next(spots.Count)]);
        }
    }

    /// <summary>Steers like the joystick mover: a velocity every frame, turning slowly.</summary>
    sealed class Driver : Behaviour
    {
        public NavMeshAgent agent = null!;
        public float phase;

        protected override void LateUpdate()
        {
            // The heading turns 0.7 radians a second, a full circle in about 9 seconds, and the
            // phase spreads the drivers over different headings.
            float a = Time.time * 0.7f + phase;
            agent.velocity = new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * 4f;
        }
    }

    /// <summary>
    /// Measures the same number of agents twice, first planning paths and then driven by velocity,
    /// so the two costs can be compared.
    /// </summary>
    static void Agents(HeadlessHost host, Random rng, List<Vector3> spots)
    {
        const int count = 50;
        const float dt = 1f / 120f;
        const int frames = 3000;
        var root = new GameObject("Walkers");
        var walkers = new List<Walker>();
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Walker " + i, root.transform);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.speed = 3.5f + (float)rng.NextDouble() * 2f;
            // Stepping by 7 through the interleaved spots gives each agent a different one, since
            // 49 * 7 = 343 is below 400, and still rotates through the three regions.
            agent.Warp(spots[i * 7 % spots.Count]);
            var w = go.AddComponent<Walker>();
            // Each walker has its own seed, so its choices do not depend on the order in which
            // walkers update.
            w.agent = agent; w.spots = spots; w.rng = new Random(100 + i);
            walkers.Add(w);
        }
        int tripsBefore = 0;
        // The callback runs between warm-up and measurement, so trips made while warming up are
        // subtracted below.
        double walking = FrameCost(host, frames, dt, out double bytes, () => tripsBefore = walkers.Sum(w => w.trips));
        int trips = walkers.Sum(w => w.trips) - tripsBefore;
        Console.WriteLine($"  {count} agents walking to random spots: {walking:0.0} us per frame at 120 fps, path planning included " +
            $"({trips} new destinations over {frames} frames), {bytes:0.0} bytes allocated per frame");
        // The walkers are destroyed and a frame is stepped before the drivers exist, to keep them
        // out of the second measurement.
        SceneObject.Destroy(root);
        host.StepFrames(1, dt);

        var drivers = new GameObject("Drivers");
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Driver " + i, drivers.transform);
            var agent = go.AddComponent<NavMeshAgent>();
            agent.updateRotation = false;
            agent.Warp(spots[i * 7 % spots.Count]);
            var d = go.AddComponent<Driver>();
            d.agent = agent; d.phase = i;
        }
        double driven = FrameCost(host, frames, dt, out bytes, null);
        Console.WriteLine($"  {count} agents driven by velocity (no paths): {driven:0.0} us per frame, {bytes:0.0} bytes allocated per frame");
    }

    /// <summary>Frame cost after a second of warm-up, so the tiered JIT has settled.</summary>
    static double FrameCost(HeadlessHost host, int frames, float dt, out double bytesPerFrame, Action? afterWarmUp)
    {
        // The warm-up is bounded by real time, so a faster machine simulates more frames before
        // measuring starts.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) host.StepFrames(20, dt);
        // Called before the allocation reading and the stopwatch, so its own cost stays out of
        // both.
        afterWarmUp?.Invoke();
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames, dt);
        sw.Stop();
        bytesPerFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / (double)frames;
        return sw.Elapsed.TotalMilliseconds * 1000.0 / frames;
    }
}
