using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Physics;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Bench;

/// <summary>
/// Frame cost of the headless loop. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench [-- components frames]
///   dotnet run -c Release --project bench/Broadside.Bench -- copy      (island copies only)
///   dotnet run -c Release --project bench/Broadside.Bench -- pacing [minutes]   (a first-time player's milestones, see PacingBench)
///   dotnet run -c Release --project bench/Broadside.Bench -- sail [hours] [--no-rebase]  (endless sailing, no trip home)
///   dotnet run -c Release --project bench/Broadside.Bench -- voyages [count] [ship]   (the long play, see LongVoyageBench)
///   dotnet run -c Release --project bench/Broadside.Bench -- voyage [cycles] [ship]   (worst frames of a voyage cycle)
///   dotnet run -c Release --project bench/Broadside.Bench -- navigation
///   dotnet run -c Release --project bench/Broadside.Bench -- stations [frames]  (steering, fishing and cooking on a crossing)
///   dotnet run -c Release --project bench/Broadside.Bench -- playing [frames]   (the real playing scene only)
///   dotnet run -c Release --project bench/Broadside.Bench -- crew [frames] [--trace]  (a galleon's full crew in a battle, then sailing on)
///   dotnet run -c Release --project bench/Broadside.Bench -- guns [frames] [--trace]  (deck cannons, then the captain's cannon)
///   dotnet run -c Release --project bench/Broadside.Bench -- cabin [frames]     (a schooner's cabin shut, then tossing coins)
///   dotnet run -c Release --project bench/Broadside.Bench -- battle [frames] [--trace]  (galleon against galleon, every cannon firing)
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        if (args is ["copy", ..]) { CopyBench.Run(); return 0; }
        if (args is ["pacing", ..]) { PacingBench.Run(args.Length > 1 ? float.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 90f); return 0; }
        if (args is ["sail", ..]) return EndlessSailBench.Run(args[1..]);
        if (args is ["voyages", ..]) { LongVoyageBench.Run(args.Length > 1 ? int.Parse(args[1]) : 130, args.Length > 2 ? int.Parse(args[2]) : 0); return 0; }
        if (args is ["voyage", ..]) { VoyageCycleBench.Run(args.Length > 1 ? int.Parse(args[1]) : 3, args.Length > 2 ? int.Parse(args[2]) : 0); return 0; }
        if (args is ["cabin", ..]) { PlayingSceneBench.Cabins(args.Length > 1 ? int.Parse(args[1]) : 1200); return 0; }
        if (args is ["playing", ..]) { PlayingSceneBench.Run(args.Length > 1 ? int.Parse(args[1]) : 1200); return 0; }
        if (args is ["plunder", ..]) { PlunderBench.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 600, args.Contains("--trace")); return 0; }
        if (args is ["alloc", ..]) { AllocationBench.Run(args.Contains("--trace")); return 0; }
        if (args is ["navigation", ..])
        {
            NavigationBench.Run();
            return 0;
        }
        if (args is ["crew", ..]) { CrewBattleBench.Run(args.Length > 1 && int.TryParse(args[1], out int crewFrames) ? crewFrames : 1200, args.Contains("--trace")); return 0; }
        if (args is ["battle", ..]) { BattleBench.Run(args.Length > 1 && int.TryParse(args[1], out int n) ? n : 2400, !args.Contains("--no-hits"), args.Contains("--trace")); return 0; }
        if (args is ["guns", ..]) { GunsBench.Run(args.Length > 1 && int.TryParse(args[1], out int g) ? g : 1200, args.Contains("--trace")); return 0; }
        if (args is ["stations", ..]) { StationsBench.Run(args.Length > 1 ? int.Parse(args[1]) : 1200); return 0; }
        int components = args.Length > 0 ? int.Parse(args[0]) : 3000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 5000;

        Measure($"{components} empty updates (loop overhead)", frames, () => BuildFlat<Empty>(components));
        Measure($"{components} flat movers", frames, () => BuildFlat<Mover>(components));
        Measure($"{components} movers in rolling groups of ten, {components / 10} routines, {components / 10} looping tweens", frames,
            () => BuildScene(components));
        MeasurePhysics(frames);
        NavigationBench.Run();
        CopyBench.Run();
        PlayingSceneBench.Run(Math.Min(frames, 1200));
        return 0;
    }

    static void Measure(string label, int frames, Action build)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Bench", _ => build())]);
        // Warm up for a second of wall time so the tiered JIT has settled before measuring.
        var (usPerFrame, bytesPerFrame, collections) = FrameCost(host, frames, 1000);
        Console.WriteLine($"{label}");
        Console.WriteLine($"  {usPerFrame:0.0} us per frame ({1e6 / usPerFrame:0} frames per second), " +
            $"{bytesPerFrame:0.0} bytes allocated per frame, {collections} gen0 collections over {frames} frames");
    }

    /// <summary>Steps <paramref name="frames"/> frames after a warm-up: time and bytes per frame, gen0 collections.</summary>
    internal static (double usPerFrame, double bytesPerFrame, int collections) FrameCost(HeadlessHost host, int frames, int warmupMs)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < warmupMs) host.StepFrames(5);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        return (sw.Elapsed.TotalMilliseconds * 1000 / frames, allocated / (double)frames, GC.CollectionCount(0) - gcBefore);
    }

    static void BuildFlat<T>(int count) where T : Behaviour, new()
    {
        for (int i = 0; i < count; i++) new GameObject("c" + i).AddComponent<T>();
    }

    sealed class Empty : Behaviour
    {
        protected override void Update() { }
    }

    static void BuildScene(int components)
    {
        // Ship-like hierarchy: groups of ten movers under a parent that rolls each frame.
        GameObject? group = null;
        for (int i = 0; i < components; i++)
        {
            if (i % 10 == 0)
            {
                group = new GameObject("group " + i);
                group.AddComponent<Roller>();
            }
            var go = new GameObject("mover " + i, group!.transform);
            var m = go.AddComponent<Mover>();
            m.phase = i * 0.01f;
            if (i % 10 == 1) go.AddComponent<Pulser>();
            if (i % 10 == 2) go.AddComponent<Tweened>();
        }
    }

    sealed class Mover : Behaviour
    {
        public float phase;
        protected override void Update()
        {
            float t = Time.time + phase;
            transform.localPosition = new Vector3(MathF.Sin(t), 0f, MathF.Cos(t));
        }
    }

    sealed class Roller : Behaviour
    {
        protected override void Update() => transform.localRotation = Rotation.Euler(0f, 0f, MathF.Sin(Time.time) * 3f);
        protected override void LateUpdate() { _ = transform.GetChild(0).position; }
    }

    sealed class Pulser : Behaviour
    {
        static readonly WaitForSeconds wait = new(0.25f);
        protected override void Start() => StartRoutine(Pulse());

        IEnumerator Pulse()
        {
            while (true)
            {
                yield return wait;
                yield return null;
            }
        }
    }

    sealed class Tweened : Behaviour
    {
        public float value;
        protected override void Start() =>
            Tween.To(() => value, v => value = v, 1f, 0.5f).SetLoops(-1, LoopType.Yoyo).SetLink(this);
    }

    // ---- physics ------------------------------------------------------------------------

    /// <summary>
    /// A deck of 750 boxes with 200 props and 50 station volumes (1,000 static colliders), 50
    /// kinematic crew walking through the volumes, 50 balls bouncing about, and 50 ray casts
    /// and 50 overlap spheres a frame. The step is timed on its own between two probe systems.
    /// </summary>
    static void MeasurePhysics(int frames)
    {
        var before = new StepClock();
        var after = new StepClock { start = before };
        QueryLoad? load = null;
        using var host = HeadlessHost.Start([new SceneDefinition("Physics", _ =>
        {
            Runtime.Current!.AddSystem(FramePhase.Physics, before);
            for (int x = 0; x < 30; x++)
                for (int z = 0; z < 25; z++)
                {
                    var plank = new GameObject("plank");
                    plank.transform.position = new Vector3(x * 2f - 30f, -0.1f, z * 2f - 25f);
                    plank.AddComponent<BoxCollider>().size = new Vector3(2f, 0.2f, 2f);
                }
            var rng = new Random(7);
            for (int i = 0; i < 200; i++)
            {
                var prop = new GameObject("prop");
                prop.transform.position = new Vector3(rng.NextSingle() * 56f - 28f, 0.4f, rng.NextSingle() * 46f - 23f);
                prop.AddComponent<SphereCollider>().radius = 0.4f;
            }
            for (int i = 0; i < 50; i++)
            {
                var volume = new GameObject("station");
                volume.transform.position = new Vector3(i % 10 * 5f - 22.5f, 0.5f, i / 10 * 8f - 16f);
                var box = volume.AddComponent<BoxCollider>();
                box.size = new Vector3(2f, 1f, 2f);
                box.isTrigger = true;
                volume.AddComponent<Station>();
            }
            for (int i = 0; i < 50; i++)
            {
                var crew = new GameObject("crew");
                var capsule = crew.AddComponent<CapsuleCollider>();
                capsule.radius = 0.3f;
                capsule.height = 1.7f;
                crew.AddComponent<Rigidbody>().isKinematic = true;
                crew.AddComponent<Pacer>().lane = i;
            }
            for (int i = 0; i < 50; i++)
            {
                var ball = new GameObject("ball");
                ball.transform.position = new Vector3(i % 10 * 4f - 18f, 2f + i / 10, i / 10 * 3f - 6f);
                ball.AddComponent<SphereCollider>().radius = 0.2f;
                ball.AddComponent<Rigidbody>();
                ball.AddComponent<Bouncer>().phase = i;
            }
            load = new GameObject("queries").AddComponent<QueryLoad>();
        })]);
        // The simulation joined the frame when the first collider woke, after the first probe.
        host.Runtime.AddSystem(FramePhase.Physics, after);

        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) host.StepFrames(10);
        before.total = 0;
        load!.ticks = load.rayTicks = 0;
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double toUs = 1e6 / Stopwatch.Frequency / frames;
        Console.WriteLine("physics: 1,000 static colliders (750 deck boxes, 200 props, 50 station volumes), 50 kinematic crew, 50 balls, 50 rays + 50 overlap spheres a frame");
        Console.WriteLine($"  step {before.total * toUs:0.0} us per frame, queries {load.ticks * toUs:0.0} us per frame ({load.rayTicks * toUs:0.0} of it rays), whole frame {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us; " +
            $"{allocated / (double)frames:0.0} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen0 collections over {frames} frames; " +
            $"{Station.events} trigger callbacks");
    }

    sealed class StepClock : IFrameSystem
    {
        public StepClock? start;
        public long began, total;
        public void Step()
        {
            if (start == null) { began = Stopwatch.GetTimestamp(); return; }
            start.total += Stopwatch.GetTimestamp() - start.began;
        }
    }

    sealed class Station : Behaviour
    {
        public static int events;
        protected override void OnTriggerEnter(Collider other) => events++;
        protected override void OnTriggerExit(Collider other) => events++;
    }

    sealed class Pacer : Behaviour
    {
        public int lane;
        protected override void Update()
        {
            // Walk back and forth along a row of stations at about 3 m/s, each crew member out of step.
            float t = Time.time * 0.125f + lane * 0.37f;
            transform.position = new Vector3(MathF.Sin(t) * 24f, 0.85f, lane % 5 * 8f - 16f + MathF.Sin(t * 3f));
        }
    }

    sealed class Bouncer : Behaviour
    {
        public int phase;
        Rigidbody body = null!;
        protected override void Start() => body = GetComponent<Rigidbody>()!;
        protected override void Update()
        {
            // A ball that went overboard comes back, as a pooled cannonball would.
            if (transform.position.Y < -5f)
            {
                body.position = new Vector3(phase % 10 * 4f - 18f, 3f, phase / 10 * 3f - 6f);
                body.velocity = Vector3.Zero;
            }
            // Throw each ball up again every few seconds so the bodies never all sleep.
            if ((Time.frameCount + phase * 7) % 180 == 0) body.AddForce(new Vector3(MathF.Sin(phase), 7f, MathF.Cos(phase)), ForceMode.VelocityChange);
        }
    }

    sealed class QueryLoad : Behaviour
    {
        public long ticks, rayTicks;
        readonly Collider[] found = new Collider[8];
        protected override void Update()
        {
            long t0 = Stopwatch.GetTimestamp();
            float f = Time.frameCount * 0.01f;
            var origin = new Vector3(0f, 20f, -40f);
            // Taps from a camera above the stern...
            for (int i = 0; i < 50; i++)
            {
                var target = new Vector3(MathF.Sin(f + i) * 25f, 0f, MathF.Cos(f * 1.3f + i) * 20f);
                Physics.Raycast(origin, target - origin, out _, 200f);
            }
            long t1 = Stopwatch.GetTimestamp();
            // ...and sensing spheres around the deck.
            for (int i = 0; i < 50; i++)
            {
                var target = new Vector3(MathF.Sin(f + i) * 25f, 1f, MathF.Cos(f * 1.3f + i) * 20f);
                Physics.OverlapSphereNonAlloc(target, 1.5f, found);
            }
            long t2 = Stopwatch.GetTimestamp();
            rayTicks += t1 - t0;
            ticks += t2 - t0;
        }
    }
}
