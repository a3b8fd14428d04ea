/*
 * Checks the movement states of the player ship on the bare sea of SeaFixture: voyaging, stopping
 * at an encounter, docking, battling and changing ships. A test places volumes ahead of the ship
 * and steps the host until the sliding world brings them into contact, or calls the ship directly.
 * Event handlers record order and values at the moment an event is raised, because the state may
 * have moved on by the time the step returns.
 */
using System.Numerics;
using Broadside.Engine;
using Broadside.Engine.Storage;
using Broadside.Engine.Scenes;
using Broadside.Engine.Particles;
using Broadside.Game.Combat;
using Broadside.Game.Ship;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Ship;

public class ShipStateTests
{
    [Fact]
    public void The_ship_starts_voyaging_and_the_world_slides_back_at_the_travel_speed_while_it_rolls()
    {
        using var sea = new SeaFixture();
        sea.host.StepFrames(1);
        Assert.Equal(State.Voyaging, sea.ship.movementState);
        float z0 = sea.Anchor.position.Z;
        sea.host.Step(2f);
        // Ten units a second for two seconds makes 20, toward negative Z because the world moves
        // and not the ship. A precision of 0 compares after rounding to whole units.
        Assert.Equal(-20f, sea.Anchor.position.Z - z0, 0);
        Assert.True(sea.ship.swayCoeff > 0.9f);
        Assert.NotEqual(Quaternion.Identity, sea.world.rotationTarget.localRotation);
    }

    [Fact]
    public void A_plunder_stops_the_ship_over_one_and_a_half_seconds_and_later_volumes_are_ignored()
    {
        using var sea = new SeaFixture();
        var plunder = SeaFixture.Volume<PlunderVoyage>(sea.Anchor, "Island", new Vector3(0f, 0f, 30f));
        // The island at 30 touches the ship after about 20 units of travel and the battle at 34
        // after 24. Stopping takes about 7.5 units, so the second contact falls within the stop
        // and has to be ignored.
        var second = SeaFixture.Volume<ShipBattleVoyage>(sea.Anchor, "Battle", new Vector3(0f, 0f, 34f));
        var log = new List<string>();
        // The name is read inside the handler, so a dash in the log shows that the area is
        // announced before the ship has its active plunder.
        sea.ship.VoyageAreaEnteredEvent += () => log.Add($"area {sea.ship.activePlunder?.name ?? "-"}");
        sea.ship.PlunderEnteredEvent += () => log.Add($"plunder {sea.ship.activePlunder?.name}");

        float enteredAt = -1f, plunderAt = -1f, zAtContact = 0f;
        for (int i = 0; i < 60 * 8 && plunderAt < 0f; i++)
        {
            sea.host.StepFrames(1);
            if (enteredAt < 0f && log.Count == 1)
            {
                enteredAt = (float)Time.time;
                zAtContact = sea.Anchor.position.Z;
            }
            if (log.Count == 2) plunderAt = (float)Time.time;
        }
        Assert.Equal(["area -", "plunder Island"], log);
        Assert.Equal(State.Plundering, sea.ship.movementState);
        Assert.InRange(plunderAt - enteredAt, 1.45f, 1.6f);
        // The integral of a linear fall from the travel speed to zero over the stop.
        Assert.InRange(zAtContact - sea.Anchor.position.Z, 0.75f * 10f - 0.4f, 0.75f * 10f + 0.4f);
        Assert.Equal(0f, sea.ship.swayCoeff);

        // Two more seconds give the battle volume, which overlaps the ship by now, time to be
        // picked up wrongly.
        sea.host.Step(2f);
        Assert.Null(sea.ship.activeShipBattle);
        Assert.Equal(State.Plundering, sea.ship.movementState);
    }

    [Fact]
    public void Leaving_a_plunder_raises_area_left_then_plunder_left_and_keeps_the_last_battle()
    {
        using var sea = new SeaFixture();
        // This battle has no collider and is never met; it only gives the field a value that
        // leaving the plunder must not clear.
        var battle = new GameObject("Old Battle").AddComponent<ShipBattleVoyage>();
        sea.ship.activeShipBattle = battle;
        SeaFixture.Volume<PlunderVoyage>(sea.Anchor, "Island", new Vector3(0f, 0f, 20f));
        // Contact comes after about 10 units, or one second, and the stop takes 1.5 more, so the
        // ship is plundering well before the five seconds are over.
        sea.host.Step(5f);
        var log = new List<string>();
        sea.ship.VoyageAreaLeftEvent += () => log.Add("area");
        sea.ship.PlunderLeftEvent += () => log.Add("plunder");
        sea.ship.ShipBattleLeftEvent += () => log.Add("battle");
        sea.ship.LeaveVoyageArea();
        Assert.Equal(["area", "plunder"], log);
        Assert.Equal(State.Voyaging, sea.ship.movementState);
        Assert.Null(sea.ship.activePlunder);
        Assert.Same(battle, sea.ship.activeShipBattle);
    }

    [Fact]
    public void Docking_closes_the_gap_exactly_and_announces_the_harbor_once_after_the_roll_has_settled()
    {
        using var sea = new SeaFixture();
        sea.Harbor(40f);
        int entered = 0;
        float swayAtEntry = -1f;
        sea.ship.HarborEnteredEvent += () =>
        {
            entered++;
            // Taken inside the handler, since the claim is about the roll at the moment of the
            // announcement.
            swayAtEntry = sea.ship.swayCoeff;
        };
        bool idle = false;
        for (int i = 0; i < 60 * 30 && entered == 0; i++)
        {
            sea.host.StepFrames(1);
            // The gap is checked only on the first frame that shows the idle state, which may come
            // before the announcement; the loop runs on until the event is raised.
            if (sea.ship.movementState == State.IdleAtHarbor && !idle)
            {
                idle = true;
                Assert.True(sea.ship.GetDirectionToHarbor().Length() < 1e-3f);
            }
        }
        Assert.True(idle);
        Assert.Equal(1, entered);
        Assert.True(swayAtEntry < 0.01f);
        Assert.True(sea.ship.GetDirectionToHarbor().Length() < 1e-4f);
        // Further frames at the quay must neither raise the event again nor let the ship drift
        // from its berth.
        sea.host.Step(3f);
        Assert.Equal(1, entered);
        Assert.True(sea.ship.GetDirectionToHarbor().Length() < 1e-4f);
    }

    [Fact]
    public void Any_change_out_of_voyaging_stops_the_wind_lines()
    {
        using var sea = new SeaFixture();
        var lines = new GameObject("Wind Lines").AddComponent<ParticleSystem>();
        // Switched off before the first frame, so the emission seen below comes from
        // ShowWindlines.
        lines.main.playOnAwake = false;
        sea.ship.windlines = lines;
        sea.host.StepFrames(1);
        sea.ship.ShowWindlines();
        sea.host.StepFrames(1);
        Assert.True(lines.isEmitting);
        sea.ship.SetState(State.EnteringHarbor);
        // No frame is stepped after SetState, so the lines have to stop within the call itself.
        Assert.False(lines.isEmitting);
    }

    [Fact]
    public void Battling_ends_as_soon_as_the_enemy_sinks()
    {
        using var sea = new SeaFixture();
        var battle = SeaFixture.Volume<ShipBattleVoyage>(sea.Anchor, "Battle", new Vector3(0f, 0f, 20f));
        sea.host.Step(3f);
        Assert.Same(battle, sea.ship.currentEnemyShip);
        Assert.True(sea.ship.IsBattling());
        // Only the flag is set and no frame is stepped: IsBattling turns false at once while the
        // movement state stays at ShipBattle, so the two must not be treated as the same thing.
        battle.dead = true;
        Assert.False(sea.ship.IsBattling());
        Assert.Equal(State.ShipBattle, sea.ship.movementState);
    }

    [Theory]
    [InlineData(Side.Right, 10f)]
    [InlineData(Side.Left, -10f)]
    public void The_approach_point_is_mirrored_to_port(Side side, float x)
    {
        using var sea = new SeaFixture();
        var ship = sea.ship.activeShip!;
        var point = new GameObject("Approach", ship.transform);
        // The right side returns this point as it is, (10, 0, 2), and the left side gives (-10, 0,
        // 2): only X changes its sign.
        point.transform.localPosition = new Vector3(10f, 0f, 2f);
        ship.enemyShipApproachPoint = point.transform;
        Assert.Equal(new Vector3(x, 0f, 2f), ship.GetApproachPoint(side));
    }

    /// <summary>
    /// Four ships allow the indices 0 to 3, so 7 comes down to 3, -4 comes up to 0, and 2 is kept.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(2, 2)]
    [InlineData(7, 3)]
    [InlineData(-4, 0)]
    public void A_stored_ship_index_outside_the_list_is_clamped_to_it(int stored, int active)
    {
        var store = new MemoryKeyValueStore();
        // Stored before the fixture is built, because the hub picks its ship during construction;
        // the checks below run without a single frame.
        store.SetInt(PlayerShipManager.activeShipIndexKey, stored);
        using var sea = new SeaFixture(4, store);
        Assert.Equal(active, sea.ship.activeShipIndex);
        Assert.True(sea.ship.ships[active].gameObject.activeSelf);
        Assert.Equal(1, sea.ship.ships.Count(s => s.gameObject.activeSelf));
    }

    [Fact]
    public void The_upgrade_moves_to_the_next_ship_once_and_stores_it_as_it_starts_and_does_nothing_on_the_last()
    {
        var store = new MemoryKeyValueStore();
        using var sea = new SeaFixture(2, store);
        sea.Harbor(30f);
        sea.host.Step(20f);
        Assert.Equal(State.IdleAtHarbor, sea.ship.movementState);
        var changes = new List<ShipController>();
        sea.ship.ActiveShipChangedEvent += changes.Add;

        // The event and the stored index are both checked 1.5 seconds in, while the rest of the
        // change gets four more seconds before the docked position is looked at.
        sea.ship.UpgradeToNextShip();
        sea.host.Step(1.5f);
        Assert.Single(changes);
        Assert.Equal(1, store.GetInt(PlayerShipManager.activeShipIndexKey, 0));   // already: the ship was paid for
        sea.host.Step(4f);
        Assert.Equal(1, store.GetInt(PlayerShipManager.activeShipIndexKey, 0));
        Assert.Same(sea.ship.ships[1], sea.ship.activeShip);
        Assert.False(sea.ship.ships[0].gameObject.activeSelf);
        Assert.True(sea.ship.GetDirectionToHarbor().Length() < 1e-4f);   // the new ship docked too

        // Index 1 is the last of two ships, so eight seconds later there must still be one change
        // in the list and the same index.
        sea.ship.UpgradeToNextShip();
        sea.host.Step(8f);
        Assert.Single(changes);
        Assert.Equal(1, sea.ship.activeShipIndex);
    }
}
