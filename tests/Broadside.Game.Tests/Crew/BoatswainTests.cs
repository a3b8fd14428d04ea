/*
 * Times one boatswain at one damaged zone and checks when he is held there and when he walks on.
 * Repair does the staging: it stores his level, starts a host, parks the ship, places an exposed
 * zone near him and steps frame by frame until he is Idle again. The tests compare the two times
 * it returns and whether the hammering animation was seen. The level has to be in the store before
 * the host starts.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Scenes;
using Broadside.Game.Combat;
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using ShipState = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Crew;

public class BoatswainTests
{
    /// <summary>A damaged zone of the deck with its repair point where the boatswain can stand.</summary>
    sealed class Zone : BaseRepairTarget
    {
        public override void Break() { }
        public override void Repair() { }
        public override void IncreaseExposure() { }
    }

    static Zone ZoneAt(Vector3 at)
    {
        var go = new GameObject("Zone");
        var zone = go.AddComponent<Zone>();
        zone.exposed = true;
        zone.repairPoint = new GameObject("Repair Point", go.transform).transform;
        zone.repairPoint.position = at;
        return zone;
    }

    /// <summary>A boatswain of the level at sea, handed one zone; when he reached it and when he was done.</summary>
    static (float arrived, float done, bool hammered) Repair(int level, bool fixedMeanwhile)
    {
        var store = CrewScenes.Store(1, (CrewMemberType.Boatswain, 1));
        store.SetInt(CrewPanelUpgradeButton.GetSaveNameForMemberType(CrewMemberType.Boatswain), level);
        using var host = CrewScenes.Start(store);
        var player = new Ship.ScriptedPlayer(host);
        // Held where the game opens, short of the harbor, so nobody is called ashore.
        PlayerShipManager.instance!.travelSpeed = 0f;
        PlayerShipManager.instance.SetState(ShipState.Plundering);
        player.Seconds(2f);
        var boatswain = (BoatswainController)CrewManager.instance!.boatswains.Single();
        // The zone goes two units from him towards the line Z = 0: from Z = 3 it lands at 1, from
        // -3 at -1, and from exactly 0 at 2.
        var zone = ZoneAt(boatswain.transform.position + new Vector3(0f, 0f, boatswain.transform.position.Z > 0f ? -2f : 2f));
        boatswain.repairTarget = zone;
        boatswain.SetState(MemberState.Working);
        float arrived = -1f;
        bool hammered = false;
        for (int frame = 0; boatswain.currentState != MemberState.Idle; frame++)
        {
            // Without this cap a boatswain who gets stuck would loop forever; after 1200 frames
            // the test fails and prints where he was stuck.
            Assert.True(frame < 1200, $"no repair: arrived {arrived}, now {Time.time}, at {boatswain.transform.position}, going {boatswain.agent!.destination}, agent {boatswain.agent.enabled}, target {boatswain.repairTarget?.name}, routine {boatswain.workRoutine?.IsRunning}");
            player.Frames(1);
            float d = Vector3.DistanceSquared(boatswain.transform.position, boatswain.agent!.destination);
            // Someone else's hammer, a few steps before he gets there.
            if (fixedMeanwhile && d < 1f) zone.exposed = false;
            // Distances here are squared, so 0.1 means about 0.32 units from his destination. Only
            // the first such frame counts, as arrived stays at -1 until then.
            if (arrived < 0f && d < 0.1f) arrived = Time.time;
            // Gathered over all frames, because the animation has ended by the time he is Idle.
            hammered |= boatswain.animator!.animator!.GetCurrentState(0)?.name == "Repair";
        }
        return (arrived, Time.time, hammered);
    }

    [Theory]
    [InlineData(4, 4.2f)]
    [InlineData(5, 3f)]
    public void A_boatswain_spends_his_levels_repair_time_at_a_zone_and_then_looks_for_the_next(int level, float seconds)
    {
        var (arrived, done, hammered) = Repair(level, fixedMeanwhile: false);
        Assert.InRange(done - arrived, seconds - 0.05f, seconds + 0.1f);
        Assert.True(hammered);
    }

    [Fact]
    public void A_zone_repaired_by_someone_else_on_the_way_is_passed_by_at_once()
    {
        var (arrived, done, hammered) = Repair(0, fixedMeanwhile: true);
        // He still walks up to the zone, but no repair time may follow: the default delay at level
        // 0 would be five seconds.
        Assert.InRange(done - arrived, 0f, 0.1f);
        Assert.False(hammered);
    }
}
