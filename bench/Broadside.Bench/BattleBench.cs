using System.Diagnostics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Core;
using Broadside.Game.Ship;

namespace Broadside.Bench;

/// <summary>
/// The busiest moment of the game: the real playing scene, a galleon alongside an enemy galleon,
/// every facing cannon cycling, muzzle flashes, smoke and splinters playing. The enemy is given
/// health it cannot lose in the time measured. Prints the headless frame (mean, p99, max) and
/// the bytes allocated per frame once warm.
///   dotnet run -c Release --project bench/Broadside.Bench -- battle [frames] [--no-hits] [--trace]
/// </summary>
static class BattleBench
{
    /// <summary>The playlist's last battle: a galleon.</summary>
    const int GalleonBattle = 15;

    public static void Run(int frames, bool hits = true, bool traced = false)
    {
        Console.WriteLine("Galleon against galleon");
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveDataDeleter.versionKey, 1);
        store.SetInt(SaveKeys.ActiveShip, (int)ShipType.Galleon);
        store.SetInt(SaveKeys.VoyageIndex, GalleonBattle);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        GameManager.instance!.StartGame();
        var ship = PlayerShipManager.instance!;
        int docked = 0;
        ship.HarborEnteredEvent += () => docked++;
        while (docked == 0) host.StepFrames(1);

        var voyages = VoyageManager.instance!;
        if (voyages.GetActiveVoyage() is not ShipBattleVoyage battle)
        {
            Console.WriteLine("  the playlist holds no battle there; nothing measured");
            return;
        }
        battle.travelTime = BaseVoyage.MinTravelTime;
        battle.travelRandomization = 0f;
        battle.shipType = ShipType.Galleon;
        battle.health = 1e9f;
        ship.LeaveHarbor();
        voyages.SailForVoyage();
        // The battle starting: the frames from setting sail until the enemy opens fire.
        var start = new FrameStats(60 * 120);
        for (int i = 0; i < 60 * 120 && battle.activeEnemyShip is not { enemyShoot: true }; i++)
        {
            start.Begin();
            host.StepFrames(1);
            start.End();
        }
        Console.WriteLine($"  setting sail to the enemy opening fire: {start}");
        Console.WriteLine($"    slowest: {start.Worst(3)}");
        if (battle.activeEnemyShip is not { enemyShoot: true })
        {
            Console.WriteLine("  the enemy never opened fire; nothing measured");
            return;
        }
        // Player fire lands on the enemy's zones as well, a hit every few frames.
        host.Step(10f);
        int triangles = 0;
        foreach (var r in battle.activeEnemyShip.GetComponentsInChildren<Broadside.Engine.Rendering.MeshRenderer>())
            if (r.enabled && r.mesh != null) triangles += r.mesh.triangleCount;
        Console.WriteLine($"  the enemy galleon draws {triangles} triangles (outlines not counted), its crew at the guns included");

        using var trace = traced ? new AllocationTrace() : null;
        trace?.Start();
        var stats = new FrameStats(frames);
        for (int i = 0; i < frames; i++)
        {
            if (hits && i % 20 == 0) ship.DealDirectDamageToEnemyShip(1f);
            stats.Begin();
            host.StepFrames(1);
            stats.End();
        }
        Console.WriteLine($"  {stats}");
        Console.WriteLine($"    slowest: {stats.Worst(3)}");
        trace?.Report();
    }
}
