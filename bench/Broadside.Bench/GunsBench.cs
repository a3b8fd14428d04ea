using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Content.Prefabs.Ships;
using Broadside.Game.Debugging;
using Broadside.Game.Economy;
using Broadside.Game.Player;
using Broadside.Game.Ship;

namespace Broadside.Bench;

/// <summary>
/// Frame cost of the guns in the real playing scene against the developer's stand-in hull: the
/// deck cannons firing a volley every second, then the captain manning his cannon with a
/// magazine that never runs dry, so every half second a ball strikes the hull.
///   dotnet run -c Release --project bench/Broadside.Bench -- guns [frames] [--trace]
/// </summary>
static class GunsBench
{
    public static void Run(int frames, bool trace)
    {
        Console.WriteLine("Guns against a stand-in hull");
        foreach (var mode in new[] { "deck", "captain" })
        {
            using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
            var stage = new GameObject("Battle Stage").AddComponent<BattleStage>();
            stage.mode = mode;
            while (!stage.staged) host.StepFrames(1);
            var layout = PlayerShipManager.instance!.activeShip!.GetComponent<ShipLayout>()!;
            // A narrow hull's two guns share one chest on the centreline.
            var gun = layout.portCaptainCannon!.GetComponentInChildren<CannonShootingController>(true);
            var magazine = gun?.ballStorage ?? layout.portCaptainCannon.GetComponentInChildren<StorageBallSource>(true)
                ?? layout.starboardCaptainCannon!.GetComponentInChildren<StorageBallSource>(true)!;
            // Kept full at its real size: a million-ball magazine would show a count never seen in play every shot.
            magazine.currentBallCount = magazine.maxBallCount;
            // Warm: the first balls, effects and tweens fill their pools and the JIT settles.
            for (int i = 0; i < 240; i++)
            {
                magazine.currentBallCount = magazine.maxBallCount;
                host.StepFrames(1);
            }
            using var tracer = trace ? new AllocationTrace() : null;
            tracer?.Start();
            var stats = FrameStats.Measure(frames, () =>
            {
                if (magazine.currentBallCount < magazine.maxBallCount) magazine.currentBallCount++;
                host.StepFrames(1);
            });
            Console.WriteLine($"  {mode}: {stats}");
            tracer?.Report();
        }
    }
}
