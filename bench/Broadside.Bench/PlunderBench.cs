using System.Numerics;
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Engine.Storage;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Player;
using Broadside.Game.Ship;
using Broadside.Game.Tests.Ship;

namespace Broadside.Bench;

/// <summary>
/// An island fight: the captain ashore with five bandits chasing him (his sword put away), then
/// with his sword out while they fall into ragdolls. Frame cost and bytes a frame. Run by hand:
///   dotnet run -c Release --project bench/Broadside.Bench -- plunder [frames]
/// </summary>
static class PlunderBench
{
    public static void Run(int frames, bool traced = false)
    {
        var trace = traced ? new AllocationTrace() : null;
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, new MemoryKeyValueStore());
        var play = new ScriptedPlayer(host);
        var ship = PlayerShipManager.instance!;
        play.TapToPlay();
        play.Until(() => ship.movementState == PlayerShipManager.ShipMovementState.IdleAtHarbor, 40f, "docking");
        play.Seconds(1f);
        ship.activeShip!.GetComponentInChildren<SailAreaController>()!.OnTapContinue();
        play.Until(() => ship.activePlunder?.clonedHolder?.GetComponentInChildren<BanditUnit>() != null, 120f, "an island");
        var island = ship.activePlunder!.clonedHolder!;
        var bandits = island.GetComponentsInChildren<BanditUnit>();
        var captain = play.Captain;
        var unit = captain.GetComponent<PlayerUnit>()!;
        // He must outlast the bench.
        unit.maxHealth = unit.currentHealth = 1e9f;
        captain.GetComponent<MeleeAttack>()!.enabled = false;

        // Ashore beside the first bandit; the others join it there, so five chase at once.
        var first = bandits[0];
        var template = SceneObject.FindObjectsOfType<BanditUnit>(true).First(b => !b.gameObject.activeInHierarchy);
        var ground = first.transform.position;
        captain.onPlunder = true;
        captain.agent!.Warp(WalkableAreaManager.instance!.ProjectToNavigationMesh(ground + new Vector3(MathF.Sign(-ground.X) * 2f, 0f, 0f)));
        for (int i = bandits.Length; i < 5; i++)
        {
            var at = WalkableAreaManager.instance!.ProjectToNavigationMesh(ground + new Vector3(0f, 0f, 2f * (i - 2)));
            var b = SceneObject.Instantiate(template, at, Quaternion.Identity, island.transform);
            b.gameObject.SetActive(true);
        }
        play.Seconds(3f);
        int chasing = island.GetComponentsInChildren<BanditUnit>().Count(b => !b.isSitting && !b.isDead);
        trace?.Start();
        Measure(play, $"five bandits on the island, {chasing} up and chasing or swinging, the captain's sword put away", frames);
        trace?.Report();
        captain.GetComponent<MeleeAttack>()!.enabled = true;
        // His sword needs him facing them: he turns on the spot toward each in turn.
        Measure(play, "the captain's sword out: bandits thrown back, falling and tumbling", frames, () =>
        {
            var target = island.GetComponentsInChildren<BanditUnit>().FirstOrDefault(b => !b.isDead);
            if (target == null || captain.mover == null) return;
            var d = target.transform.position - captain.transform.position;
            d.Y = 0f;
            if (d.LengthSquared() > 1e-4f) captain.mover.targetRot = captain.mover.currentRot = Broadside.Engine.Rotation.LookRotation(Vector3.Normalize(d), Vector3.UnitY);
        });
        Console.WriteLine($"  bandits left standing: {island.GetComponentsInChildren<BanditUnit>().Count(b => !b.isDead)}");
    }

    static void Measure(ScriptedPlayer play, string label, int frames, Action? each = null)
    {
        // Warm: the first swings, flashes and paths make what they keep.
        for (int i = 0; i < 120; i++) { each?.Invoke(); play.Frames(1); }
        var stats = new FrameStats(frames);
        for (int i = 0; i < frames; i++)
        {
            each?.Invoke();
            stats.Begin();
            play.Frames(1);
            stats.End();
        }
        Console.WriteLine($"  {label}: {stats}");
        Console.WriteLine($"    slowest: {stats.Worst(4)}");
    }
}
