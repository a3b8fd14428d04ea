/*
 * Plays the characters' animation controller and checks which state each trigger reaches, how the
 * states end, which events they raise and which props they show. Figure builds a character and
 * returns its animator, Run advances it in fixed steps, and State reads the current state of a
 * layer. No host is started: time passes only when a test evaluates the animator. The Actions
 * table feeds the main theory, and a test of its own compares it with the declared triggers so
 * that a new one cannot be left out.
 */
using Broadside.Engine.Animation;
using Broadside.Game.Content.Prefabs.Characters;
using Broadside.Game.Player;
using A = Broadside.Game.Content.Prefabs.Characters.CharacterAnimations;

namespace Broadside.Game.Tests.Content.Prefabs.Characters;

public class CharacterControllerTests
{
    const float Step = 1f / 60f;

    static Animator Figure(CharacterLook look = CharacterLook.Gunner)
    {
        var animator = CharacterFigure.Build("Figure", look).GetComponent<Animator>()!;
        // Evaluates once with no time passing, so that a test starts from an animator that has
        // already been evaluated.
        animator.Evaluate(0f);
        return animator;
    }

    static void Run(Animator animator, float seconds)
    {
        // Runs whole steps until the time is reached, so it can go past the given seconds by up to
        // one step. Zero seconds runs none.
        for (float t = 0f; t < seconds; t += Step) animator.Evaluate(Step);
    }

    static string State(Animator animator, int layer = A.BaseLayer) => animator.GetCurrentState(layer)!.name;

    /// <summary>Trigger, index parameter (or none) and value, the layer it plays on, the state it reaches.</summary>
    public static TheoryData<string, string?, int, int, string> Actions()
    {
        var data = new TheoryData<string, string?, int, int, string>
        {
            { A.Scared, null, 0, A.BaseLayer, "Scared" },
            { A.Polishing, null, 0, A.BaseLayer, "Polishing" },
            { A.Dig, null, 0, A.BaseLayer, "Dig" },
            { A.Shoot, null, 0, A.BaseLayer, "Shoot" },
            { A.Repair, null, 0, A.BaseLayer, "Repair" },
            { A.WaterJumpStart, null, 0, A.BaseLayer, A.Dive },
            { A.WaterJumpFinish, null, 0, A.BaseLayer, A.Surface },
            { A.WaterMovement, null, 0, A.BaseLayer, A.Swim },
            { A.JumpToShip, null, 0, A.BaseLayer, A.ClimbAboard },
            { A.Cooking, null, 0, A.BaseLayer, "Cooking" },
            { A.Fishing, null, 0, A.BaseLayer, "Fishing" },
            { A.FishReeling, null, 0, A.BaseLayer, "FishReeling" },
            { A.Helming, null, 0, A.BaseLayer, "Helming" },
            { A.ClimbRope, null, 0, A.BaseLayer, "ClimbRope" },
            { A.Viewing, null, 0, A.BaseLayer, "Viewing" },
            { A.Carry, null, 0, A.TorsoLayer, A.TorsoCarry },
            { A.Attack, null, 0, A.TorsoLayer, A.TorsoAttack },
        };
        // Triggers with variants get one row per index. The expected state is the trigger's own
        // text followed by the number, so index 2 must reach the state ending in 2. Raising a
        // count constant adds rows here without further edits.
        foreach (var (trigger, index, count) in new[]
        {
            (A.DeckIdle, A.DeckIdleIndex, A.DeckIdleCount), (A.Sleeping, A.SleepIndex, A.SleepCount), (A.Talking, A.TalkIndex, A.TalkCount),
            (A.Dancing, A.DanceIndex, A.DanceCount), (A.Death, A.DeathIndex, A.DeathCount), (A.Victory, A.VictoryIndex, A.VictoryCount),
        })
            for (int i = 0; i < count; i++) data.Add(trigger, index, i, A.BaseLayer, trigger + i);
        return data;
    }

    [Theory]
    [MemberData(nameof(Actions))]
    public void Every_action_trigger_reaches_its_state_and_ReturnToMovement_brings_the_body_back(string trigger, string? index, int value, int layer, string state)
    {
        var animator = Figure();
        animator.SetInteger(A.DeckIdleIndex, 3); // a stale index from before must not matter
        animator.SetTrigger(trigger);
        if (index != null) animator.SetInteger(index, value); // the game sets the index just after the trigger
        // A single step has to be enough, even though the index was set after the trigger: both
        // are read when the animator is next evaluated.
        animator.Evaluate(Step);

        Assert.Equal(state, State(animator, layer));
        // Reaching the state must use up the trigger; one left set could start the action again
        // later.
        Assert.False(animator.GetBool(trigger));
        if (layer == A.TorsoLayer)
        {
            Assert.Equal(A.Locomotion, State(animator)); // the legs go on walking
            return;
        }

        // Lets the action play briefly before the release, then allows half a second for the way
        // back. The body must have finished blending by then, not merely have started.
        Run(animator, 0.1f);
        animator.SetTrigger(A.ReturnToMovement);
        Run(animator, 0.5f);
        Assert.Equal(A.Locomotion, State(animator));
        Assert.False(animator.IsInTransition(A.BaseLayer));
    }

    [Fact]
    public void The_table_covers_every_trigger()
    {
        // ReturnToMovement is added by hand because the theory uses it to end the body actions
        // instead of giving it a row. The set folds the rows of a trigger with variants into one
        // entry.
        var covered = Actions().Select(row => (string)row[0]).Append(A.ReturnToMovement).ToHashSet();
        Assert.Equal(A.Triggers.Order(), covered.Order());
        // The second comparison ties the list of triggers to the controller's parameters. A new
        // trigger therefore has to appear in all three places: the list, the controller and the
        // table.
        var declared = A.Controller.Parameters.Where(p => p.type == AnimatorParameterType.Trigger).Select(p => p.name);
        Assert.Equal(A.Triggers.Order(), declared.Order());
    }

    /// <summary>
    /// Each time is long enough for the action to end if it is going to. Shoot returns to walking,
    /// surfacing leads to swimming, and both fishing actions settle in the hold state, while the
    /// others must still be where they were.
    /// </summary>
    [Theory]
    [InlineData(A.Shoot, 1.5f, A.Locomotion)]
    [InlineData(A.WaterJumpFinish, 1f, A.Swim)]
    [InlineData(A.Fishing, 1.5f, A.FishingHold)]
    [InlineData(A.FishReeling, 1.5f, A.FishingHold)]
    [InlineData(A.Dig, 6f, "Dig")] // one-shots hold their last pose
    [InlineData(A.WaterJumpStart, 3f, A.Dive)]
    [InlineData(A.JumpToShip, 3f, A.ClimbAboard)]
    [InlineData(A.Helming, 6f, "Helming")] // stations and idles loop until released
    public void Actions_that_end_on_their_own_go_on_and_the_rest_stay(string trigger, float seconds, string after)
    {
        var animator = Figure();
        animator.SetTrigger(trigger);
        Run(animator, seconds);
        Assert.Equal(after, State(animator));
    }

    [Fact]
    public void Stop_then_start_in_one_frame_does_the_new_thing()
    {
        var animator = Figure();
        animator.SetTrigger(A.Fishing);
        Run(animator, 0.5f);

        // Here the start comes first and the stop second, and the stop wins. Below, the order is
        // reversed and the start wins, so the trigger set last in a frame decides.
        animator.SetTrigger(A.Helming);
        animator.SetTrigger(A.ReturnToMovement);
        Run(animator, 0.5f);
        Assert.Equal(A.Locomotion, State(animator));

        // The figure is already walking, so this stop has nothing to end.
        animator.SetTrigger(A.ReturnToMovement);
        animator.SetTrigger(A.Helming);
        Run(animator, 0.5f);
        Assert.Equal("Helming", State(animator)); // the stray stop was dropped, not kept for later
    }

    /// <summary>
    /// The run times leave room after the last expected event, and the whole list is compared, so a
    /// repeated or extra event fails as well as a missing one.
    /// </summary>
    [Theory]
    [InlineData(A.Shoot, 2f, new[] { A.Events.CannonShot })]
    [InlineData(A.Attack, 2f, new[] { A.Events.AttackStarted, A.Events.AttackFinished, A.Events.AttackStanceFinished })]
    [InlineData(A.Dig, 8f, new[] { A.Events.DigComplete })]
    public void Actions_raise_their_events_once_in_order(string trigger, float seconds, string[] expected)
    {
        var animator = Figure();
        var heard = new List<string>();
        animator.AnimationEvent += e => heard.Add(e.name);
        animator.SetTrigger(trigger);
        Run(animator, seconds);
        Assert.Equal(expected, heard);
    }

    /// <summary>
    /// After 0.6 seconds the first swing has raised its started and finished events but not the end
    /// of its stance. The second swing raises both again, and the stance ends just once, after it.
    /// Game code that pairs started with finished can rely on that order.
    /// </summary>
    [Fact]
    public void A_second_swing_during_the_guard_starts_over_and_opens_a_new_hit_window()
    {
        var animator = Figure();
        var heard = new List<string>();
        animator.AnimationEvent += e => heard.Add(e.name);
        animator.SetTrigger(A.Attack);
        Run(animator, 0.6f);
        animator.SetTrigger(A.Attack);
        Run(animator, 1.5f);
        Assert.Equal(
            [A.Events.AttackStarted, A.Events.AttackFinished, A.Events.AttackStarted, A.Events.AttackFinished, A.Events.AttackStanceFinished],
            heard);
    }

    [Fact]
    public void States_that_show_a_prop_name_one_the_figure_carries()
    {
        var figure = CharacterFigure.Build("Figure", CharacterLook.Captain);
        var states = A.Controller.Layers.SelectMany(l => l.States).ToList();
        // A state can ask for a prop in two ways, by a PropBehaviour or by its tag. Both are
        // gathered as pairs of state and prop name, and states with an empty tag are left out.
        var shown = states.SelectMany(s => s.Behaviours.OfType<PropBehaviour>().Select(b => (state: s.name, prop: b.propType.ToString())))
            .Concat(states.Where(s => s.tag != "").Select(s => (state: s.name, prop: s.tag)))
            .ToList();
        // These two known pairs keep the loop below from passing merely because nothing was
        // gathered.
        Assert.Contains(("Dig", CharacterFigure.Shovel), shown);
        Assert.Contains((A.TorsoAttack, CharacterFigure.Sword), shown);
        // Props start out hidden, so inactive ones have to be included or the search would miss
        // them.
        var props = figure.GetComponentsInChildren<BaseProp>(includeInactive: true);
        foreach (var (_, name) in shown)
        {
            var prop = CharacterFigure.FindProp(figure, name);
            Assert.NotNull(prop);
            Assert.False(prop!.activeSelf);
            // A name that is also a PropType needs more than an object of that name: the same
            // object must carry a BaseProp of that type. Other names only have to be found and
            // hidden.
            if (Enum.TryParse<BaseProp.PropType>(name, out var type))
                Assert.Contains(props, p => p.propType == type && p.gameObject == prop);
        }
    }

    [Fact]
    public void Playing_any_state_allocates_nothing_once_warm()
    {
        var animator = Figure(CharacterLook.Captain);
        // A motion value between the extremes and a half-weighted torso layer make the animator
        // blend, so the measurement covers more than a single clip.
        animator.SetFloat(A.Motion, 0.7f);
        animator.SetLayerWeight(A.TorsoLayer, 0.5f);
        var states = A.Controller.Layers[A.BaseLayer].States.Select(s => s.name).ToArray();
        // The first pass visits every state once, so that one-time allocations are over before
        // anything is measured.
        foreach (var s in states)
        {
            animator.Play(s, A.BaseLayer);
            Run(animator, 0.2f);
        }

        var bytes = new List<string>();
        foreach (var s in states)
        {
            animator.Play(s, A.BaseLayer);
            // Play is called before the counter is read, so only the thirty evaluations, half a
            // second of animation, are measured. Dig is paired with the attack on the torso and
            // the other states with carrying.
            animator.Play(s == "Dig" ? A.TorsoAttack : A.TorsoCarry, A.TorsoLayer);
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++) animator.Evaluate(Step);
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            // Offending states are collected with their byte counts, so one failure lists them
            // all. The text is built after the count is taken and does not affect it.
            if (used != 0) bytes.Add($"{s}: {used}");
        }
        Assert.Empty(bytes);
    }
}
