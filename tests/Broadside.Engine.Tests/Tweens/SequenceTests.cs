/*
 * Checks how a sequence lays its children out on one timeline and drives them through loops,
 * delays, nesting, completion and kills. Tests build tweens on a TweenManager, hand them to a
 * sequence, advance with Step in frames of 1/60 s, and read the values written to a Box. Tweens
 * start out on the manager and move under the sequence's control when added, which has to happen
 * before either has started. Expected values come from frame counts, so changing a duration means
 * recalculating the steps after it.
 */
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public class SequenceTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no tween carries over from one
    /// test to the next.
    /// </summary>
    readonly TweenManager m = new();

    /// <summary>
    /// Linear easing makes the expected value a plain fraction of elapsed time, such as 0.5 after
    /// 30 frames of a one-second tween from 0 to 1.
    /// </summary>
    Tweener Linear(Box box, float end, float duration) => box.Tween(m, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void Appended_tweens_play_one_after_another_and_read_their_start_when_reached()
    {
        var box = new Box();
        var log = new List<string>();
        m.Sequence()
         .Append(Linear(box, 1f, 1f).OnComplete(() => log.Add("first")))
         .Append(Linear(box, 3f, 0.5f).OnStart(() => log.Add("second starts at " + box.Value)))
         .OnComplete(() => log.Add("sequence"));

        m.Step(30);
        Assert.Equal(0.5f, box.Value, 1e-4); // driven once per frame, not also by the manager
        m.Step(30);
        Assert.Equal(["first", "second starts at 1"], log);

        m.Step(15);
        Assert.Equal(2f, box.Value, 1e-4); // from 1, not from the 0 it had when created
        // Frame 89 is one short of the 1.5 s total, so neither the second child nor the sequence
        // may have finished.
        m.Step(14);
        Assert.Equal(2, log.Count);
        m.Step(); // frame 90
        Assert.Equal(3f, box.Value);
        Assert.Equal(["first", "second starts at 1", "sequence"], log);
        Assert.Equal(0, m.ActiveTweens);
    }

    [Fact]
    public void Join_starts_with_the_last_appended_and_the_next_append_waits_for_the_longest()
    {
        var a = new Box();
        var b = new Box();
        var c = new Box();
        var seq = m.Sequence()
            .Append(Linear(a, 1f, 1f))
            .Join(Linear(b, 1f, 0.5f))
            .Append(Linear(c, 1f, 0.5f));
        // The third tween starts at 1 s, when the longer of the joined pair ends, giving 1 + 0.5.
        // Waiting just for the last one added would give 1.0.
        Assert.Equal(1.5f, seq.Duration, 1e-6);

        m.Step(15);
        Assert.Equal((0.25f, 0.5f, 0f), (a.Value, b.Value, c.Value), Tolerant.Triple);
        m.Step(45);
        Assert.Equal((1f, 1f, 0f), (a.Value, b.Value, c.Value), Tolerant.Triple);
        m.Step(15);
        Assert.Equal(0.5f, c.Value, 1e-4);
    }

    [Fact]
    public void Insert_and_callbacks_land_on_their_exact_frames()
    {
        var box = new Box();
        var fired = new List<(string what, int frame)>();
        // Declared outside the loop so that the callbacks read the frame being stepped when they
        // fire.
        int frame = 0;
        m.Sequence()
         .AppendInterval(1f)
         .AppendCallback(() => fired.Add(("appended", frame)))
         .Insert(0.25f, Linear(box, 1f, 0.5f))
         .InsertCallback(0.5f, () => fired.Add(("inserted", frame)))
         .InsertCallback(0f, () => fired.Add(("at zero", frame)));

        for (frame = 1; frame <= 60; frame++)
        {
            m.Step();
            // The inserted tween covers 0.25 s to 0.75 s, frames 15 to 45. It must not write
            // before that, and at frame 30 it is halfway.
            if (frame == 14) Assert.Equal(0, box.Writes);
            if (frame == 30) Assert.Equal(0.5f, box.Value, 1e-4);
        }

        Assert.Equal(1f, box.Value);
        // Firing follows timeline position, not the order of the calls that added the callbacks.
        // The one at zero fires in the first step.
        Assert.Equal([("at zero", 1), ("inserted", 30), ("appended", 60)], fired);
    }

    [Fact]
    public void AppendInterval_pushes_later_tweens_back()
    {
        var box = new Box();
        m.Sequence().AppendInterval(0.5f).Append(Linear(box, 1f, 0.5f));

        m.Step(30);
        Assert.Equal(0f, box.Value, 1e-4);
        m.Step(15);
        Assert.Equal(0.5f, box.Value, 1e-4);
    }

    [Fact]
    public void Restart_loops_rewind_every_child_to_its_first_start_value()
    {
        var box = new Box();
        int steps = 0, completed = 0;
        m.Sequence()
         .Append(Linear(box, 1f, 0.5f))
         .Append(Linear(box, 3f, 0.5f))
         .SetLoops(2)
         .OnStepComplete(() => steps++)
         .OnComplete(() => completed++);

        // Frame 60 ends the first loop and already shows the start of the second, so the box is
        // back at 0 instead of 3.
        m.Step(60);
        Assert.Equal(1, steps);
        Assert.Equal(0f, box.Value, 1e-3);
        m.Step(15);
        Assert.Equal(0.5f, box.Value, 1e-3);
        m.Step(30);
        Assert.Equal(2f, box.Value, 1e-3); // second child again starts from 1
        m.Step(15);
        Assert.Equal((3f, 2, 1), (box.Value, steps, completed));
    }

    [Fact]
    public void Yoyo_loops_play_the_timeline_backwards_to_the_start()
    {
        var box = new Box();
        int completed = 0, callbacks = 0;
        m.Sequence()
         .Append(Linear(box, 1f, 0.5f))
         .AppendCallback(() => callbacks++)
         .Append(Linear(box, 3f, 0.5f))
         .SetLoops(2, LoopType.Yoyo)
         .OnComplete(() => completed++);

        // Unlike a restarting loop, the turning point shows the end value. From there the timeline
        // runs from 1 s down to 0, so 15 frames later it stands at 0.75 s, halfway between 1 and
        // 3.
        m.Step(60);
        Assert.Equal(3f, box.Value, 1e-3);
        m.Step(15);
        Assert.Equal(2f, box.Value, 1e-3);
        m.Step(30);
        Assert.Equal(0.5f, box.Value, 1e-3);
        m.Step(15);
        // The callback at 0.5 s is passed twice, at frame 30 forwards and frame 90 backwards, but
        // counts once: the backward pass does not fire it.
        Assert.Equal((0f, 1, 1), (box.Value, completed, callbacks));
    }

    [Fact]
    public void Endless_sequence_keeps_cycling()
    {
        var box = new Box();
        int steps = 0;
        var seq = m.Sequence().Append(Linear(box, 1f, 0.25f)).SetLoops(-1).OnStepComplete(() => steps++);

        m.Step(600);
        // One cycle of 0.25 s takes 15 frames, and 600 / 15 = 40.
        Assert.Equal(40, steps);
        Assert.True(seq.IsActive());
    }

    [Fact]
    public void A_delayed_sequence_starts_its_children_after_the_delay()
    {
        var box = new Box();
        m.Sequence().Append(Linear(box, 1f, 1f)).SetDelay(0.5f);

        m.Step(30);
        Assert.Equal(0f, box.Value, 1e-4);
        m.Step(30);
        Assert.Equal(0.5f, box.Value, 1e-4);
    }

    [Fact]
    public void Child_delay_and_loops_take_their_room_on_the_timeline()
    {
        var a = new Box();
        var b = new Box();
        var seq = m.Sequence()
            .Append(Linear(a, 1f, 0.25f).SetDelay(0.25f).SetLoops(2, LoopType.Yoyo))
            .Append(Linear(b, 1f, 0.5f));
        // The first child takes 0.25 s of delay plus two loops of 0.25 s, so 0.75 s, and the
        // second adds 0.5 s. The delay counts once, not per loop.
        Assert.Equal(1.25f, seq.Duration, 1e-6);

        m.Step(30);
        Assert.Equal(1f, a.Value, 1e-3);
        m.Step(15);
        Assert.Equal(0f, a.Value);
        Assert.Equal(0f, b.Value, 1e-4);
        m.Step(15);
        Assert.Equal(0.5f, b.Value, 1e-3);
    }

    [Fact]
    public void Sequences_nest()
    {
        var box = new Box();
        var inner = m.Sequence().Append(Linear(box, 1f, 0.5f)).Append(Linear(box, 2f, 0.5f));
        var outer = m.Sequence().AppendInterval(0.5f).Append(inner).Append(Linear(box, 0f, 0.5f));
        // The inner sequence counts with its full second: 0.5 + 1 + 0.5. At frame 60 it is 0.5 s
        // into its own timeline, where its first child ends.
        Assert.Equal(2f, outer.Duration, 1e-6);

        m.Step(60);
        Assert.Equal(1f, box.Value, 1e-3);
        m.Step(30);
        Assert.Equal(2f, box.Value, 1e-3);
        m.Step(30);
        Assert.Equal(0f, box.Value);
        Assert.False(inner.IsActive());
    }

    [Fact]
    public void Completing_a_sequence_runs_unreached_children_in_order()
    {
        var box = new Box(2f);
        int completed = 0;
        var seq = m.Sequence()
            .Append(box.Tween(m, 3f, 1f).SetRelative())
            .Append(box.Tween(m, 10f, 1f).SetRelative())
            .OnComplete(() => completed++);

        // No frame has run, so both children are completed here. Each reads its start in turn: 2 +
        // 3 = 5, then 5 + 10 = 15. Had both started from 2, the result would be 12.
        seq.Kill(complete: true);

        Assert.Equal((15f, 1), (box.Value, completed));
    }

    [Fact]
    public void Killing_a_sequence_ends_its_children_and_stops_them_in_place()
    {
        var box = new Box();
        int childKilled = 0;
        var child = Linear(box, 1f, 1f).OnKill(() => childKilled++);
        var seq = m.Sequence().Append(child);
        m.Step(30);

        seq.Kill();
        m.Step(30);

        // The second batch of 30 frames would have brought the box to 1 if the child had gone back
        // to the manager.
        Assert.Equal(0.5f, box.Value, 1e-4);
        Assert.False(child.IsActive());
        Assert.Equal(1, childKilled);
    }

    [Fact]
    public void Nested_tweens_are_controlled_through_their_sequence()
    {
        using var log = new LogCapture();
        var box = new Box();
        var child = Linear(box, 1f, 1f);
        var seq = m.Sequence().Append(child);

        // Both calls are refused with a warning, as the child's state belongs to the sequence.
        // Pausing the sequence does show in the child's IsPlaying.
        child.Kill();
        child.Pause();
        m.Step(30);

        Assert.True(child.IsActive());
        Assert.True(child.IsPlaying());
        Assert.Equal(0.5f, box.Value, 1e-4);
        Assert.NotEmpty(log.Warnings);

        seq.Pause();
        Assert.False(child.IsPlaying());
    }

    [Fact]
    public void A_started_sequence_or_a_running_tween_cannot_be_added_to()
    {
        using var log = new LogCapture();
        var running = new Box();
        var late = new Box();
        var runningTween = Linear(running, 1f, 1f);
        var seq = m.Sequence().AppendInterval(1f);
        // One frame is enough to make the sequence count as started and the tween as running.
        m.Step();

        seq.Append(Linear(late, 1f, 0.1f));
        m.Sequence().Append(runningTween).Append(seq);
        m.Step(29);

        Assert.Equal(0.5f, running.Value, 1e-4); // still on its own, not restarted by the new sequence
        Assert.Equal(1f, late.Value); // refused, so the manager ran it by itself
        // One warning each for the append to the started sequence, the running tween, and the
        // started sequence offered as a child.
        Assert.Equal(3, log.Warnings.Count(w => w.StartsWith("Sequence:")));
    }

    [Fact]
    public void A_child_whose_target_is_destroyed_is_skipped_and_the_rest_plays_on()
    {
        var prop = new Prop();
        var skipped = new Box();
        var after = new Box();
        int completed = 0;
        m.Sequence()
         .Append(Linear(skipped, 1f, 0.5f).SetTarget(prop))
         .Append(Linear(after, 1f, 0.5f))
         .OnComplete(() => completed++);
        m.Step(6);
        int writes = skipped.Writes;

        prop.MarkDestroyed();
        // Together with the first 6 frames this makes 60, the full length of both children, so the
        // sequence completes although the first was cut off.
        m.Step(54);

        Assert.Equal(writes, skipped.Writes);
        Assert.Equal((1f, 1), (after.Value, completed));
    }

    [Fact]
    public void A_sequence_whose_target_is_destroyed_ends_quietly()
    {
        var prop = new Prop();
        var box = new Box();
        var calls = new Calls();
        // Here the link is on the sequence itself, so losing the prop ends all of it, and neither
        // the complete nor the kill callback runs.
        var seq = calls.Watch(m.Sequence().Append(Linear(box, 1f, 1f)).SetLink(prop));
        m.Step(10);
        int writes = box.Writes;

        prop.MarkDestroyed();
        m.Step(60);

        Assert.False(seq.IsActive());
        Assert.Equal(writes, box.Writes);
        Assert.Equal((0, 0), (calls.Complete, calls.Kill));
    }
}

/// <summary>
/// Compares triples of box values with a tolerance of 0.001 per item, since values built up from
/// frame steps carry rounding errors.
/// </summary>
internal static class Tolerant
{
    public static readonly IEqualityComparer<(float, float, float)> Triple = new TripleComparer();

    sealed class TripleComparer : IEqualityComparer<(float, float, float)>
    {
        public bool Equals((float, float, float) x, (float, float, float) y) =>
            MathF.Abs(x.Item1 - y.Item1) < 1e-3f && MathF.Abs(x.Item2 - y.Item2) < 1e-3f && MathF.Abs(x.Item3 - y.Item3) < 1e-3f;

        /// <summary>
        /// Triples that count as equal must share a hash code, and near-equal floats hash
        /// differently, so a constant is used.
        /// </summary>
        public int GetHashCode((float, float, float) obj) => 0;
    }
}
