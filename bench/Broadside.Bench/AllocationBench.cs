using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Engine.UI;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Presentation;
using Broadside.Game.Ship;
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
    public static void Run()
    {
        Console.WriteLine("Bytes allocated a frame, by state (frames at 1/60 s)");
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var play = new Driver(host);
        var ship = PlayerShipManager.instance!;
        int docked = 0, plundered = 0;
        ship.HarborEnteredEvent += () => docked++;
        ship.PlunderEnteredEvent += () => plundered++;

        play.Measure("title screen, first 1,200 frames before the tap", 1200);
        play.Measure("title screen, the next 1,200 frames", 1200);
        play.Tap(new Vector2(540f, 1100f));
        play.Until(() => docked == 1, 40f, "docking");
        play.Frames(120);
        play.Measure("docked", 1200);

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
            play.counting = round == 2;
            foreach (var stop in stops) play.WalkTo(stop, 0.4f);
        }
        play.Report($"walking on deck across {stops.Count} station volumes, finger down");

        var sail = ship.activeShip.GetComponentInChildren<SailAreaController>()!;
        play.WalkTo(layout.sailArea.position + new Vector3(-2.5f, 0f, 0f), 0.4f);
        play.WalkTo(layout.sailArea.position, 0.3f);
        play.Until(() => sail.playerAreaController!.canvas!.alpha >= 1f, 3f, "the sail panel");
        play.Tap(sail.continueButton!);
        play.Frames(180);
        play.Measure("crossing", 600);
        play.Until(() => plundered == 1, 120f, "an island");
        play.Frames(120);
        play.Measure("at an island, captain on deck", 600);
        // The dive spots open at an island: each entry offers the dive button, each exit takes it away.
        var islandStops = new List<Vector3>();
        foreach (var spot in layout.diveSpots) islandStops.Add(spot.position);
        islandStops.Add(layout.sailArea.position);
        for (int round = 0; round < 3; round++)
        {
            play.counting = round == 2;
            foreach (var stop in islandStops) play.WalkTo(stop, 0.4f);
        }
        play.Report($"walking on deck at the island across the dive spots and the sail area, finger down");

        Paying(play, ship);
    }

    /// <summary>The captain stands in an area dearer than his purse can ever empty, so a token leaves every frame.</summary>
    static void Paying(Driver play, PlayerShipManager ship)
    {
        var area = ship.activeShip!.GetComponentsInChildren<UpgradeAreaController>(true)
            .First(a => !a.hidden && a.spendResourceType == ResourceType.Doubloon);
        var wallet = ResourceManager.instance!.GetController(ResourceType.Doubloon)!;
        area.resourceNeeded = int.MaxValue / 2;
        wallet.SetResource(int.MaxValue / 2);
        PlayerController.instance!.agent!.Warp(area.transform.position);
        // Past the area's cooldown and the first tokens' landings, so every path has run once.
        play.Frames(240);
        // What is still open drops only when a token leaves: a landing lowers the need and the amount in flight alike.
        int open = area.resourceNeeded - area.resourcesInFlight;
        play.Measure("standing in an upgrade area paying", 600, () =>
        {
            int now = area.resourceNeeded - area.resourcesInFlight;
            bool made = now < open;
            open = now;
            return made;
        });
    }

    /// <summary>A thumb on the real scene; every frame it steps is measured.</summary>
    sealed class Driver(HeadlessHost host)
    {
        static readonly Vector2 Rest = new(540f, 1100f);
        const float Reach = 160f;
        readonly NavMeshPath path = new();

        public bool counting;
        long walkBytes, walkFrames, walkWorst, walkAllocating;

        PlayerController Captain => PlayerController.instance!;

        public void Frames(int n) => host.StepFrames(n);

        public void Until(Func<bool> done, float seconds, string what)
        {
            for (int i = 0; i < seconds * 60f; i++)
            {
                if (done()) return;
                host.StepFrames(1);
            }
            if (!done()) throw new InvalidOperationException($"Gave up waiting: {what}.");
        }

        long Frame()
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.StepFrames(1);
            return GC.GetAllocatedBytesForCurrentThread() - before;
        }

        /// <summary>Steps <paramref name="frames"/> frames and prints the average, the worst and how many frames allocated at all.</summary>
        public void Measure(string label, int frames, Func<bool>? tokenMade = null)
        {
            long total = 0, worst = 0, allocating = 0, tokens = 0;
            for (int i = 0; i < frames; i++)
            {
                long bytes = Frame();
                total += bytes;
                worst = Math.Max(worst, bytes);
                if (bytes > 0) allocating++;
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

        /// <summary>Holds the stick toward the target along the walkable route; the frames held down are counted.</summary>
        public void WalkTo(Vector3 target, float tolerance, float seconds = 20f)
        {
            var cam = CameraManager.instance!.mainCam!.transform;
            bool down = false;
            var aim = target;
            try
            {
                for (int i = 0; i < seconds * 60f; i++)
                {
                    var d = Flat(target - Captain.transform.position);
                    if (d.Length() < tolerance) return;
                    if (i % 20 == 0) aim = NextBend(target);
                    d = Flat(aim - Captain.transform.position);
                    if (d.Length() < 0.05f) d = Flat(target - Captain.transform.position);
                    var w = Vector3.Normalize(d);
                    var drag = new Vector2(Vector3.Dot(w, Vector3.Normalize(Flat(cam.right))), Vector3.Dot(w, Vector3.Normalize(Flat(cam.forward))))
                        * Reach * MathF.Min(1f, 0.4f + d.Length());
                    if (!down)
                    {
                        host.Finger.Down(Rest.X, Rest.Y);
                        down = true;
                        host.StepFrames(1);
                    }
                    host.Finger.MoveTo(Rest.X + drag.X, Rest.Y + drag.Y);
                    long bytes = Frame();
                    if (counting && i > 2)
                    {
                        walkBytes += bytes;
                        walkFrames++;
                        walkWorst = Math.Max(walkWorst, bytes);
                        if (bytes > 0) walkAllocating++;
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

        Vector3 NextBend(Vector3 target)
        {
            var from = Captain.transform.position;
            var to = NavMesh.SamplePosition(target, out var hit, 3f, NavMesh.AllAreas) ? hit.position : target;
            if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, path) || path.cornerCount < 2) return target;
            for (int c = 1; c < path.cornerCount; c++)
                if (Flat(path.GetCorner(c) - from).Length() > 0.3f) return path.GetCorner(c);
            return target;
        }

        static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);
    }
}
