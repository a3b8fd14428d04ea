/*
 * Copies each island layout many times in a headless scene and prints the mean time and allocation
 * of one copy. The templates are built by the scene's callback while the host starts, and the
 * copies go under a second inactive parent, so neither wakes up. Each layout is warmed up first
 * and then measured one copy at a time.
 */
using System.Diagnostics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.World;

namespace Broadside.Bench;

/// <summary>Cost of <c>Instantiate</c> on the template copied in play most: an island layout, copied on every arrival.</summary>
static class CopyBench
{
    public static void Run(int copies = 200)
    {
        Console.WriteLine("Island copies (the template copied on arrival, left asleep)");
        GameObject[] islands = [];
        using var host = HeadlessHost.Start([new SceneDefinition("Copies", _ =>
        {
            var templates = new GameObject("Templates");
            templates.SetActive(false);
            islands = Enumerable.Range(0, IslandPrefabs.LayoutCount).Select(i => IslandPrefabs.Build(i, templates.transform)).ToArray();
        })]);
        var parent = new GameObject("Copies").transform;
        parent.gameObject.SetActive(false);
        foreach (var island in islands)
        {
            for (int i = 0; i < 20; i++) SceneObject.Destroy(SceneObject.Instantiate(island, parent));   // warm the JIT and the field tables
            host.StepFrames(1);
            long bytes = 0;
            var sw = new Stopwatch();
            for (int i = 0; i < copies; i++)
            {
                // The byte readings bracket the stopwatch calls as well, but Destroy comes after
                // both, so its cost is not charged to the copy.
                long before = GC.GetAllocatedBytesForCurrentThread();
                sw.Start();
                var copy = SceneObject.Instantiate(island, parent);
                sw.Stop();
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
                SceneObject.Destroy(copy);
                // A frame runs after every twentieth copy (i = 19, 39 and so on), outside both
                // measurements.
                if (i % 20 == 19) host.StepFrames(1);
            }
            host.StepFrames(1);
            int objects = island.GetComponentsInChildren<Transform>(true).Length;
            Console.WriteLine($"  {island.name} ({objects} objects): {sw.Elapsed.TotalMilliseconds * 1000 / copies:0} us and {bytes / copies / 1024.0:0.0} KiB per copy");
        }
    }
}
