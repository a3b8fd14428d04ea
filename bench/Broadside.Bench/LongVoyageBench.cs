using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;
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
/// Voyage after voyage of the real playing scene, played as a thumb would: at each island the
/// captain dives, swims ashore, walks, swims back and climbs aboard, and the ship sails on; every
/// third voyage it goes home first. Prints the heap after a full collection at the start and the
/// end (they should be a few MiB apart at most), how many destroyed island copies are still
/// reachable, and the bytes a frame allocated while a finger steered the captain. A bigger ship
/// (1 to 3) lies low enough over the sea for the sea to be baked with it at every island. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench -- voyages [count] [ship]
/// </summary>
static class LongVoyageBench
{
    public static void Run(int voyages, int shipIndex = 0)
    {
        Console.WriteLine($"Long play: {voyages} voyages, home every third, ship {shipIndex}");
        var wall = Stopwatch.StartNew();
        var store = new MemoryKeyValueStore();
        if (shipIndex > 0)
        {
            // A save past the first start, with that ship in use.
            store.SetInt(SaveDataDeleter.versionKey, 1);
            store.SetInt(PlayerShipManager.activeShipIndexKey, shipIndex);
        }
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var player = new ScriptedPlayer(host);
        var meter = new WalkMeter(player);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;
        var layout = ship.activeShip!.GetComponent<ShipLayout>()!;
        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        var dive = InteractionCanvasManager.instance!.GetInteraction(InteractionCanvasManager.InteractionType.Dive)!;
        var copies = new List<WeakReference<GameObject>>();

        player.TapToPlay();
        player.Until(() => docked == 1, 30f, "docking");
        long startHeap = SettledHeap();
        long startFrames = Time.frameCount;
        Console.WriteLine($"  heap at the start (docked, after a full collection): {Mib(startHeap)}");

        for (int v = 0; v < voyages; v++)
        {
            // Walking allocation is counted once the first voyages have warmed every path up.
            meter.counting = v >= 3;
            SailOn(player, layout, sail);
            player.Until(() => plundered == v + 1, 120f, $"island {v + 1}");
            VisitIsland(player, ship, layout, dive, copies);

            if (v % 3 == 2)
            {
                player.WalkTo(layout.sailArea!.position, 0.3f);
                player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
                player.Tap(sail.harborButton!);
                player.Until(() => docked == v / 3 + 2, 60f, "docking at home");
            }
            if ((v + 1) % 25 == 0) Console.WriteLine($"  after {v + 1} voyages: heap {Mib(SettledHeap())}, {Alive(copies)} of {copies.Count} island copies reachable");
        }
        meter.counting = false;
        // Sail on from the last island and let its copy sink and go.
        if (ship.movementState != PlayerShipManager.ShipMovementState.IdleAtHarbor) SailOn(player, layout, sail);
        player.Seconds(10f);

        long endHeap = SettledHeap();
        Console.WriteLine($"  heap at the end (after a full collection): {Mib(endHeap)}, {Mib(endHeap - startHeap)} more than at the start");
        Console.WriteLine($"  island copies still reachable: {Alive(copies)} of {copies.Count} made");
        Console.WriteLine($"  {Time.frameCount - startFrames} frames, {wall.Elapsed.TotalSeconds:0} s of wall time");
        foreach (var (what, w) in meter.walks)
            if (w.frames > 0)
                Console.WriteLine($"  finger down, {what}: {w.bytes / (double)w.frames:0.0} bytes a frame on average, {w.worst} at most, over {w.frames} frames");
    }

    /// <summary>Dive, swim ashore, walk up the beach, swim back, climb aboard. Its own method, so no local of the bench keeps the island alive.</summary>
    static void VisitIsland(ScriptedPlayer player, PlayerShipManager ship, ShipLayout layout, InteractionCanvasController dive, List<WeakReference<GameObject>> copies)
    {
        var plunder = ship.activePlunder!;
        copies.Add(new WeakReference<GameObject>(plunder.clonedHolder!));
        int side = plunder.hasIslandOnLeft ? -1 : 1;
        player.WalkTo(layout.diveSpots.First(s => MathF.Sign(s.position.X) == side).position, 0.3f);
        player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the dive button");
        player.Tap(dive.button!);
        player.Until(() => player.Captain.onPlunder, 3f, "the dive");
        var land = plunder.clonedHolder!.GetComponent<IslandLayout>()!.treasureCrossPoints
            .Where(t => MathF.Sign(t.position.X) == side).OrderBy(t => MathF.Abs(t.position.X)).First();
        player.WalkTo(land.position, 1f, 40f, stopWhen: () => player.Captain.onIsland);
        // A few steps up the beach, toward the cross.
        var landed = player.Captain.transform.position;
        var inland = land.position - landed;
        inland.Y = 0f;
        if (inland.Length() > 2.5f) player.WalkTo(landed + Vector3.Normalize(inland) * 2f, 0.5f, 10f);
        player.WalkTo(ship.activeShip!.transform.Find((side < 0 ? "Port" : "Starboard") + " Sea Dive Spot")!.position, 0.4f, 40f);
        player.Until(() => ScriptedPlayer.Tappable(dive), 2f, "the climb button");
        player.Tap(dive.button!);
        player.Until(() => !player.Captain.onPlunder, 3f, "the climb");
    }

    static void SailOn(ScriptedPlayer player, ShipLayout layout, SailAreaController sail)
    {
        // Step off the sail area and back on, so its panel opens afresh.
        player.WalkTo(layout.sailArea!.position + new Vector3(-2.5f, 0f, 0f), 0.4f);
        player.WalkTo(layout.sailArea.position, 0.3f);
        player.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        player.Tap(sail.continueButton!);
    }

    static long SettledHeap()
    {
        for (int i = 0; i < 2; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        GC.Collect();
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    static int Alive(List<WeakReference<GameObject>> copies) => copies.Count(w => w.TryGetTarget(out _));

    static string Mib(long bytes) => $"{bytes / (1024.0 * 1024.0):0.0} MiB";

    /// <summary>Counts what the frames allocate while the scripted player's stick is held, by where the captain is.</summary>
    sealed class WalkMeter
    {
        readonly ScriptedPlayer player;

        public bool counting;
        public readonly Dictionary<string, (long bytes, long frames, long worst)> walks = new()
        {
            ["walking on deck"] = default, ["swimming"] = default, ["walking ashore"] = default,
        };

        public WalkMeter(ScriptedPlayer player)
        {
            this.player = player;
            player.AroundFrame = Frame;
        }

        // Only the frame itself is counted, not the steering the player works out before it.
        void Frame(Action step)
        {
            // Past the first frames of the stick's travel.
            if (!counting || player.StickFrame <= 2)
            {
                step();
                return;
            }
            string what = !player.Captain.onPlunder ? "walking on deck" : player.Captain.onIsland ? "walking ashore" : "swimming";
            long before = GC.GetAllocatedBytesForCurrentThread();
            step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var s = walks[what];
            walks[what] = (s.bytes + bytes, s.frames + 1, Math.Max(s.worst, bytes));
        }
    }
}
