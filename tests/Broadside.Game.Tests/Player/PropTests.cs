/*
 * Checks which hand props a character figure shows and when its animation events fire, by driving
 * a real animator in a headless host. Tests build figures with CharacterFigure, set triggers on
 * the Animator, step simulated time, then read renderer visibility or a list of heard events.
 * Triggers take effect only when frames are stepped, so each check of a prop or event follows a
 * step. RandomProp is tested alone on a bare object, without an animator.
 */
using Broadside.Engine;
using Broadside.Engine.Animation;
using Broadside.Engine.Hosting;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Crew;
using Broadside.Game.Player;
using A = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations;

namespace Broadside.Game.Tests.Player;

public class PropTests
{
    /// <summary>
    /// The scene's builder does nothing, so the objects in play are the ones a test creates itself.
    /// </summary>
    static HeadlessHost Host() => HeadlessHost.Start([new SceneDefinition("Test", _ => { })]);

    /// <summary>
    /// Passing true also collects renderers on inactive objects, so a hidden prop yields false
    /// through activeInHierarchy. The figure must have the named prop, since the lookup result is
    /// used without a null check.
    /// </summary>
    static bool Shows(GameObject figure, string prop) =>
        CharacterFigure.FindProp(figure, prop)!.GetComponentsInChildren<MeshRenderer>(true).Any(r => r.gameObject.activeInHierarchy);

    static string[] Shown(GameObject figure) => CharacterFigure.Props.Where(p => Shows(figure, p)).ToArray();

    [Theory]
    [InlineData(A.Dig, null, 0, CharacterFigure.Shovel)]
    [InlineData(A.Repair, null, 0, CharacterFigure.Hammer)]
    [InlineData(A.Cooking, null, 0, CharacterFigure.Pan)]
    [InlineData(A.Viewing, null, 0, CharacterFigure.Telescope)]
    [InlineData(A.Polishing, null, 0, CharacterFigure.Rug)]
    [InlineData(A.DeckIdle, A.DeckIdleIndex, 1, CharacterFigure.Bottle)]
    [InlineData(A.DeckIdle, A.DeckIdleIndex, 6, CharacterFigure.Broom)]
    [InlineData(A.Talking, A.TalkIndex, 1, CharacterFigure.Mug)]
    public void A_prop_shows_in_the_hands_of_that_figure_only_while_its_state_runs(string trigger, string? index, int value, string prop)
    {
        using var host = Host();
        var figure = CharacterFigure.Build("Crew", CharacterLook.Boatswain);
        // A second figure with the same look proves that a prop is switched per figure and not
        // through shared state.
        var other = CharacterFigure.Build("Other", CharacterLook.Boatswain);
        var animator = figure.GetComponent<Animator>()!;
        host.StepFrames(1);
        Assert.Empty(Shown(figure));

        animator.SetTrigger(trigger);
        // Trigger and index are both set before the next step, so the animator reads them in the
        // same frame. Cases with a null index need the trigger alone.
        if (index != null) animator.SetInteger(index, value);
        host.Step(0.5f); // past the prop's own first frame, which must not hide it again

        Assert.Equal([prop], Shown(figure));
        Assert.Empty(Shown(other));

        animator.SetTrigger(A.ReturnToMovement);
        host.StepFrames(1);
        Assert.Empty(Shown(figure));

        // Entering the state a second time shows that hiding the prop on exit does not stop it
        // from showing again.
        animator.SetTrigger(trigger);
        if (index != null) animator.SetInteger(index, value);
        host.StepFrames(1);
        Assert.Equal([prop], Shown(figure));
    }

    [Fact]
    public void A_random_prop_hides_all_its_looks_at_start_and_shows_exactly_one_varying_between_showings()
    {
        using var host = Host();
        var prop = new GameObject("Bottle").AddComponent<RandomProp>();
        var looks = Enumerable.Range(0, 3).Select(i => new GameObject("Look " + i, prop.transform)).ToArray();
        host.StepFrames(1);
        Assert.All(looks, l => Assert.False(l.activeSelf));

        // A fixed seed makes the twelve picks repeatable, so the check for variety cannot fail by
        // chance from run to run.
        Rng.InitState(7);
        var picked = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            // Enable is called again without Disable in between, so each call must also hide the
            // look picked before it.
            prop.Enable();
            picked.Add(Array.FindIndex(looks, l => l.activeInHierarchy));
            Assert.Single(looks, l => l.activeInHierarchy);
        }
        Assert.True(picked.Distinct().Count() > 1, string.Join(",", picked));

        prop.Disable();
        Assert.All(looks, l => Assert.False(l.activeInHierarchy));
    }

    [Fact]
    public void The_relay_raises_each_animation_event_once_per_play()
    {
        using var host = Host();
        var figure = CharacterFigure.Build("Crew", CharacterLook.Gunner);
        var animator = figure.GetComponent<Animator>()!;
        var relay = figure.GetComponent<CrewAnimationEvents>()!;
        var heard = new List<string>();
        relay.CannonShotEvent += () => heard.Add("shot");
        relay.AttackAnimationStartedEvent += () => heard.Add("swing");
        relay.AttackAnimationFinishedEvent += () => heard.Add("swung");
        relay.AttackStanceFinishedEvent += () => heard.Add("guard over");
        relay.DigCompleteEvent += () => heard.Add("dug");
        host.StepFrames(1);

        // Dig runs twice with Shoot between, so an event that fired only on the first play, or
        // twice in one play, would change the list compared at the end.
        foreach (var trigger in new[] { A.Dig, A.Shoot, A.Dig })
        {
            animator.SetTrigger(A.ReturnToMovement);
            host.StepFrames(1);
            animator.SetTrigger(trigger);
            host.Step(8f);
        }
        animator.SetTrigger(A.Attack);
        host.Step(2f);

        Assert.Equal(["dug", "shot", "dug", "swing", "swung", "guard over"], heard);
    }
}
