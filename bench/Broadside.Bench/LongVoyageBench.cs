using System.Diagnostics;
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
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
        var player = new Thumb(host);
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
            player.counting = v >= 3;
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
        player.counting = false;
        // Sail on from the last island and let its copy sink and go.
        if (ship.movementState != PlayerShipManager.ShipMovementState.IdleAtHarbor) SailOn(player, layout, sail);
        player.Seconds(10f);

        long endHeap = SettledHeap();
        Console.WriteLine($"  heap at the end (after a full collection): {Mib(endHeap)}, {Mib(endHeap - startHeap)} more than at the start");
        Console.WriteLine($"  island copies still reachable: {Alive(copies)} of {copies.Count} made");
        Console.WriteLine($"  {Time.frameCount - startFrames} frames, {wall.Elapsed.TotalSeconds:0} s of wall time");
        foreach (var (what, w) in player.walks)
            if (w.frames > 0)
                Console.WriteLine($"  finger down, {what}: {w.bytes / (double)w.frames:0.0} bytes a frame on average, {w.worst} at most, over {w.frames} frames");
    }

    /// <summary>Dive, swim ashore, walk up the beach, swim back, climb aboard. Its own method, so no local of the bench keeps the island alive.</summary>
    static void VisitIsland(Thumb player, PlayerShipManager ship, ShipLayout layout, InteractionCanvasController dive, List<WeakReference<GameObject>> copies)
    {
        var plunder = ship.activePlunder!;
        copies.Add(new WeakReference<GameObject>(plunder.clonedHolder!));
        int side = plunder.hasIslandOnLeft ? -1 : 1;
        player.WalkTo(layout.diveSpots.First(s => MathF.Sign(s.position.X) == side).position, 0.3f);
        player.Until(() => Offered(dive), 2f, "the dive button");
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
        player.Until(() => Offered(dive), 2f, "the climb button");
        player.Tap(dive.button!);
        player.Until(() => !player.Captain.onPlunder, 3f, "the climb");
    }

    /// <summary>Tappable: offered, enabled and faded in far enough to take the touch (it ignores taps while it fades).</summary>
    static bool Offered(InteractionCanvasController c) => c.isShown && c.button!.interactable && c.canvas!.blocksRaycasts;

    static void SailOn(Thumb player, ShipLayout layout, SailAreaController sail)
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

    /// <summary>The least of the game tests' scripted player: a thumb on the joystick and on buttons.</summary>
    sealed class Thumb(HeadlessHost host)
    {
        static readonly Vector2 Rest = new(540f, 1100f);
        const float Reach = 160f;

        public bool counting;
        public readonly Dictionary<string, (long bytes, long frames, long worst)> walks = new()
        {
            ["walking on deck"] = default, ["swimming"] = default, ["walking ashore"] = default,
        };

        public PlayerController Captain => PlayerController.instance!;

        public void Seconds(float s) => host.Step(s);

        public void Until(Func<bool> done, float seconds, string what)
        {
            for (int i = 0; i < seconds * 60f; i++)
            {
                if (done()) return;
                host.StepFrames(1);
            }
            if (!done()) throw new InvalidOperationException($"Gave up waiting: {what}.");
        }

        public void TapToPlay()
        {
            host.Step(1.2f);
            Tap(Rest);
        }

        public void Tap(Vector2 at)
        {
            host.Finger.Down(at.X, at.Y);
            host.StepFrames(2);
            host.Finger.Up();
            host.StepFrames(2);
        }

        public void Tap(Component ui)
        {
            var rect = ui.GetComponent<RectTransform>()!;
            Span<Vector2> corners = stackalloc Vector2[4];
            rect.GetScreenCorners(corners);
            Tap((corners[0] + corners[2]) * 0.5f);
        }

        /// <summary>Holds the stick toward the target, steering round what is in the way by the walkable route.</summary>
        public void WalkTo(Vector3 target, float tolerance = 0.4f, float seconds = 20f, Func<bool>? stopWhen = null)
        {
            var cam = CameraManager.instance!.mainCam!.transform;
            bool down = false;
            var path = new NavMeshPath();
            var aim = target;
            try
            {
                for (int i = 0; i < seconds * 60f; i++)
                {
                    var d = target - Captain.transform.position;
                    d.Y = 0f;
                    if (d.Length() < tolerance || (stopWhen?.Invoke() ?? false)) return;
                    if (i % 20 == 0) aim = NextBend(path, target);
                    d = aim - Captain.transform.position;
                    d.Y = 0f;
                    if (d.Length() < 0.05f) d = target - Captain.transform.position;
                    d.Y = 0f;
                    var w = Vector3.Normalize(d);
                    var drag = new Vector2(Vector3.Dot(w, Flat(cam.right)), Vector3.Dot(w, Flat(cam.forward))) * Reach * MathF.Min(1f, 0.4f + d.Length());
                    if (!down)
                    {
                        host.Finger.Down(Rest.X, Rest.Y);
                        down = true;
                        host.StepFrames(1);
                    }
                    host.Finger.MoveTo(Rest.X + drag.X, Rest.Y + drag.Y);
                    // Only the frame itself is counted, not the steering worked out above.
                    string what = !Captain.onPlunder ? "walking on deck" : Captain.onIsland ? "walking ashore" : "swimming";
                    long before = GC.GetAllocatedBytesForCurrentThread();
                    host.StepFrames(1);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    if (counting && i > 2)
                    {
                        var s = walks[what];
                        walks[what] = (s.bytes + bytes, s.frames + 1, Math.Max(s.worst, bytes));
                    }
                }
                throw new InvalidOperationException($"The captain never reached {target} (stopped at {Captain.transform.position}).");
            }
            finally
            {
                if (down)
                {
                    host.Finger.Up();
                    host.StepFrames(1);
                }
            }
        }

        Vector3 NextBend(NavMeshPath path, Vector3 target)
        {
            var from = Captain.transform.position;
            var to = NavMesh.SamplePosition(target, out var hit, 3f, NavMesh.AllAreas) ? hit.position : target;
            if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.cornerCount < 2) return target;
            for (int c = 1; c < path.cornerCount; c++)
            {
                var flat = path.GetCorner(c) - from;
                flat.Y = 0f;
                if (flat.Length() > 0.3f) return path.GetCorner(c);
            }
            return target;
        }

        static Vector3 Flat(Vector3 v)
        {
            v.Y = 0f;
            return Vector3.Normalize(v);
        }
    }
}
