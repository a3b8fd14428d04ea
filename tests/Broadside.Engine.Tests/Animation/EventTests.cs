/*
 * Checks when animation events are raised, who hears them and what happens when a receiver throws.
 * Tests subscribe to AnimationEvent, make a zero-length evaluation so the state stands at time 0,
 * then advance by chosen steps and compare what was collected. Those that need component receivers
 * build the rig inside a TestScenes host and add Receiver to its objects.
 */
using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;

namespace Broadside.Engine.Tests.Animation;

public class EventTests
{
    /// <summary>
    /// The event time is a fraction of the clip, not seconds: with a length of 10, an event at 0.5
    /// is due at 5 s.
    /// </summary>
    static Animator Looping(float eventTime, bool loop = true, float length = 1f)
    {
        var c = new AnimatorController();
        c.AddLayer("Base").AddState("Beat", Rigs.Hold("J", 0f, length, loop)).AddEvent(eventTime, "Beat");
        return Rigs.Build(c, "J");
    }

    [Fact]
    public void An_event_fires_once_per_cycle_at_its_time()
    {
        var animator = Looping(0.5f);
        var times = new List<float>();
        // The comparison below is exact, so normalizedTime must be the event's own point plus the
        // whole cycles played, not a sum of 1/60 steps with its rounding.
        animator.AnimationEvent += e => times.Add(e.stateInfo.normalizedTime);

        animator.Evaluate(0f);
        Rigs.Run(animator, 180); // three cycles at 60 steps a second

        Assert.Equal([0.5f, 1.5f, 2.5f], times);
    }

    [Theory]
    [InlineData(0.3f, 2, 1)]  // 0.6 s: the step from 0.3 to 0.6 passes 0.5
    [InlineData(2.5f, 1, 3)]  // one step over 2.5 cycles passes 0.5, 1.5 and 2.5
    [InlineData(0.49f, 1, 0)]
    public void A_long_step_raises_every_event_it_passes_over(float step, int steps, int expected)
    {
        var animator = Looping(0.5f);
        int fired = 0;
        animator.AnimationEvent += _ => fired++;
        animator.Evaluate(0f);
        // The 2.5 row ends exactly on an event, so the end of a step counts as passed.
        Rigs.Run(animator, steps, step);
        Assert.Equal(expected, fired);
    }

    [Theory]
    [InlineData(0f, true, 2)]   // on entry, then again as the second cycle begins at 10 s
    [InlineData(0f, false, 1)]  // on entry only
    [InlineData(1f, true, 1)]   // as the first cycle ends
    [InlineData(1f, false, 1)]  // at the end of a one-shot, once, though its time runs on
    [InlineData(0.5f, false, 1)]
    public void Events_at_the_edges_of_a_cycle_fire_once_per_pass(float at, bool loop, int expected)
    {
        var animator = Looping(at, loop, length: 10f);
        int fired = 0;
        animator.AnimationEvent += _ => fired++;
        animator.Evaluate(0f);
        // The eighth step lands exactly on 10 s, where one cycle ends and the next begins. A
        // looping event at 1 is next due at 20 s, so it stays at one.
        Rigs.Run(animator, 10, 1.25f); // 12.5 s
        Assert.Equal(expected, fired);
    }

    sealed class Receiver : Behaviour, IAnimationEventReceiver
    {
        public List<string> journal = new();
        public string label = "";
        public bool fail;

        public void OnAnimationEvent(AnimationEventInfo e)
        {
            if (fail) throw new InvalidOperationException("boom");
            journal.Add(label + " " + e.name);
        }
    }

    [Fact]
    public void Enabled_receivers_on_the_object_hear_events_before_the_event_does()
    {
        var journal = new List<string>();
        Animator animator = null!;
        using var host = TestScenes.Host(_ =>
        {
            animator = Looping(0.5f);
            animator.gameObject.AddComponent<Receiver>().label = "on";
            var off = animator.gameObject.AddComponent<Receiver>();
            off.label = "off";
            off.enabled = false;
            animator.transform.Find("J")!.gameObject.AddComponent<Receiver>().label = "child";
            // The search covers the disabled receiver and the child too, so an unwanted delivery
            // to either would land in this list and break the comparison.
            foreach (var r in animator.GetComponentsInChildren<Receiver>(true)) r.journal = journal;
        });
        animator.AnimationEvent += e => journal.Add("event " + e.name);

        animator.Evaluate(0f);
        Rigs.Run(animator, 40);

        Assert.Equal(["on Beat", "event Beat"], journal);
    }

    [Fact]
    public void A_failing_receiver_is_logged_and_the_rest_still_hear_the_event()
    {
        Animator animator = null!;
        using var host = TestScenes.Host(_ =>
        {
            animator = Looping(0.5f);
            animator.gameObject.AddComponent<Receiver>().fail = true;
        });
        int heard = 0;
        animator.AnimationEvent += _ => heard++;
        using var log = new LogCapture();

        animator.Evaluate(0f);
        // Time goes from 0 to 0.6 to 1.6, passing the event at 0.5 and again at 1.5, so two errors
        // and two calls are due.
        animator.Evaluate(0.6f);
        animator.Evaluate(1f);

        Assert.Equal(2, log.Errors.Count(e => e.Contains("boom")));
        Assert.Equal(2, heard);
        // The exception does not cut the evaluation short: the state still advances by both full
        // steps.
        Assert.Equal(1.6f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 4);
    }

    [Fact]
    public void A_state_fading_out_still_raises_its_events()
    {
        var c = new AnimatorController();
        c.AddTrigger("Go");
        var layer = c.AddLayer("Base");
        var a = layer.AddState("A", Rigs.Hold("J", 0f));
        a.AddEvent(0.5f, "Late");
        var b = layer.AddState("B", Rigs.Hold("J", 0f));
        a.AddTransition(b).If("Go").Fade(0.5f);
        var animator = Rigs.Build(c, "J");
        var names = new List<string>();
        animator.AnimationEvent += e => names.Add(e.name + " " + e.stateInfo.IsName("A"));
        animator.Evaluate(0f);
        Rigs.Run(animator, 15); // 0.25 s
        // A stands at 0.25 here, so its event comes due about halfway through the fade, when B is
        // already the current state. The event must still carry A's info.
        animator.SetTrigger("Go");
        Rigs.Run(animator, 20);

        Assert.Equal(["Late True"], names);
    }
}
