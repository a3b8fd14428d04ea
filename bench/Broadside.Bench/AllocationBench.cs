using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;
using static Broadside.Game.Economy.ResourceController;

namespace Broadside.Bench;

/// <summary>
/// Bytes allocated a frame in each state of the real playing scene, frame by frame: the title
/// screen before the first tap, docked, walking across the deck's station volumes, crossing, at
/// an island, and standing in an upgrade area while it takes a token every frame. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench -- alloc
/// </summary>
static class AllocationBench
{
    static AllocationTrace? trace;

    public static void Run(bool traced = false)
    {
        if (traced) trace = new AllocationTrace();
        Console.WriteLine("Bytes allocated a frame, by state (frames at 1/60 s)");
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var play = new ScriptedPlayer(host);
        var meter = new Meter(play);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;

        meter.Measure("title screen, first 1,200 frames before the tap", 1200);
        meter.Measure("title screen, the next 1,200 frames", 1200);
        play.Tap(new Vector2(540f, 1100f));
        play.Until(() => docked == 1, 40f, "docking");
        play.Frames(120);
        meter.Measure("docked", 1200);

        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var stops = new List<Vector3> { layout.sailArea!.position };
        foreach (var spot in layout.diveSpots) stops.Add(spot.position);
        // Where he stands at each station: the stations' own fittings stand on their slots.
        var deck = ship.activeShip;
        foreach (var station in new[] { deck.GetComponentInChildren<HelmController>(true)?.usePoint,
                     deck.GetComponentInChildren<FishingController>(true)?.fishingPoint,
                     deck.GetComponentInChildren<CookingController>(true)?.playerUsePoint, layout.cannonballDiscarder })
            if (station != null) stops.Add(station.position);
        // Round the stations twice to warm every path, then count a third round.
        for (int round = 0; round < 3; round++)
        {
            meter.counting = round == 2;
            foreach (var stop in stops) play.WalkTo(stop, 0.4f);
        }
        meter.Report($"walking on deck across {stops.Count} station volumes, finger down");

        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        play.WalkTo(layout.sailArea.position + new Vector3(-2.5f, 0f, 0f), 0.4f);
        play.WalkTo(layout.sailArea.position, 0.3f);
        play.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        play.Tap(sail.continueButton!);
        play.Frames(180);
        meter.Measure("crossing", 600);
        play.Until(() => plundered == 1, 120f, "an island");
        play.Frames(120);
        meter.Measure("at an island, captain on deck", 600);
        // The dive spots open at an island: each entry offers the dive button, each exit takes it away.
        var islandStops = new List<Vector3>();
        foreach (var spot in layout.diveSpots) islandStops.Add(spot.position);
        islandStops.Add(layout.sailArea.position);
        for (int round = 0; round < 3; round++)
        {
            meter.counting = round == 2;
            foreach (var stop in islandStops) play.WalkTo(stop, 0.4f);
        }
        meter.Report($"walking on deck at the island across the dive spots and the sail area, finger down");

        Paying(play, meter, ship);
    }

    /// <summary>The captain stands in an area dearer than his purse can ever empty, so a token leaves every frame.</summary>
    static void Paying(ScriptedPlayer play, Meter meter, PlayerShipManager ship)
    {
        var area = ship.activeShip!.GetComponentsInChildren<UpgradeAreaController>(true)
            .First(a => !a.hidden && a.spendResourceType == ResourceType.Doubloon);
        var wallet = ResourceManager.instance!.GetController(ResourceType.Doubloon)!;
        // Counts a player reaches; each number's text is made the first time it shows, so a first
        // pass shows them all and the measured pass starts again from the same counts.
        const int Start = 20000;
        area.resourceNeeded = Start;
        wallet.SetResource(Start);
        PlayerController.instance!.agent!.Warp(area.transform.position);
        // Past the area's cooldown and the first tokens' landings, so every path has run once.
        play.Frames(900);
        area.resourceNeeded = Start + area.resourcesInFlight;
        wallet.SetResource(Start);
        play.Frames(60);
        // What is still open drops only when a token leaves: a landing lowers the need and the amount in flight alike.
        int open = area.resourceNeeded - area.resourcesInFlight;
        meter.Measure("standing in an upgrade area paying", 600, () =>
        {
            int now = area.resourceNeeded - area.resourcesInFlight;
            bool made = now < open;
            open = now;
            return made;
        });
        if (trace == null) return;
        // A long stand, so the sampled allocations name what a token costs.
        trace.Start();
        play.Frames(30000);
        Console.WriteLine("  what paying allocates, sampled:");
        trace.Report();
    }

    /// <summary>Counts what each frame the scripted player steps allocates on this thread.</summary>
    sealed class Meter
    {
        readonly ScriptedPlayer player;
        long last;
        long walkBytes, walkFrames, walkWorst, walkAllocating;

        /// <summary>While set, the frames a walk holds the stick down are summed for <see cref="Report"/>.</summary>
        public bool counting;

        public Meter(ScriptedPlayer player)
        {
            this.player = player;
            player.AroundFrame = Frame;
        }

        void Frame(Action step)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            // Past the first frames of the stick's travel.
            if (counting && player.StickFrame > 2)
            {
                walkBytes += last;
                walkFrames++;
                walkWorst = Math.Max(walkWorst, last);
                if (last > 0) walkAllocating++;
            }
        }

        /// <summary>Steps <paramref name="frames"/> frames and prints the average, the worst and how many frames allocated at all.</summary>
        public void Measure(string label, int frames, Func<bool>? tokenMade = null)
        {
            long total = 0, worst = 0, allocating = 0, tokens = 0;
            for (int i = 0; i < frames; i++)
            {
                player.Frames(1);
                total += last;
                worst = Math.Max(worst, last);
                if (last > 0) allocating++;
                if (tokenMade?.Invoke() == true) tokens++;
            }
            string per = tokenMade == null ? "" : $", {tokens} tokens, {total / (double)Math.Max(1, tokens):0} bytes a token";
            Console.WriteLine($"  {label}: {total / (double)frames:0.0} bytes a frame on average, {worst} at most, {allocating} of {frames} frames allocating{per}");
        }

        public void Report(string label)
        {
            Console.WriteLine($"  {label}: {walkBytes / (double)Math.Max(1, walkFrames):0.0} bytes a frame on average, {walkWorst} at most, {walkAllocating} of {walkFrames} frames allocating");
            walkBytes = walkFrames = walkWorst = walkAllocating = 0;
        }
    }
}
