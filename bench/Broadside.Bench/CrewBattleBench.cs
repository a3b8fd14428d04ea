using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Content.Scenes;
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using ShipState = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Bench;

/// <summary>
/// The crew's busiest moment: a fitted galleon with a full crew (sixteen gunners, a first mate,
/// boatswains and both cooks) in a battle on its starboard side, gunners manning, firing and
/// reloading; then the same crew sailing on, cooking and idling.
/// </summary>
static class CrewBattleBench
{
    public static void Run(int frames, bool traced = false)
    {
        var trace = traced ? new AllocationTrace() : null;
        var store = Broadside.Game.Tests.Ship.FittedShip.Store(ShipType.Galleon);
        foreach (var (kind, count) in new[] { (CrewMemberType.Gunner, 16), (CrewMemberType.FirstMate, 1), (CrewMemberType.Boatswain, 3), (CrewMemberType.Cook, 2) })
            store.SetInt(CrewManager.GetMemberCountSaveName(kind), count);
        using var host = HeadlessHost.Start(GameBuild.Scenes, GameBuild.PlayingIndex, store);
        var ship = PlayerShipManager.instance!;
        ship.SetState(ShipState.Plundering);
        host.Step(3f);
        var battle = new GameObject("Battle").AddComponent<ShipBattleVoyage>();
        battle.side = Side.Right;
        ship.activeShipBattle = battle;
        ship.SetState(ShipState.ShipBattle);
        // Warm: every gunner has manned, fired and reloaded a few times.
        host.Step(30f);
        var crew = CrewManager.instance!;
        trace?.Start();
        int gc = GC.CollectionCount(0);
        var stats = FrameStats.Measure(frames, () => host.StepFrames(1));
        Console.WriteLine($"Crew battle, galleon with {crew.allMembers.Count} hands: {stats}; {GC.CollectionCount(0) - gc} gen0 collections");
        trace?.Report();
        battle.dead = true;
        ship.LeaveVoyageArea();
        host.Step(30f);
        gc = GC.CollectionCount(0);
        stats = FrameStats.Measure(frames, () => host.StepFrames(1));
        Console.WriteLine($"  sailing on, cooking and idling: {stats}; {GC.CollectionCount(0) - gc} gen0 collections");
    }
}
