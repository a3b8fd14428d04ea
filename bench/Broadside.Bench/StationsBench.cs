using System.Diagnostics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Bench;

/// <summary>
/// Frame cost of the real playing scene on a long crossing while the captain steers, fishes,
/// cooks and keeps the lookout: time and bytes per frame, and how many frames allocated at all (payouts and wind streaks
/// are the moments that may).
///   dotnet run -c Release --project bench/Broadside.Bench -- stations [frames]
/// </summary>
static class StationsBench
{
    public static void Run(int frames)
    {
        Console.WriteLine("Deck stations on a crossing");
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        GameManager.instance!.StartGame();
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        while (docked == 0) host.StepFrames(1);
        var voyages = VoyageManager.instance!;
        // Long enough that no encounter ends the activities while they are measured.
        var voyage = voyages.GetActiveVoyage()!;
        voyage.travelTime = 100000f;
        voyage.travelRandomization = 0f;
        ship.LeaveHarbor();
        voyages.SailForVoyage();
        host.Step(2f);

        var handler = PlayerInteractionHandler.instance!;
        var deck = ship.activeShip!;
        Sample(host, "walking (no activity)", frames);
        deck.GetComponentInChildren<HelmController>()!.Helming();
        Sample(host, "helming, wind lines streaming", frames);
        handler.CancelBehaviours();
        deck.GetComponentInChildren<FishingController>()!.Fishing();
        Sample(host, "fishing", frames);
        handler.CancelBehaviours();
        deck.GetComponentInChildren<CookingController>()!.Cooking();
        Sample(host, "cooking, fire burning", frames);
        handler.CancelBehaviours();
        deck.GetComponentInChildren<CrowNestController>()!.Viewing();
        Sample(host, "in the crow's nest, goods floating past", frames);
    }

    static void Sample(HeadlessHost host, string label, int frames)
    {
        // Warm: the first streaks, payouts and fire fill their pools and the JIT settles.
        host.Step(15f);
        long total = 0, worst = 0;
        int allocating = 0;
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            total += bytes;
            worst = Math.Max(worst, bytes);
            if (bytes > 0) allocating++;
        }
        sw.Stop();
        Console.WriteLine($"  {label}: {sw.Elapsed.TotalMilliseconds * 1000 / frames:0.0} us per frame, {total / (double)frames:0.0} bytes per frame, " +
            $"{allocating} of {frames} frames allocated (worst {worst} bytes)");
    }
}
