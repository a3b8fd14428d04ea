/*
 * Tests how idle spots on a ship are listed, handed out and claimed. Spots find the
 * IdleActionsController above them and join its free list, from which RequestIdleAction picks
 * without reserving. Only SetMember takes a spot off the list, and UnsetMember puts it back, so a
 * caller has to claim what it was handed.
 */
using Broadside.Engine.Hosting;
using Broadside.Engine.Scenes;
using Broadside.Game.Crew;
using Broadside.Game.Player;

namespace Broadside.Game.Tests.Player;

public class IdleActionTests
{
    /// <summary>
    /// The least a crew member can be: it finds no work and does none, so only the tests decide
    /// which spot it holds.
    /// </summary>
    sealed class Member : BaseCrewMember
    {
        public override bool SearchForWork() => false;
        public override void WorkRoutine() { }
        public override void SetLevel(int level) { }
    }

    /// <summary>A ship's controller with <paramref name="spots"/> idle spots below it, registered by their first frame.</summary>
    static (HeadlessHost host, IdleActionsController controller, IdleAction[] spots) Ship(int spots)
    {
        var host = HeadlessHost.Start([new SceneDefinition("Test", _ => { })]);
        var controller = new GameObject("Ship").AddComponent<IdleActionsController>();
        var deck = new GameObject("Deck", controller.transform);
        var actions = Enumerable.Range(0, spots)
            .Select(i => new GameObject("Spot " + i, deck.transform).AddComponent<IdleAction>())
            .ToArray();
        // Registration happens by the first frame, so without this step the free list could still
        // be empty.
        host.StepFrames(1);
        return (host, controller, actions);
    }

    [Fact]
    public void Spots_register_with_the_controller_above_them_and_none_is_handed_out_when_none_is_free()
    {
        var (host, controller, spots) = Ship(3);
        using var _ = host;
        Assert.All(spots, s => Assert.Same(controller, s.parentController));
        Assert.Equal(spots, controller.availableIdleActions);

        var empty = new GameObject("Raft").AddComponent<IdleActionsController>();
        host.StepFrames(1);
        Assert.Null(empty.RequestIdleAction());
    }

    [Fact]
    public void Asking_does_not_claim_so_two_askers_can_be_handed_the_same_spot()
    {
        var (host, controller, spots) = Ship(1);
        using var _ = host;
        // The spot stays listed after being handed out, so the second request gets it as well.
        Assert.Same(spots[0], controller.RequestIdleAction());
        Assert.Same(spots[0], controller.RequestIdleAction());
        Assert.Single(controller.availableIdleActions);
    }

    [Fact]
    public void A_claimed_spot_leaves_the_free_list_until_released_and_releasing_twice_lists_it_once()
    {
        var (host, controller, spots) = Ship(2);
        using var _ = host;
        var member = new GameObject("Crew").AddComponent<Member>();

        spots[0].SetMember(member);
        Assert.Same(member, spots[0].occupyingMember);
        Assert.Equal([spots[1]], controller.availableIdleActions);
        // Twenty requests in a row must not bring up the claimed spot even once.
        for (int i = 0; i < 20; i++) Assert.Same(spots[1], controller.RequestIdleAction());

        spots[0].UnsetMember();
        spots[0].UnsetMember();
        Assert.Null(spots[0].occupyingMember);
        // A released spot joins the end of the list, hence spot 1 before spot 0, and the second
        // release adds no duplicate.
        Assert.Equal([spots[1], spots[0]], controller.availableIdleActions);

        spots[0].SetMember(member);
        Assert.DoesNotContain(spots[0], controller.availableIdleActions);
    }
}
