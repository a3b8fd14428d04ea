using System.Collections;
using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Routines;
using Broadside.Engine.Scenes;
using Broadside.Engine.Tweens;

namespace Broadside.Bench;

/// <summary>
/// Frame cost of the headless loop. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench [-- components frames]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int components = args.Length > 0 ? int.Parse(args[0]) : 3000;
        int frames = args.Length > 1 ? int.Parse(args[1]) : 5000;

        Measure($"{components} empty updates (loop overhead)", frames, () => BuildFlat<Empty>(components));
        Measure($"{components} flat movers", frames, () => BuildFlat<Mover>(components));
        Measure($"{components} movers in rolling groups of ten, {components / 10} routines, {components / 10} looping tweens", frames,
            () => BuildScene(components));
        return 0;
    }

    static void Measure(string label, int frames, Action build)
    {
        using var host = HeadlessHost.Start([new SceneDefinition("Bench", _ => build())]);
        // Warm up for a second of wall time so the tiered JIT has settled before measuring.
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 1000) host.StepFrames(10);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double usPerFrame = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"{label}");
        Console.WriteLine($"  {usPerFrame:0.0} us per frame ({1e6 / usPerFrame:0} frames per second), " +
            $"{allocated / (double)frames:0.0} bytes allocated per frame, {GC.CollectionCount(0) - gcBefore} gen0 collections over {frames} frames");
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
}
