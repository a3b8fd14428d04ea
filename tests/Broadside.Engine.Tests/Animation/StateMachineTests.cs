/*
 * Checks how an animator chooses its state: the life of triggers, parameter conditions, exit
 * times, any-state transitions, Play, speed and parameter access. Chain supplies a three-state
 * graph with a shared journal, while other tests build a graph around the rule they check.
 * Evaluation is driven by hand except in the last test, which steps a host to check the order of
 * Update and animator evaluation within a frame. States are compared by name through Rigs.State,
 * and callback order through JournalBehaviour.
 */
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Animation;

public class StateMachineTests
{
    /// <summary>A → B → C, each step on the trigger "Go"; every state journals its callbacks.</summary>
    static (Animator animator, List<string> journal) Chain()
    {
        var journal = new List<string>();
        var c = new AnimatorController("Chain");
        c.AddTrigger("Go");
        c.AddTrigger("Later");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0));
        var b = layer.AddState("B", Rigs.Hold("J", 30));
        var s = layer.AddState("C", Rigs.Hold("J", 60));
        // The three behaviours write to one list, so calls from different states keep their true
        // order and the label tells them apart.
        foreach (var st in new[] { a, b, s }) st.AddBehaviour(new JournalBehaviour { journal = journal, label = st.name });
        a.AddTransition(b).If("Go").Fade(0f);
        b.AddTransition(s).If("Go").Fade(0f);
        // Later is heard only in B, which gives the tests a declared trigger that A cannot take.
        b.AddTransition(s).If("Later").Fade(0f);
        return (Rigs.Build(c, "J"), journal);
    }

    [Fact]
    public void A_trigger_moves_one_state_and_is_used_up()
    {
        var (animator, journal) = Chain();
        animator.Evaluate(0f);
        animator.SetTrigger("Go");
        Assert.True(animator.GetBool("Go"));

        // Several steps follow a single trigger: if Go outlived the first move, B would take it as
        // well and the chain would end in C.
        Rigs.Run(animator, 5);

        Assert.Equal("B", Rigs.State(animator));
        Assert.False(animator.GetBool("Go"));
        Assert.Equal(["enter A", "exit A", "enter B"], journal);
        Assert.Equal(30f, Rigs.AngleX(animator, "J"), 2);
    }

    [Fact]
    public void A_trigger_no_transition_takes_is_dropped_and_fires_nothing_later()
    {
        var (animator, _) = Chain();
        animator.Evaluate(0f);
        animator.SetTrigger("Later"); // only B listens to it, and we are in A
        // One evaluation clears the trigger although nothing used it. If it were kept, the Go
        // below would lead to B and Later would then carry on to C.
        animator.Evaluate(0.1f);
        Assert.False(animator.GetBool("Later"));

        animator.SetTrigger("Go");
        Rigs.Run(animator, 3);
        Assert.Equal("B", Rigs.State(animator));
    }

    /// <summary>Raises "Done" halfway through A, then sets "Back" from inside the handler.</summary>
    sealed class Responder : Behaviour, IAnimationEventReceiver
    {
        public void OnAnimationEvent(AnimationEventInfo e)
        {
            if (e.name == "Done") GetComponent<Animator>()!.SetTrigger("Back");
        }
    }

    [Fact]
    public void A_trigger_set_by_an_event_handler_is_taken_at_the_next_evaluation()
    {
        var c = new AnimatorController();
        c.AddTrigger("Back");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0));
        var b = layer.AddState("B", Rigs.Hold("J", 10));
        a.AddEvent(0.5f, "Done");
        a.AddTransition(b).If("Back");
        Animator animator = null!;
        using var host = TestScenes.Host(_ =>
        {
            animator = Rigs.Build(c, "J");
            animator.gameObject.AddComponent<Responder>();
        });
        int fired = 0;
        animator.AnimationEvent += _ => fired++;

        // Stops right after the evaluation that raised the event, so the state can be read before
        // the next one. The bound of 60 steps, one cycle, keeps a missing event from looping
        // forever.
        for (int i = 0; i < 60 && fired == 0; i++) animator.Evaluate(1f / 60f);

        Assert.Equal(1, fired);
        // The trigger was set from inside the evaluation that just ended. That evaluation neither
        // moves the state nor drops the trigger as unused, so it is still waiting for the next
        // one.
        Assert.Equal("A", Rigs.State(animator));
        Assert.True(animator.GetBool("Back"));
        animator.Evaluate(1f / 60f);
        Assert.Equal("B", Rigs.State(animator));
    }

    [Theory]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.6f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Greater, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.4f, true)]
    [InlineData(AnimatorParameterType.Float, AnimatorConditionMode.Less, 0.5f, 0.5f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Greater, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 1f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Less, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 2f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.Equals, 2f, 3f, false)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 3f, true)]
    [InlineData(AnimatorParameterType.Int, AnimatorConditionMode.NotEqual, 2f, 2f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 1f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.If, 0f, 0f, false)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 0f, true)]
    [InlineData(AnimatorParameterType.Bool, AnimatorConditionMode.IfNot, 0f, 1f, false)]
    public void Conditions_compare_parameters(AnimatorParameterType type, AnimatorConditionMode mode, float threshold, float value, bool fires)
    {
        var c = new AnimatorController();
        c.AddParameter("P", type);
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A");
        var b = layer.AddState("B");
        // The rows where value equals threshold show that Greater and Less are strict.
        a.AddTransition(b).When("P", mode, threshold);
        // The states have no clips, so the rig needs no joints.
        var animator = Rigs.Build(c);

        // Every row carries its value as a float. It is cast back for an int, and anything but 0
        // counts as true for a bool.
        switch (type)
        {
            case AnimatorParameterType.Float: animator.SetFloat("P", value); break;
            case AnimatorParameterType.Int: animator.SetInteger("P", (int)value); break;
            default: animator.SetBool("P", value != 0f); break;
        }
        Rigs.Run(animator, 2);

        Assert.Equal(fires ? "B" : "A", Rigs.State(animator));
    }

    [Theory]
    [InlineData(2, 5, "S2")]
    [InlineData(2, 2, "S2")] // the index set after the trigger in the same frame still counts
    [InlineData(7, 0, "Idle")] // no state for that index: the trigger lapses
    public void A_trigger_with_an_index_picks_the_state_of_that_index(int index, int staleIndex, string expected)
    {
        var c = new AnimatorController();
        c.AddTrigger("Pick");
        c.AddInt("Index");
        var layer = c.AddLayer("Base");
        layer.AddState("Idle");
        // Each transition needs both the trigger and its own index, so at most one can match.
        // Index 2 picks S2, while 7 matches none and leaves Idle playing.
        for (int i = 0; i < 3; i++)
            layer.AddAnyStateTransition(layer.AddState("S" + i)).If("Pick").Equal("Index", i).Fade(0f);
        var animator = Rigs.Build(c);
        animator.SetInteger("Index", staleIndex);
        animator.Evaluate(0f);

        animator.SetTrigger("Pick");
        // Conditions are read when the animator evaluates, not when the trigger is set, so in the
        // first row this 2 decides and the stale 5 does not.
        animator.SetInteger("Index", index);
        Rigs.Run(animator, 3);

        Assert.Equal(expected, Rigs.State(animator));
        // Holds for every row: the trigger is gone whether a transition used it or none matched.
        Assert.False(animator.GetBool("Pick"));
    }

    [Theory]
    [InlineData(false, 0.75f, 44, "A")] // 0.73 s
    [InlineData(false, 0.75f, 46, "B")] // 0.75 s
    [InlineData(true, 0.25f, 14, "A")]
    [InlineData(true, 0.25f, 16, "B")]
    public void Exit_time_waits_for_the_state_to_play_that_far(bool loop, float exitTime, int steps, string expected)
    {
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0, length: 1f, loop: loop));
        var b = layer.AddState("B");
        // There is no condition besides the exit time, so only playing far enough can cause the
        // move.
        a.AddTransition(b).ExitTime(exitTime).Fade(0f);
        var animator = Rigs.Build(c, "J");

        animator.Evaluate(0f);
        // The clip lasts 1 s, so 44 steps reach about 0.733 and 46 about 0.767, on either side of
        // 0.75. Step 45 would fall on the boundary itself, where rounding of the summed steps
        // could decide the outcome.
        Rigs.Run(animator, steps);

        Assert.Equal(expected, Rigs.State(animator));
    }

    [Fact]
    public void On_a_looping_state_exit_time_below_one_waits_for_that_point_of_a_cycle()
    {
        var c = new AnimatorController();
        c.AddBool("Leave");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0, length: 1f));
        var b = layer.AddState("B");
        // The flag and the exit point must both be met, so the transition waits even after Leave
        // is set.
        a.AddTransition(b).If("Leave").ExitTime(0.5f).Fade(0f);
        var animator = Rigs.Build(c, "J");
        animator.Evaluate(0f);

        Rigs.Run(animator, 10, 0.12f); // 1.2 cycles: 0.2 into the second
        // The 0.5 point of the first cycle is long past when the flag goes up. Having played more
        // than half a cycle in total is not enough: the move waits for 1.5, which the third step
        // from here passes, going from 1.44 to 1.56.
        animator.SetBool("Leave", true);
        Rigs.Run(animator, 2, 0.12f); // 0.44
        Assert.Equal("A", Rigs.State(animator));
        Rigs.Run(animator, 1, 0.12f); // 0.56
        Assert.Equal("B", Rigs.State(animator));
    }

    [Theory]
    [InlineData(false, 1, "enter S|")]
    [InlineData(true, 2, "enter S|exit S|enter S|")]
    public void Any_state_restarts_its_own_state_only_when_allowed(bool toSelf, int entries, string expected)
    {
        var journal = new List<string>();
        var c = new AnimatorController();
        c.AddTrigger("Hit");
        var layer = c.AddLayer("Base");
        var s = layer.AddState("S", Rigs.Hold("J", 0, length: 1f));
        s.AddBehaviour(new JournalBehaviour { journal = journal, label = "S" });
        layer.AddAnyStateTransition(s).If("Hit").ToSelf(toSelf).Fade(0f);
        var animator = Rigs.Build(c, "J");
        animator.Evaluate(0f);
        // Puts S half a cycle in, so that a restart shows in its time as well as in the journal.
        Rigs.Run(animator, 30);

        animator.SetTrigger("Hit");
        Rigs.Run(animator, 1);

        Assert.Equal(entries, journal.Count(j => j == "enter S"));
        Assert.Equal(expected, string.Concat(journal.Select(j => j + "|")));
        // A restart leaves the new entry at time 0 within the step that takes it. A refused one
        // lets that step count as usual, making 30 + 1 = 31 steps of 1/60.
        Assert.Equal(toSelf ? 0f : 31f / 60f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Play_jumps_without_a_fade_and_calls_exit_then_enter()
    {
        var (animator, journal) = Chain();
        animator.Evaluate(0f);
        // Drops the earlier entry into A, leaving only the calls that Play causes.
        journal.Clear();

        animator.Play("C");

        // State and journal are read before any evaluation, so Play must switch and call the
        // behaviours at once.
        Assert.Equal("C", Rigs.State(animator));
        Assert.Equal(["exit A", "enter C"], journal);
        animator.Evaluate(1f / 60f);
        Assert.False(animator.IsInTransition(0));
        Assert.Equal(60f, Rigs.AngleX(animator, "J"), 2);
        var info = animator.GetCurrentAnimatorStateInfo(0);
        Assert.True(info.IsName("C"));
        Assert.False(info.IsName("A"));
        // The hash in the state info must agree with StringToHash, or code comparing states by
        // hash would not recognise C.
        Assert.Equal(Animator.StringToHash("C"), info.nameHash);
    }

    [Fact]
    public void Speed_scales_playback_and_zero_freezes_it()
    {
        var c = new AnimatorController();
        var layer = c.AddLayer("Base");
        layer.AddState("A", Rigs.Sweep("J", 90f, length: 2f));
        var animator = Rigs.Build(c, "J");
        animator.Evaluate(0f);

        animator.speed = 2f;
        // A quarter second at speed 2 plays 0.5 s of a 2 s clip, so the normalized time is 0.25
        // and the sweep stands at 0.25 * 90 = 22.5.
        animator.Evaluate(0.25f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
        Assert.Equal(22.5f, Rigs.AngleX(animator, "J"), 2);

        animator.speed = 0f;
        // Half a second at speed 0 adds nothing to the normalized time.
        animator.Evaluate(0.5f);
        Assert.Equal(0.25f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void Parameters_by_name_and_by_id_are_the_same_value_and_unknown_ones_warn_once()
    {
        var c = new AnimatorController();
        c.AddFloat("Motion", 0.25f);
        c.AddLayer("Base").AddState("A");
        var animator = Rigs.Build(c);

        int id = Animator.StringToHash("Motion");
        // Reads the default given to AddFloat through the id. The write by id and read by name
        // below then show that both reach one value.
        Assert.Equal(0.25f, animator.GetFloat(id));
        animator.SetFloat(id, 0.75f);
        Assert.Equal(0.75f, animator.GetFloat("Motion"));

        using var log = new LogCapture();
        // Speed is not declared on this controller. Three writes must leave a single warning, so a
        // warning is tied to the name and not to each call.
        for (int i = 0; i < 3; i++) animator.SetFloat("Speed", 1f);
        animator.SetInteger("Motion", 1); // wrong kind: ignored
        Assert.Equal(0.75f, animator.GetFloat("Motion"));
        Assert.Single(log.Warnings, w => w.Contains("'Speed'"));
        Assert.Single(log.Warnings, w => w.Contains("'Motion'"));
    }

    /// <summary>Sets the trigger in Update: the animator, evaluating in LateUpdate, acts on it that same frame.</summary>
    sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Keeps the pusher idle until the test assigns the frame to act in.
        /// </summary>
        public int frame = -1;
        protected internal override void Update()
        {
            if (Time.frameCount == frame) GetComponent<Animator>()!.SetTrigger("Go");
        }
    }

    [Fact]
    public void In_the_frame_loop_a_trigger_set_in_Update_is_taken_the_same_frame()
    {
        // Only the controller is taken from this rig; the animator under test is built separately
        // inside the host.
        var (template, _) = Chain();
        Animator animator = null!;
        Pusher pusher = null!;
        using var host = TestScenes.Host(_ =>
        {
            var go = new GameObject("Live");
            new GameObject("J", go.transform);
            // The animator is added before the pusher, so taking the trigger in the same frame
            // cannot be put down to component order.
            animator = go.AddComponent<Animator>();
            animator.controller = template.controller;
            pusher = go.AddComponent<Pusher>();
        });
        host.StepFrames(3);
        // Names the next frame to run, which is the single one stepped below. A trigger taken one
        // frame late would leave the animator in A and fail the check.
        pusher.frame = Time.frameCount + 1;
        host.StepFrames(1);
        Assert.Equal("B", Rigs.State(animator));
    }
}
