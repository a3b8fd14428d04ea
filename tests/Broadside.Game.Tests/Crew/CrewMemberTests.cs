/*
 * Follows single crew members through their states: pace, tavern and boarding, the victory cheer
 * and the idle spots. The tests drive a member either directly with SetState or through the
 * manager and the ship, then read its agent, flags and events. Docked scenes begin with the hand
 * at the tavern, the others with the hand aboard and Idle. What a state sets up, such as a faster
 * pace or a claimed spot, has to be undone when the member leaves it.
 */
using System.Numerics;
using Broadside.Game.Crew;
using Broadside.Game.Ship;
using MemberState = Broadside.Game.Crew.BaseCrewMember.MemberState;
using CrewMemberType = Broadside.Game.Crew.CrewManager.CrewMemberType;

namespace Broadside.Game.Tests.Crew;

public class CrewMemberTests
{
    static IEnumerable<string> Lines(LogCapture log) => log.Sink.Lines.Select(l => l.message);

    [Fact]
    public void Boarding_triples_the_pace_and_leaving_it_restores_the_starting_pace_whatever_the_way_in_or_out()
    {
        var (host, player) = CrewScenes.Docked(CrewScenes.Store(0, (CrewMemberType.Boatswain, 1)));
        using var _ = host;
        using var log = new LogCapture();
        var member = CrewManager.instance!.allMembers.Single();
        // Kept as the yardstick: pace must come back to this figure, not to a third of whatever
        // the agent has at the time.
        float start = member.startingSpeed;
        Assert.Equal(MemberState.AtTavern, member.currentState);
        var changes = new List<(MemberState, MemberState)>();
        member.StateChangedEvent += (a, b) => changes.Add((a, b));

        member.SetState(MemberState.Boarding);
        Assert.Equal(start * 3f, member.agent!.speed);
        member.SetState(MemberState.Idle);
        Assert.Equal(start, member.agent.speed);
        member.SetState(MemberState.Idle);
        // Three calls but two changes: AtTavern to Boarding and Boarding to Idle. Setting Idle on
        // an idle hand raises no event.
        Assert.Equal(2, changes.Count);
        Assert.DoesNotContain(Lines(log), l => l.StartsWith("Unhandled transition"));

        // Not a way the game goes, but done and said.
        member.SetState(MemberState.Boarding);
        // An unlisted transition is logged and still carried out, with the same tripled pace as
        // the usual one.
        Assert.Equal((MemberState.Boarding, start * 3f), (member.currentState, member.agent.speed));
        Assert.Contains($"Unhandled transition: Idle -> Boarding ({member.gameObject.name})", Lines(log));
        member.OnHarborEntered();
        // Boarding is left by an unlisted way too, and the pace must still drop back; otherwise a
        // second boarding could build on the tripled one.
        Assert.Equal((MemberState.AtTavern, start), (member.currentState, member.agent.speed));
        Assert.Contains($"Unhandled transition: Boarding -> AtTavern ({member.gameObject.name})", Lines(log));
    }

    [Fact]
    public void A_hand_hired_in_the_harbor_waits_at_the_tavern_and_one_hired_while_boarding_boards_at_the_usual_pace()
    {
        var (host, player) = CrewScenes.Docked(CrewScenes.Store(1));
        using var _ = host;
        var crew = CrewManager.instance!;
        var tavern = TavernController.instance!.gatherPoint!.position;
        Assert.True(crew.AddCrewMember(CrewMemberType.Boatswain, tavern));
        player.Frames(2);
        var first = crew.allMembers[0];
        Assert.Equal(MemberState.AtTavern, first.currentState);
        // The stored level counts from 0, so a fresh hand's shown level is 0 + 1.
        Assert.Equal(1, CrewPanelUpgradeButton.GetMemberLevel(CrewMemberType.Boatswain) + 1);

        crew.StartBoarding();
        Assert.True(crew.AddCrewMember(CrewMemberType.Boatswain, tavern));
        player.Frames(2);
        var late = crew.allMembers[1];
        Assert.Equal(MemberState.Boarding, late.currentState);
        // The late hand is in the same state as the first but was never switched over from the
        // tavern, so its pace is not tripled.
        Assert.Equal(late.startingSpeed, late.agent!.speed);
        Assert.Equal(first.startingSpeed * 3f, first.agent!.speed);
    }

    [Fact]
    public void The_victory_cheer_lasts_five_seconds_of_game_time_even_across_a_change_of_state()
    {
        var host = CrewScenes.Start(CrewScenes.Store(0, (CrewMemberType.Boatswain, 1)));
        using var _ = host;
        host.StepFrames(2);
        var member = CrewManager.instance!.allMembers.Single();
        Assert.Equal(MemberState.Idle, member.currentState);
        PlayerShipManager.instance!.ShipBattleFinished();
        Assert.True(member.isCheering);
        host.Step(2f);
        member.SetState(MemberState.AtTavern);
        // 2 + 2.8 = 4.8 seconds, still inside the five; the next 0.4 takes it to 5.2 and past the
        // end. The state change between them must neither cut the cheer short nor restart it.
        host.Step(2.8f);
        Assert.True(member.isCheering);
        host.Step(0.4f);
        Assert.False(member.isCheering);
    }

    [Fact]
    public void An_idle_hand_claims_one_free_spot_walks_there_and_settles_and_leaves_it_free_when_called_away()
    {
        var host = CrewScenes.Start(CrewScenes.Store(1, (CrewMemberType.Boatswain, 2)));
        using var _ = host;
        var player = new Ship.ScriptedPlayer(host);
        var crew = CrewManager.instance!;
        // Holding a spot only means it is claimed; the disabled agent shows that the walk is over.
        player.Until(() => crew.allMembers.Count == 2 && crew.allMembers.TrueForAll(m => m.idleAction != null && m.agent is { enabled: false }), 30f, "both hands at their spots");
        player.Seconds(0.4f);
        var (a, b) = (crew.allMembers[0], crew.allMembers[1]);
        Assert.NotSame(a.idleAction, b.idleAction);
        Assert.All(crew.allMembers, m =>
        {
            // The claim is kept on both sides, member and spot, and the two must agree.
            Assert.Same(m, m.idleAction!.occupyingMember);
            var spot = m.idleAction.transform.position;
            // Measured on the deck plane only, so a difference in height between hand and spot
            // does not count.
            Assert.True(Vector2.Distance(new(m.transform.position.X, m.transform.position.Z), new(spot.X, spot.Z)) < 0.05f);
        });
        var spots = PlayerShipManager.instance!.activeShip!.GetComponent<Broadside.Game.Player.IdleActionsController>()!;
        var held = a.idleAction!;
        Assert.DoesNotContain(held, spots.availableIdleActions);

        // Leaving Idle must release the spot at once, on both sides and in the free list, and
        // switch the agent back on, or he could not walk away.
        a.SetState(MemberState.AtTavern);
        Assert.Null(a.idleAction);
        Assert.Null(held.occupyingMember);
        Assert.Contains(held, spots.availableIdleActions);
        Assert.True(a.agent!.enabled);
    }
}
