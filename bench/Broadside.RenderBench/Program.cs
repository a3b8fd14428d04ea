using System.Diagnostics;
using System.Numerics;
using Broadside.Desktop.Rendering;
using Broadside.Engine;
using Broadside.Engine.Cameras;
using Broadside.Engine.Logging;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Raylib_cs;
using Color = Broadside.Engine.Color;
using Debug = Broadside.Engine.Logging.Debug;
using Mesh = Broadside.Engine.Rendering.Mesh;

namespace Broadside.RenderBench;

/// <summary>
/// Frame cost of the scene renderer in a real window. Run by hand under a virtual screen:
///   xvfb-run -a -s "-screen 0 1280x1024x24" dotnet run -c Release --project bench/Broadside.RenderBench
/// Options: --objects N (500), --frames N (300), --warmup N (120), --width W --height H (540x960),
/// --outline T (0.15; 0 for none), --boxes (boxes only), --msaa (4x multisampling, which the game does not ask for).
/// --playing: the game's playing scene, the sloop docked; add --crossing to cast off and measure under way,
/// --picture FILE to save the last frame measured.
/// --plunder-tour PREFIX [--voyage N]: pictures of an island visit (PREFIX-stopped.png, -fight, -ragdoll, -chest, -claim, -palm).
/// --battle N: the playlist's voyage N (a battle) met under way, the enemy alongside and firing;
/// add --sink to sink it and look a moment into its going down, or --banner for the battle's first second;
/// or --pose deck|manning|manned|fail: the captain at a deck cannon with balls in his arms, at his own cannon
/// being manned or manned with a full magazine, or the ship sunk under him.
/// --showcase FILE [--quarter]: instead, a few objects near the ship's place, under the default
/// view or from off the starboard quarter, saved as a picture to look at.
/// --crew STAGE [--picture FILE]: a fitted galleon with a full crew at one moment of its day (boarding,
/// battle, repair, kitchen, idle, board), measured, and pictured if asked; --full-figures draws every figure whole.
/// --pacing [--work MS]: raylib's limiter against the game's pacer at 120, on frames of a fixed
/// amount of busy work (4.7 ms, with the swap about 5.9: a machine that draws 170 unpaced), alternately,
/// the pacer also as the game runs it, polling the window's input through its wait; prints the delivered rates.
/// --host N [--warmup N]: the game's own window loop in real time, paced at the game's cap, for N
/// frames of the playing scene after the warm-up; prints the delivered rate and bytes a frame.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int objects = Arg(args, "--objects", 500), frames = Arg(args, "--frames", 300), warmup = Arg(args, "--warmup", 120);
        int width = Arg(args, "--width", 540), height = Arg(args, "--height", 960);
        string? showcase = ArgString(args, "--showcase");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("The render bench needs a display: run it under xvfb-run.");
            return 3;
        }
        Debug.AddSink(new ConsoleLogSink());
        if (args.Contains("--pacing")) return Pacing(ArgFloat(args, "--work", 4.7f), Arg(args, "--frames", 1200), width, height);
        if (args.Contains("--host")) return Host(Arg(args, "--host", 1200), Arg(args, "--warmup", 240), width, height);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The game's window has no multisampling; --msaa shows what it would cost.
        if (args.Contains("--msaa")) Raylib.SetConfigFlags(ConfigFlags.Msaa4xHint);
        Raylib.InitWindow(width, height, "Broadside render bench");
        Raylib.SetTargetFPS(0);
        try
        {
            using var renderer = new SceneRenderer();
            string? tour = ArgString(args, "--plunder-tour");
            if (tour != null) return PlunderTour.Run(renderer, tour, width, height, Arg(args, "--voyage", 0));
            float outline = ArgFloat(args, "--outline", 0.15f);
            bool boxes = args.Contains("--boxes");
            bool quarter = args.Contains("--quarter");
            Action<Scene> build = showcase != null ? scene => Showcase.Build(scene, quarter) : _ => BuildCrowd(objects, outline, boxes);
            // --playing draws the game's own playing scene: the sloop docked, the captain on deck.
            int battle = Arg(args, "--battle", -1);
            bool crossing = battle >= 0 || args.Contains("--crossing");
            string? crew = ArgString(args, "--crew");
            bool playing = crossing || crew != null || args.Contains("--playing");
            var store = crew != null ? CrewStages.Store(crew) : new MemoryKeyValueStore();
            if (battle >= 0)
            {
                store.SetInt(Broadside.Game.Core.SaveDataDeleter.versionKey, 1);
                store.SetInt(Broadside.Game.Core.SaveKeys.VoyageIndex, battle);
                // The sloop's first pair of deck cannons bought, so the captain has one to fire.
                foreach (string cannon in new[] { "portCannon1", "starboardCannon1" })
                    store.SetInt(Broadside.Game.Core.SaveKeys.AreaCurrentLevel(Broadside.Game.Core.SaveKeys.AreaSaveName("Sloop", cannon)), 1);
            }
            using var runtime = playing
                ? new Runtime(Broadside.Game.Content.Scenes.GameBuild.Scenes, store)
                : new Runtime([new SceneDefinition("Bench", build)], new MemoryKeyValueStore());
            Screen.SetSize(width, height);
            runtime.LoadSceneImmediately(playing ? Broadside.Game.Content.Scenes.GameBuild.PlayingIndex : 0);
            if (crew != null)
            {
                CrewStages.Drive(runtime, crew);
                if (crew == "enemy" && !MeetBattle(runtime, false, false)) return 1;
                // For comparison: every figure in its full form, as if none were far.
                if (args.Contains("--full-figures"))
                    foreach (var f in SceneObject.FindObjectsOfType<Broadside.Game.Content.Prefabs.Characters.FigureDetailController>()) f.nearDistance = 1000f;
                int measured = Measure(runtime, renderer, $"A fitted galleon with its crew ({crew})", frames, warmup, width, height);
                Console.WriteLine(CrewStages.Figures());
                string? shot = ArgString(args, "--picture");
                if (shot == null) return measured;
                using var ui = new UiPainter();
                pictureUi = ui;
                return Picture(runtime, renderer, shot, 1);
            }
            if (playing)
            {
                for (int f = 0; f < 900; f++) runtime.Frame(1f / 60f);
                Broadside.Game.Core.GameManager.instance?.StartGame();
                for (int f = 0; f < 120; f++) runtime.Frame(1f / 60f);
                if (crossing)
                {
                    Broadside.Game.Ship.PlayerShipManager.instance!.LeaveHarbor();
                    Broadside.Game.Ship.VoyageManager.instance!.SailForVoyage();
                    for (int f = 0; f < 300; f++) runtime.Frame(1f / 60f);
                }
                if (battle >= 0 && !MeetBattle(runtime, args.Contains("--sink"), args.Contains("--banner"))) return 1;
                if (battle >= 0 && ArgString(args, "--pose") is { } pose) Pose(runtime, pose);
                if (battle >= 0) pictureUi = new UiPainter();
            }
            if (showcase != null) return Picture(runtime, renderer, showcase);
            int code = Measure(runtime, renderer, crossing ? "The playing scene (sloop under way on a crossing, game view)" : playing ? "The playing scene (sloop docked, game view)" : $"{objects} toon objects", frames, warmup, width, height);
            string? picture = ArgString(args, "--picture");
            return picture != null ? Picture(runtime, renderer, picture, 1) : code;
        }
        finally { Raylib.CloseWindow(); }
    }

    /// <summary>Sails on until the battle's enemy is alongside and firing; with <paramref name="sink"/>, sinks it.</summary>
    static bool MeetBattle(Runtime runtime, bool sink, bool banner)
    {
        var ship = Broadside.Game.Ship.PlayerShipManager.instance!;
        if (Broadside.Game.Ship.VoyageManager.instance!.GetActiveVoyage() is not Broadside.Game.Combat.ShipBattleVoyage battle)
        {
            Console.Error.WriteLine("That voyage is no battle.");
            return false;
        }
        if (banner)
        {
            // The moment the battle opens: its banner up, the enemy still far off.
            for (int f = 0; f < 60 * 120 && battle.activeEnemyShip == null; f++) runtime.Frame(1f / 60f);
            for (int f = 0; f < 30; f++) runtime.Frame(1f / 60f);
            return battle.activeEnemyShip != null;
        }
        for (int f = 0; f < 60 * 120 && battle.activeEnemyShip is not { enemyShoot: true }; f++) runtime.Frame(1f / 60f);
        if (battle.activeEnemyShip is not { enemyShoot: true })
        {
            Console.Error.WriteLine("The enemy never came alongside.");
            return false;
        }
        for (int f = 0; f < 90; f++) runtime.Frame(1f / 60f);
        if (!sink) return true;
        // The game's camera turns back to the deck once the battle is won: a view of our own follows the wreck.
        var wreck = new GameObject("Wreck").transform;
        wreck.position = battle.activeEnemyShip.transform.position + new Vector3(0f, 1f, 0f);
        var view = new GameObject("Wreck View").AddComponent<VirtualCamera>();
        view.follow = wreck;
        view.lookAt = wreck;
        view.followOffset = new Vector3(battle.side == Broadside.Game.Combat.Side.Right ? 12f : -12f, 13f, -20f);
        view.blendInTime = 0f;
        view.priority = 1000;
        while (!battle.dead) ship.DealDirectDamageToEnemyShip(5f);
        // The measured frames and the picture follow: pick --frames to look a moment into the going down.
        for (int f = 0; f < 2; f++) runtime.Frame(1f / 60f);
        return true;
    }

    /// <summary>Puts the captain where a player would be at one moment of the battle.</summary>
    static void Pose(Runtime runtime, string pose)
    {
        var ship = Broadside.Game.Ship.PlayerShipManager.instance!;
        var battle = ship.activeShipBattle!;
        bool starboard = battle.side == Broadside.Game.Combat.Side.Right;
        var layout = ship.activeShip!.GetComponent<Broadside.Game.Content.Prefabs.Ships.ShipLayout>()!;
        var captain = Broadside.Game.Player.PlayerController.instance!;
        var canvases = Broadside.Game.Player.InteractionCanvasManager.instance!;
        void Run(int frames) { for (int f = 0; f < frames; f++) runtime.Frame(1f / 60f); }
        switch (pose)
        {
            case "deck":
                var pile = ship.activeShip.GetComponentInChildren<Broadside.Game.Economy.StackBallSource>()!;
                captain.agent!.Warp(pile.transform.position);
                Run(120);
                Console.WriteLine($"At the pile {captain.transform.position}: fire offered {canvases.GetInteraction(Broadside.Game.Player.InteractionCanvasManager.InteractionType.Shoot)!.isShown}");
                var cannon = layout.Cannons(starboard)[0].GetComponentInChildren<Broadside.Game.Combat.CannonShipPart>()!;
                captain.agent.Warp(cannon.usePoint!.position);
                Run(60);
                var fire = canvases.GetInteraction(Broadside.Game.Player.InteractionCanvasManager.InteractionType.Shoot)!;
                Console.WriteLine($"Captain at {captain.transform.position}, cannon use point {cannon.usePoint.position}, fire offered {fire.isShown}, active {cannon.isActive} ready {cannon.readyToShoot} occupied {cannon.isOccupied} valid {cannon.IsValidForPlayer()} inside {cannon.collisionSignaller?.IsPlayerInside()}");
                break;
            case "manned":
            case "manning":
                var gun = (starboard ? layout.starboardCaptainCannon : layout.portCaptainCannon)!.GetComponentInChildren<Broadside.Game.Player.CannonController>()!;
                gun.shootingController!.ballStorage!.currentBallCount = gun.shootingController.ballStorage.maxBallCount;
                captain.agent!.Warp(gun.usePoint!.position);
                Run(60);
                canvases.GetInteraction(Broadside.Game.Player.InteractionCanvasManager.InteractionType.CptCannonEnter)!.button!.onClick.Invoke();
                // Mid-switch, or settled in the cannon's view.
                Run(pose == "manning" ? 12 : 75);
                break;
            case "fail":
                Broadside.Game.Core.GameManager.instance!.EndGame(false);
                Run(60 * 5);
                break;
        }
    }

    static int Measure(Runtime runtime, SceneRenderer renderer, string what, int frames, int warmup, int width, int height)
    {
        var total = new double[frames];
        var submit = new double[frames];
        var clock = new Stopwatch();
        var part = new Stopwatch();
        long allocated = 0, drawAllocated = 0;
        var process = System.Diagnostics.Process.GetCurrentProcess();
        TimeSpan cpuStart = default;
        for (int f = -warmup; f < frames; f++)
        {
            if (f == 0) { process.Refresh(); cpuStart = process.TotalProcessorTime; }
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            runtime.Frame(1f / 60f);
            Raylib.BeginDrawing();
            long beforeDraw = GC.GetAllocatedBytesForCurrentThread();
            part.Restart();
            renderer.Draw(runtime);
            part.Stop();
            long drawBytes = GC.GetAllocatedBytesForCurrentThread() - beforeDraw;
            Rlgl.DrawRenderBatchActive();
            Raylib.EndDrawing();
            clock.Stop();
            if (f < 0) continue;
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            drawAllocated += drawBytes;
            total[f] = clock.Elapsed.TotalMilliseconds;
            submit[f] = part.Elapsed.TotalMilliseconds;
        }
        process.Refresh();
        double cpu = (process.TotalProcessorTime - cpuStart).TotalMilliseconds / frames;
        var s = renderer.LastFrame;
        Console.WriteLine($"{what} at {width}x{height}, {frames} frames after {warmup} of warm-up");
        Console.WriteLine($"  frame: mean {total.Average():0.00} ms, p95 {P95(total):0.00} ms ({1000 / total.Average():0} frames per second)");
        // The software rasteriser transforms and bins triangles inside the draw calls, so this includes that.
        // The rasteriser's threads share a loaded machine with others: the work they do varies less than the wall clock.
        Console.WriteLine($"  processor time of every thread: {cpu:0.00} ms a frame");
        Console.WriteLine($"  SceneRenderer.Draw on the main thread: mean {submit.Average():0.00} ms, p95 {P95(submit):0.00} ms");
        Console.WriteLine($"  {s.triangles} triangles and {s.drawCalls} draw calls a frame; {s.objects} objects drawn, {s.culled} outside the view");
        Console.WriteLine($"  {allocated / (double)frames:0.0} bytes allocated per frame, {drawAllocated / (double)frames:0.0} of them by the renderer");
        return 0;
    }

    static int Host(int frames, int warmup, int width, int height)
    {
        var options = new Broadside.Desktop.Options { Width = width, Height = height };
        var store = new MemoryKeyValueStore();
        using var host = new Broadside.Desktop.DesktopHost(options, Broadside.Game.Content.Scenes.GameBuild.Scenes, store)
        {
            FrameLimit = warmup + frames,
            WarmupFrames = warmup,
        };
        int code = host.Run();
        var r = host.Report;
        Console.WriteLine($"Window loop at the game's cap, {r.frames} frames after {warmup} of warm-up");
        Console.WriteLine($"  delivered {r.frames / r.seconds:0.0} frames per second, {r.bytes / (double)Math.Max(r.frames, 1):0.0} bytes allocated per frame");
        Console.WriteLine($"  of them {r.gameBytes / (double)Math.Max(r.frames, 1):0.0} in the game's frame, {r.drawBytes / (double)Math.Max(r.frames, 1):0.0} drawing");
        return code;
    }

    static int Pacing(float workMs, int frames, int width, int height)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, "Broadside pacing bench");
        try
        {
            var pacer = new Broadside.Desktop.FramePacer();
            Action poll = Raylib.PollInputEvents;
            long work = (long)(workMs * Stopwatch.Frequency / 1000.0);
            Console.WriteLine($"Frames of {workMs} ms of work, capped at 120, {frames} frames each");
            for (int round = 0; round < 3; round++)
            {
                foreach (int mode in new[] { 0, 1, 2 })
                {
                    bool ours = mode > 0;
                    Raylib.SetTargetFPS(ours ? 0 : 120);
                    pacer.SetRate(ours ? 120 : 0);
                    var clock = Stopwatch.StartNew();
                    double slowest = 0, swap = 0;
                    for (int f = 0; f < frames; f++)
                    {
                        pacer.Wait(mode == 2 ? poll : null);
                        long start = Stopwatch.GetTimestamp(), until = start + work;
                        while (Stopwatch.GetTimestamp() < until) { }
                        long drawn = Stopwatch.GetTimestamp();
                        Raylib.BeginDrawing();
                        Raylib.ClearBackground(Raylib_cs.Color.DarkBlue);
                        if (ours) Raylib.EndDrawing();
                        long end = Stopwatch.GetTimestamp();
                        if (!ours) Raylib.EndDrawing(); // raylib waits inside: time the swap alone only for ours
                        swap += (end - drawn) * 1000.0 / Stopwatch.Frequency;
                        slowest = Math.Max(slowest, (end - start) * 1000.0 / Stopwatch.Frequency);
                    }
                    Console.WriteLine($"  {(mode == 2 ? "pacer, polling " : ours ? "deadline pacer " : "raylib limiter ")}: {frames / clock.Elapsed.TotalSeconds:0.0} frames per second"
                        + (ours ? $" (swap {swap / frames:0.00} ms on average, slowest frame {slowest:0.0} ms)" : ""));
                }
            }
            return 0;
        }
        finally { Raylib.CloseWindow(); }
    }

    static double P95(double[] v)
    {
        var sorted = (double[])v.Clone();
        Array.Sort(sorted);
        return sorted[(int)Math.Min(sorted.Length - 1, Math.Ceiling(sorted.Length * 0.95) - 1)];
    }

    /// <summary>Draws the interface over the pictures, as the game does (set for the battle's, to read its bars).</summary>
    static UiPainter? pictureUi;

    static int Picture(Runtime runtime, SceneRenderer renderer, string path, int frames = 90)
    {
        for (int f = 0; f < frames; f++)
        {
            runtime.Frame(1f / 60f);
            Raylib.BeginDrawing();
            renderer.Draw(runtime);
            pictureUi?.Draw(runtime);
            if (f == frames - 1)
            {
                Rlgl.DrawRenderBatchActive();
                var image = Raylib.LoadImageFromScreen();
                Raylib.ExportImage(image, Path.GetFullPath(path));
                Raylib.UnloadImage(image);
            }
            Raylib.EndDrawing();
        }
        var s = renderer.LastFrame;
        Console.WriteLine($"Saved {Path.GetFullPath(path)}: {s.triangles} triangles, {s.drawCalls} draw calls");
        return 0;
    }

    /// <summary>A crowd the size of a busy battle: mixed shapes, a few materials, some see-through.</summary>
    static void BuildCrowd(int count, float outline, bool boxesOnly)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.transform.position = new Vector3(0, 16, -20);
        cam.transform.LookAt(new Vector3(0, 0, 14));

        Color[] palette = [new(0.62f, 0.4f, 0.22f), new(0.95f, 0.9f, 0.78f), new(0.8f, 0.15f, 0.12f), new(0.2f, 0.35f, 0.8f), new(0.25f, 0.6f, 0.25f), new(0.35f, 0.3f, 0.3f)];
        var opaque = palette.Select((c, i) => ToonProperties.NewMaterial("Crowd " + i, c, outline: outline)).ToArray();
        var seeThrough = ToonProperties.NewMaterial("Glass", new Color(0.7f, 0.9f, 1f), transparent: true, outline: outline);
        seeThrough.SetFloat(ToonProperties.Alpha, 0.5f);
        Mesh[] shapes = boxesOnly
            ? [Primitives.Box(new Vector3(0.9f, 0.9f, 0.9f))]
            : [Primitives.Box(new Vector3(0.9f, 0.9f, 0.9f)), Primitives.Cylinder(0.45f, 1.2f), Primitives.Sphere(0.5f)];

        int columns = 20;
        for (int i = 0; i < count; i++)
        {
            var go = new GameObject("Thing " + i);
            go.transform.position = new Vector3((i % columns - columns / 2) * 1.3f, 0.6f + (i / columns % 3) * 0.3f, (i / columns) * 1.3f - 4f);
            go.transform.rotation = Rotation.Euler(0, i * 37 % 360, 0);
            var mr = go.AddComponent<MeshRenderer>();
            mr.mesh = shapes[i % shapes.Length];
            mr.sharedMaterial = i % 20 == 7 ? seeThrough : opaque[i % opaque.Length];
            go.AddComponent<Spin>().speed = 20f + i % 7 * 10f;
        }
    }

    sealed class Spin : Behaviour
    {
        public float speed;
        protected override void Update() => transform.Rotate(new Vector3(0, speed * Time.deltaTime, 0));
    }

    static int Arg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out int v) ? v : fallback;
    }

    static float ArgFloat(string[] args, string name, float fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out float v) ? v : fallback;
    }

    static string? ArgString(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }
}
