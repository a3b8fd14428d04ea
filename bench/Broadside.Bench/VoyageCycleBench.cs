using System.Diagnostics;
using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Prefabs.World;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Bench;

/// <summary>
/// Whole voyage cycles in the real playing scene, played with a scripted thumb at the game's
/// 120 frames a second: from the harbor to two islands (dive, swim ashore, walk, swim back,
/// climb aboard, sail on) and home to dock. Every frame is timed on its own; the report names
/// the worst frames of each cycle, and the bytes a frame while walking and swimming with a finger down.
///   dotnet run -c Release --project bench/Broadside.Bench -- voyage [cycles] [ship]
/// </summary>
static class VoyageCycleBench
{
    const int FramesPerSecond = 120;

    public static void Run(int cycles, int shipIndex = 0)
    {
        Console.WriteLine($"Voyage cycles (harbor, two islands, home), {cycles} of them, frames at 1/120 s, ship {shipIndex}");
        var store = new MemoryKeyValueStore();
        if (shipIndex > 0)
        {
            // A save past the first start, with that ship in use.
            store.SetInt(SaveDataDeleter.versionKey, 1);
            store.SetInt(PlayerShipManager.activeShipIndexKey, shipIndex);
        }
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var play = new ScriptedPlayer(host, FramesPerSecond);
        var log = new FrameLog(host, play);
        var ship = PlayerShipManager.instance!;
        ship.HarborEnteredEvent += () => log.Mark("docking");
        ship.HarborLeftEvent += () => log.Mark("casting off");
        ship.PlunderEnteredEvent += () => log.Mark("plunder start");
        ship.PlunderLeftEvent += () => log.Mark("leaving the island");
        ship.VoyageAreaEnteredEvent += () => log.Mark("island arrival");

        play.TapToPlay();
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        play.Until(() => docked == 1, 40f, "docking");
        play.Seconds(1f);

        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        var dive = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dive)!;

        // Names the walk's frames by what the captain is doing in them.
        void WalkTo(Vector3 target, float tolerance, string what, float seconds = 20f, Func<bool>? stopWhen = null)
        {
            log.phase = what;
            play.WalkTo(target, tolerance, seconds, stopWhen);
        }

        void OpenSailPanel()
        {
            WalkTo(layout.sailArea!.position + new Vector3(-2.5f, 0f, 0f), 0.4f, "walking on deck");
            WalkTo(layout.sailArea.position, 0.3f, "walking on deck");
            play.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        }

        for (int cycle = 1; cycle <= cycles; cycle++)
        {
            log.Begin();
            for (int island = 0; island < 2; island++)
            {
                OpenSailPanel();
                play.Tap(sail.continueButton!);
                log.phase = "sailing";
                int target = plundered + 1;
                play.Until(() => plundered == target, 120f, "an island");
                var plunder = ship.activePlunder!;
                int side = plunder.hasIslandOnLeft ? -1 : 1;
                WalkTo(layout.diveSpots.First(s => MathF.Sign(s.position.X) == side).position, 0.3f, "walking on deck");
                play.Until(() => dive.isShown && dive.button!.interactable && dive.canvas!.alpha >= 1f, 2f, "the dive button");
                play.Tap(dive.button!);
                log.phase = "diving";
                play.Until(() => play.Captain.onPlunder, 3f, "the dive");
                var land = plunder.clonedHolder!.GetComponent<IslandLayout>()!.treasureCrossPoints
                    .Where(t => MathF.Sign(t.position.X) == side).OrderBy(t => MathF.Abs(t.position.X)).First();
                WalkTo(land.position, 1f, "swimming", 40f, stopWhen: () => play.Captain.onIsland);
                WalkTo(land.position, 0.6f, "walking ashore", 20f);
                var seaSpot = ship.activeShip.transform.Find((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot")!;
                WalkTo(seaSpot.position, 0.4f, "swimming", 40f);
                play.Until(() => dive.isShown && dive.button!.interactable && dive.canvas!.alpha >= 1f, 2f, "the climb button");
                play.Tap(dive.button!);
                log.phase = "climbing";
                play.Until(() => !play.Captain.onPlunder, 3f, "the climb");
            }
            OpenSailPanel();
            play.Tap(sail.harborButton!);
            log.phase = "sailing home";
            int home = docked + 1;
            play.Until(() => docked == home, 60f, "docking at home");
            log.phase = "docked";
            play.Seconds(1f);
            log.Report($"cycle {cycle}");
        }
    }

    /// <summary>Times each frame the scripted player steps and names it by what happened in it.</summary>
    sealed class FrameLog
    {
        readonly HeadlessHost host;
        public string phase = "docked";
        string? mark;
        readonly List<Frame> frames = new();

        bool wasDown;

        /// <summary><paramref name="held"/>: the finger was down through the frame, neither touching nor lifting in it.</summary>
        readonly record struct Frame(double ms, long bytes, bool gc, string what, bool held);

        public FrameLog(HeadlessHost host, ScriptedPlayer player)
        {
            this.host = host;
            player.AroundFrame = Step;
        }

        /// <summary>Names the frame being stepped by what happened in it.</summary>
        public void Mark(string what) => mark ??= what;

        public void Begin() => frames.Clear();

        void Step(Action step)
        {
            mark = null;
            int gcBefore = GC.CollectionCount(0);
            long before = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            step();
            long t1 = Stopwatch.GetTimestamp();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            bool held = wasDown && host.Finger.IsDown;
            wasDown = host.Finger.IsDown;
            frames.Add(new Frame((t1 - t0) * 1000.0 / Stopwatch.Frequency, bytes, GC.CollectionCount(0) != gcBefore, mark ?? phase, held));
        }

        public void Report(string label)
        {
            var sorted = frames.OrderByDescending(f => f.ms).ToList();
            Console.WriteLine($"  {label}: {frames.Count} frames, {frames.Sum(f => f.ms) / frames.Count * 1000:0} us a frame on average, " +
                $"{frames.Count(f => f.ms > 2.0)} over 2 ms, {frames.Count(f => f.gc)} with a gen0 collection");
            Console.WriteLine("    worst frames:");
            foreach (var f in sorted.Take(6))
                Console.WriteLine($"      {f.ms,6:0.00} ms {f.bytes,10:N0} bytes  {f.what}{(f.gc ? " (gen0 collection)" : "")}");
            var events = frames.Where(f => f.what is "docking" or "casting off" or "plunder start" or "leaving the island" or "island arrival");
            Console.WriteLine("    named frames:");
            foreach (var g in events.GroupBy(f => f.what))
                Console.WriteLine($"      {g.Key}: worst {g.Max(f => f.ms):0.00} ms, {g.Max(f => f.bytes):N0} bytes");
            foreach (var what in new[] { "walking on deck", "swimming", "walking ashore", "sailing" })
            {
                // A finger held down, not the frames where it touches or lifts.
                var steady = frames.Where(f => f.what == what && (f.held || what == "sailing")).ToList();
                if (steady.Count == 0) continue;
                Console.WriteLine($"    {what}{(what == "sailing" ? "" : ", finger down")}: {steady.Average(f => (double)f.bytes):0.0} bytes a frame " +
                    $"(max {steady.Max(f => f.bytes)}), {steady.Average(f => f.ms) * 1000:0} us a frame, over {steady.Count} frames");
            }
        }
    }
}
