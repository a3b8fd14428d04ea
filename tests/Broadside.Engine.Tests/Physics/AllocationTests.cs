/*
 * Checks that physics steps, queries and callbacks put nothing on the managed heap once a scene
 * has been running for a while. Each test builds a scene, runs warm-up frames, notes the thread's
 * allocated byte count, runs the measured frames and takes the difference before any assertion can
 * allocate. Small behaviours move the bodies from Update and count callbacks or ray hits in public
 * fields. Those counts are compared across the measured frames, so a scene in which nothing
 * happened fails.
 */
using System.Numerics;
using Broadside.Engine.Physics;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Physics;

using Physics = Broadside.Engine.Physics.Physics;

public class AllocationTests
{
    /// <summary>
    /// The position is a function of Time.time, so the swing repeats every pi seconds, about 188
    /// frames at 60 a second. phase shifts the swing and is also the z of the lane: phase 1 walks
    /// along z = 1.
    /// </summary>
    sealed class Pacer : Behaviour
    {
        public float phase;
        protected internal override void Update() =>
            transform.position = new Vector3(MathF.Sin(Time.time * 2f + phase) * 6f, 0.5f, phase);
    }

    sealed class Counter : Behaviour
    {
        public int events;
        protected internal override void OnTriggerEnter(Collider other) => events++;
        protected internal override void OnTriggerExit(Collider other) => events++;
        protected internal override void OnCollisionEnter(Collision collision) => events++;
        protected internal override void OnCollisionExit(Collision collision) => events++;
    }

    [Fact]
    public void Steps_queries_and_callbacks_allocate_nothing_once_warm()
    {
        using var host = TestScenes.Empty();
        var floor = Shapes.Make(Kind.Box, "Deck", new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40));
        // Twenty to a row, two units apart: crate 25 gets x = -18 + 5 * 2 = -8 and z = 6 + 1 * 2 =
        // 8.
        for (int i = 0; i < 200; i++)
            Shapes.Make(i % 3 == 0 ? Kind.Sphere : Kind.Box, "crate" + i, new Vector3(-18 + i % 20 * 2, 0.5f, 6 + i / 20 * 2), new Vector3(0.8f));
        // The only Counter read at the end; balls landing on the deck and leaving it raise its
        // count.
        var counter = floor.AddComponent<Counter>();
        for (int i = 0; i < 3; i++)
        {
            var volume = Shapes.Make(Kind.Box, "Station" + i, new Vector3(-3 + 3 * i, 0.5f, i), new Vector3(1.5f), trigger: true);
            volume.AddComponent<Counter>();
        }
        for (int i = 0; i < 3; i++)
        {
            var walker = Shapes.Make(Kind.Capsule, "Crew" + i, Vector3.Zero, new Vector3(0.5f, 1.6f, 1f));
            Shapes.Body(walker, kinematic: true);
            walker.AddComponent<Pacer>().phase = i;
            walker.AddComponent<Counter>();
        }
        var balls = new List<Rigidbody>();
        for (int i = 0; i < 4; i++)
        {
            var ball = Shapes.Make(i == 3 ? Kind.Box : Kind.Sphere, "Ball" + i, new Vector3(i * 1.5f - 2, 3 + i, -4), new Vector3(0.4f));
            balls.Add(Shapes.Body(ball));
            ball.AddComponent<Counter>();
        }
        var hits = new RaycastHit[4];
        var found = new Collider[8];
        // Called directly, never through a delegate, and it reuses the captured buffers, so the
        // helper adds no bytes of its own. A kick of 6 units a second upwards lasts about 2 * 6 /
        // 9.81 = 1.2 s, or 73 frames, so a ball can land again before the next kick at 90.
        void Frame()
        {
            host.StepFrames(1);
            Physics.Raycast(new Vector3(0, 10, 0), -Vector3.UnitY, out _, 20f);
            // The ray crosses a row of 20 crates with room for 4 hits, so a full buffer is part of
            // the measurement.
            Physics.RaycastNonAlloc(new Ray(new Vector3(-20, 0.5f, 8), Vector3.UnitX), hits, 40f);
            // Nine crates and the deck are in reach, more than the 8 slots.
            Physics.OverlapSphereNonAlloc(new Vector3(0, 0.5f, 8), 3f, found);
            Physics.OverlapBoxNonAlloc(Vector3.Zero, Vector3.One, found, Rotation.Euler(0, 30, 0));
            Physics.SphereCast(new Vector3(0, 5, -4), 0.2f, -Vector3.UnitY, out _, 10f);
            // Keep bodies tumbling: a ball is thrown back up now and then.
            if (Time.frameCount % 90 == 0)
                foreach (var rb in balls) rb.AddForce(new Vector3(0.5f, 6f, 0), ForceMode.VelocityChange);
        }
        // Covers three swings of the walkers and several kicks, so that first-time allocations
        // fall before the measurement.
        for (int i = 0; i < 700; i++) Frame();
        int eventsBefore = counter.events;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 600; i++) Frame();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.True(counter.events > eventsBefore, "the measured frames did raise callbacks");
    }

    sealed class Swimmer : Behaviour
    {
        public int ground, volumes;
        /// <summary>
        /// Kept for the life of the behaviour, since a new array in each Update would show up in
        /// the byte count.
        /// </summary>
        public readonly Collider[] found = new Collider[4];
        protected internal override void Update()
        {
            // Out to sea, ashore over a bumpy island and back, as the captain goes on a plunder.
            transform.position = new Vector3(MathF.Sin(Time.time * 0.7f) * 14f, 1.5f, 0.3f);
            // The mask limits the ray to layer 9, where the test puts the island and the deck.
            if (Physics.Raycast(transform.position, -Vector3.UnitY, out _, 3f, 1 << 9)) ground++;
            Physics.OverlapBoxNonAlloc(transform.position, new Vector3(0.5f), found, Rotation.Euler(0, 20, 0));
        }
        protected internal override void OnTriggerEnter(Collider other) => volumes++;
        protected internal override void OnTriggerExit(Collider other) => volumes++;
    }

    [Fact]
    public void Walking_and_swimming_over_mesh_ground_allocate_nothing_once_warm()
    {
        using var host = TestScenes.Empty();
        var island = new GameObject("Island") { layer = 9 };
        island.AddComponent<MeshCollider>().sharedMesh = Primitives.Plane(16, 16, 12, 12);
        var deck = new GameObject("Deck") { layer = 9 };
        deck.transform.position = new Vector3(-12, 0.5f, 0);
        deck.AddComponent<MeshCollider>().sharedMesh = Primitives.Box(6, 1, 4);
        for (int i = 0; i < 4; i++)
            Shapes.Make(Kind.Box, "Spot" + i, new Vector3(-9 + 6 * i, 1.5f, 0), new Vector3(1.5f), trigger: true);
        var captain = Shapes.Make(Kind.Capsule, "Captain", Vector3.Zero, new Vector3(0.6f, 1.8f, 1f));
        Shapes.Body(captain, kinematic: true);
        var swimmer = captain.AddComponent<Swimmer>();

        // A full swing takes 2 * pi / 0.7 = 9 s, about 540 frames, so warm-up and measurement each
        // hold a whole trip out and back.
        host.StepFrames(900);
        int ground = swimmer.ground, volumes = swimmer.volumes;
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(900);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(swimmer.ground - ground, 1, 899);   // over ground some of the time, at sea the rest
        Assert.True(swimmer.volumes > volumes, "the measured frames crossed trigger volumes");
    }

    /// <summary>A station: the captain walking in shows its panel (a child with behaviours of two orders), walking out hides it.</summary>
    sealed class Station : Behaviour
    {
        public GameObject? panel;
        public int shown;
        protected internal override void OnTriggerEnter(Collider other)
        {
            panel!.SetActive(true);
            shown++;
        }
        protected internal override void OnTriggerExit(Collider other) => panel!.SetActive(false);
    }

    sealed class Fader : Behaviour
    {
        public float alpha;
        /// <summary>
        /// Each showing restarts the fade, which then needs one second of Time.deltaTime to reach
        /// 1.
        /// </summary>
        protected internal override void OnEnable() => alpha = 0f;
        protected internal override void Update() => alpha = MathF.Min(1f, alpha + Time.deltaTime);
    }

    [ExecutionOrder(-10)]
    sealed class EarlyLabel : Behaviour
    {
        protected internal override void OnDisable() { }
    }

    [Fact]
    public void Walking_in_and_out_of_stations_that_show_and_hide_a_panel_allocates_nothing_once_warm()
    {
        using var host = TestScenes.Empty();
        var stations = new List<Station>();
        for (int i = 0; i < 3; i++)
        {
            var volume = Shapes.Make(Kind.Box, "Station" + i, new Vector3(-4 + 4 * i, 0.5f, 0.3f), new Vector3(1.5f), trigger: true);
            var panel = new GameObject("Panel" + i);
            panel.transform.SetParent(volume.transform, false);
            // Woken in execution order, not in the order they were added.
            panel.AddComponent<Fader>();
            panel.AddComponent<EarlyLabel>();
            new GameObject("Label", panel.transform).AddComponent<Fader>();
            // Hidden before the first frame, so the first entry really switches the panel on.
            panel.SetActive(false);
            var station = volume.AddComponent<Station>();
            station.panel = panel;
            stations.Add(station);
        }
        var captain = Shapes.Make(Kind.Capsule, "Captain", Vector3.Zero, new Vector3(0.6f, 1.8f, 1f));
        Shapes.Body(captain, kinematic: true);
        // 0.3 is also the z of the stations, which puts the captain's lane through all three.
        captain.AddComponent<Pacer>().phase = 0.3f;

        host.StepFrames(600);
        // Sum with a lambda can allocate, so the total is taken before the byte count is read.
        int shown = stations.Sum(s => s.shown);
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.StepFrames(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // 600 frames are 10 s, just over three swings, and each swing passes a station twice:
        // about 18 entries in all.
        Assert.True(stations.Sum(s => s.shown) - shown >= 6, "the measured frames walked in and out of every station");
    }
}
