using System.Diagnostics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Bench;

/// <summary>Frame cost of the real playing scene: docked in the harbor, and under way on a crossing.</summary>
static class PlayingSceneBench
{
    public static void Run(int frames)
    {
        Console.WriteLine("Playing scene");
        var build = Stopwatch.StartNew();
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        build.Stop();
        Console.WriteLine($"  scene build and first frame: {build.Elapsed.TotalMilliseconds:0} ms");
        GameManager.instance!.StartGame();
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        while (docked == 0) host.StepFrames(1);
        Sample(host, "docked at the harbor", frames);

        // Cast off and measure the crossing.
        ship.LeaveHarbor();
        VoyageManager.instance!.SailForVoyage();
        host.Step(1f);
        Sample(host, "under way on a crossing", frames);
    }

    static void Sample(HeadlessHost host, string label, int frames)
    {
        var warm = Stopwatch.StartNew();
        while (warm.ElapsedMilliseconds < 500) host.StepFrames(5);
        long allocBefore = GC.GetAllocatedBytesForCurrentThread();
        int gcBefore = GC.CollectionCount(0);
        var sw = Stopwatch.StartNew();
        host.StepFrames(frames);
        sw.Stop();
        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocBefore;
        double us = sw.Elapsed.TotalMilliseconds * 1000 / frames;
        Console.WriteLine($"  {label}: {us:0.0} us per frame, {allocated / (double)frames:0.0} bytes allocated per frame, " +
            $"{GC.CollectionCount(0) - gcBefore} gen0 collections over {frames} frames");
    }
}
