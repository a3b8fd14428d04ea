/*
 * Follows three crew members from the tavern through boarding to their spots at sea. The test runs
 * the steps in order on one live game, each wait leaving the state the next step starts from.
 */
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;
using State = Broadside.Game.Ship.PlayerShipManager.ShipMovementState;

namespace Broadside.Game.Tests.Crew;

public class BoardingTests
{
    [Fact]
    public void Docked_crew_walk_to_the_tavern_and_the_ship_sails_only_once_every_hand_is_back_over_the_gangway()
    {
        var (host, player) = CrewScenes.Docked(CrewScenes.Store(1, (CrewMemberType.Boatswain, 2), (CrewMemberType.Gunner, 1)));
        using var _ = host;
        var crew = CrewManager.instance!;
        var ship = PlayerShipManager.instance!;
        Assert.Equal(3, crew.allMembers.Count);
        Assert.All(crew.allMembers, m => Assert.Equal(MemberState.AtTavern, m.currentState));
        player.Until(() => crew.allMembers.TrueForAll(m => SailAreaController.IsAshore(m.transform.position)), 40f, "the crew ashore");

        var sail = ship.activeShip!.GetComponentInChildren<SailAreaController>()!;
        sail.OnTapContinue();
        // Checked with no frame in between, so OnTapContinue itself must call the crew back.
        Assert.All(crew.allMembers, m => Assert.Equal(MemberState.Boarding, m.currentState));
        Assert.True(crew.isBoarding);
        player.Seconds(0.5f);
        // Half a second on, the ship must still be docked, waiting for its crew.
        Assert.Equal(State.IdleAtHarbor, ship.movementState);
        Assert.Equal(1f, Broadside.Game.Presentation.CanvasManager.instance!.canvasVisibility!.targetAlpha);

        player.Until(() => ship.movementState == State.Voyaging, 40f, "casting off");
        Assert.False(crew.isBoarding);
        Assert.All(crew.allMembers, m =>
        {
            Assert.False(SailAreaController.IsAshore(m.transform.position));
            Assert.Equal(MemberState.Idle, m.currentState);
            // Whatever boarding does to a member's speed must be undone by the time the ship
            // sails.
            Assert.Equal(m.startingSpeed, m.agent!.speed);
        });
        // At their spots a few seconds later.
        player.Seconds(8f);
        Assert.All(crew.allMembers, m => Assert.NotNull(m.idleAction));
        // Asks for one member with its agent off, not all of them.
        Assert.Contains(crew.allMembers, m => !m.agent!.enabled);
    }
}
