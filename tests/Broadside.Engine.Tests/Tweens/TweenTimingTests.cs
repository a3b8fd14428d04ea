/*
 * Pins down the tween clock and the value maths: the frame on which a tween completes, when its
 * start value is read, and how delay, loops, easing, offsets and time scale shape the result for
 * floats, vectors, colours and rotations. Each test tweens a Box or a local through a getter and
 * setter, feeds it frames of 1/60 s with m.Step or uneven ones with m.Update, and compares against
 * a figure worked out by hand. Midway values get a small tolerance, while end values are mostly
 * compared exactly, because landing on the end must not depend on summed rounding errors.
 */
using System.Numerics;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public class TweenTimingTests
{
    readonly TweenManager m = new();

    [Fact]
    public void One_second_linear_tween_is_halfway_after_30_frames_and_completes_on_frame_60()
    {
        var box = new Box();
        var calls = new Calls();
        calls.Watch(box.Tween(m, 1f, 1f).SetEase(Ease.Linear));

        m.Step(30);
        Assert.Equal(0.5f, box.Value, 1e-5);

        m.Step(29);
        Assert.True(box.Value < 1f);
        Assert.Equal(0, calls.Complete);

        m.Step();
        Assert.Equal(1f, box.Value);
        // Update fires on all 60 frames, the last included; a tween without loops still reports
        // one step, and finishing fires OnKill after a natural end too.
        Assert.Equal((1, 60, 1, 1, 1), (calls.Start, calls.Update, calls.Step, calls.Complete, calls.Kill));
        Assert.Equal(0, m.ActiveTweens);

        int writes = box.Writes;
        m.Step(5);
        Assert.Equal(writes, box.Writes);
        Assert.Equal(1, calls.Complete);
    }

    /// <summary>
    /// The frame is the duration times 60, rounded up: 0.26 s is 15.6 frames, so it ends on the
    /// 16th. The 10 s case shows that 600 float additions must not shift the end by a frame.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 6)]
    [InlineData(0.25f, 15)]
    [InlineData(0.26f, 16)]
    [InlineData(2.5f, 150)]
    [InlineData(10f, 600)]
    public void Completes_on_the_first_frame_whose_time_reaches_the_duration(float duration, int frame)
    {
        var box = new Box();
        int completed = 0;
        box.Tween(m, 7f, duration).OnComplete(() => completed++);

        m.Step(frame - 1);
        Assert.Equal(0, completed);
        Assert.NotEqual(7f, box.Value);

        m.Step();
        Assert.Equal(1, completed);
        Assert.Equal(7f, box.Value);
    }

    /// <summary>
    /// A total just short of 1 s has to count as reaching it. An exact comparison would leave the
    /// tween waiting for a fourth frame.
    /// </summary>
    [Fact]
    public void Frame_times_rounded_down_do_not_cost_an_extra_frame()
    {
        var box = new Box();
        int completed = 0;
        box.Tween(m, 1f, 1f).OnComplete(() => completed++);

        for (int i = 0; i < 3; i++) m.Update(0.333333f, 0.333333f); // sums to 0.999999

        Assert.Equal(1, completed);
        Assert.Equal(1f, box.Value);
    }

    [Theory]
    [InlineData(Ease.Linear, 0.5f, 10)]
    [InlineData(Ease.InQuad, 1f, 45)]
    [InlineData(Ease.OutCubic, 2f, 100)]
    [InlineData(Ease.OutBack, 1f, 40)]
    public void Value_after_k_frames_is_the_eased_fraction_of_elapsed_time(Ease ease, float duration, int frames)
    {
        var box = new Box(2f);
        box.Tween(m, 6f, duration).SetEase(ease);

        m.Step(frames);

        // The span is 6 - 2 = 4. For Linear with 10 frames of a 0.5 s tween the fraction is 0.1667
        // / 0.5 = 0.333, so the value is 2 + 4 * 0.333 = 3.33.
        float expected = 2f + 4f * Easing.Evaluate(ease, frames * Frames.Dt / duration);
        Assert.Equal(expected, box.Value, 1e-4);
    }

    [Fact]
    public void Nothing_moves_before_the_first_update_and_the_start_value_is_read_then()
    {
        var box = new Box();
        box.Tween(m, 10f, 1f).SetEase(Ease.Linear);
        Assert.Equal(0, box.Writes);

        box.Value = 4f; // changed after creation, before the tween started
        m.Step(30);
        // Halfway from 4 to 10 is 7; a start value read at creation would have given 5.
        Assert.Equal(7f, box.Value, 1e-4);
    }

    [Fact]
    public void Delay_waits_then_reads_the_start_value_and_plays_the_full_duration()
    {
        var box = new Box();
        var calls = new Calls();
        calls.Watch(box.Tween(m, 10f, 1f).SetEase(Ease.Linear).SetDelay(0.5f));

        m.Step(10);
        // Changed while the delay runs, so the tween has to start from 6 and not from the 0 it was
        // created with.
        box.Value = 6f;
        m.Step(19);
        Assert.Equal(0, box.Writes);
        Assert.Equal(0, calls.Start);

        m.Step(); // frame 30: the delay is over
        Assert.Equal(1, calls.Start);
        Assert.Equal(6f, box.Value, 1e-4);

        // The delay does not eat into the duration: half a second after it, the value is halfway
        // from 6 to 10, and the end falls on frame 30 + 60 = 90.
        m.Step(30);
        Assert.Equal(8f, box.Value, 1e-4);
        m.Step(29);
        Assert.Equal(0, calls.Complete);
        m.Step(); // frame 90
        Assert.Equal(1, calls.Complete);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Zero_duration_completes_on_the_first_update_with_the_end_value()
    {
        var box = new Box();
        var calls = new Calls();
        calls.Watch(box.Tween(m, 3f, 0f));
        // Even with no duration, creating the tween writes nothing; the value waits for an update.
        Assert.Equal(0f, box.Value);

        m.Step();
        Assert.Equal(3f, box.Value);
        Assert.Equal((1, 1, 1), (calls.Start, calls.Step, calls.Complete));
    }

    [Fact]
    public void Unset_ease_uses_the_managers_default()
    {
        var plain = new Box();
        var custom = new Box();
        var explicitEase = new Box();
        plain.Tween(m, 1f, 1f);
        m.Step(30);
        Assert.Equal(0.75f, plain.Value, 1e-4); // OutQuad out of the box

        // The new default reaches tweens created from here on: InQuad at half time is 0.5 * 0.5 =
        // 0.25. An ease set explicitly wins over it.
        m.DefaultEase = Ease.InQuad;
        custom.Tween(m, 1f, 1f);
        explicitEase.Tween(m, 1f, 1f).SetEase(Ease.Linear);
        m.Step(30);
        Assert.Equal(0.25f, custom.Value, 1e-4);
        Assert.Equal(0.5f, explicitEase.Value, 1e-4);
    }

    [Fact]
    public void Restart_loops_jump_back_and_fire_step_complete_at_the_end_value()
    {
        var box = new Box();
        var atStep = new List<float>();
        int completed = 0;
        // SetLoops without a type behaves as Restart.
        box.Tween(m, 10f, 0.5f).SetEase(Ease.Linear).SetLoops(3)
           .OnStepComplete(() => atStep.Add(box.Value)).OnComplete(() => completed++);

        m.Step(15);
        Assert.Equal(5f, box.Value, 1e-3);
        m.Step(15);
        Assert.Equal(0f, box.Value, 1e-3); // second cycle begins right away
        m.Step(15);
        Assert.Equal(5f, box.Value, 1e-3);
        m.Step(44);
        Assert.Equal(0, completed);
        m.Step(); // frame 90
        Assert.Equal(1, completed);
        Assert.Equal(10f, box.Value);
        // The callback reads the box itself, so 10 at each step proves that the end value is
        // written before the callback runs, even on frame 30, where the same update then moves on
        // to the 0 of the next cycle.
        Assert.Equal([10f, 10f, 10f], atStep);
    }

    [Fact]
    public void Yoyo_plays_the_same_curve_backwards_on_odd_cycles()
    {
        var box = new Box();
        int completed = 0;
        box.Tween(m, 1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo).OnComplete(() => completed++);

        m.Step(30);
        Assert.Equal(0.25f, box.Value, 1e-4);
        m.Step(30);
        Assert.Equal(1f, box.Value, 1e-4);
        // Halfway through the way back the curve is read at time 1 - 0.5, which gives 0.25; taking
        // 1 - ease would give 0.75.
        m.Step(30);
        Assert.Equal(0.25f, box.Value, 1e-4); // mirrored in time, not 1 - ease
        m.Step(30);
        Assert.Equal(0f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Incremental_loops_keep_adding_the_same_change()
    {
        var box = new Box(1f);
        box.Tween(m, 3f, 0.5f).SetEase(Ease.Linear).SetLoops(3, LoopType.Incremental);

        // The change per cycle is 3 - 1 = 2. 45 frames are one and a half cycles, so 1 + 2 + 1 =
        // 4, and after three cycles the value is 1 + 3 * 2 = 7.
        m.Step(45);
        Assert.Equal(4f, box.Value, 1e-3);
        m.Step(45);
        Assert.Equal(7f, box.Value);
        Assert.Equal(0, m.ActiveTweens);
    }

    /// <summary>
    /// A cycle of 0.07 s is 4.2 frames, so its end rarely falls on a frame. The remainder has to be
    /// carried over, or the count would fall behind 142 during the 600 frames.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart)]
    [InlineData(LoopType.Yoyo)]
    [InlineData(LoopType.Incremental)]
    public void Endless_loops_never_complete_and_do_not_drift(LoopType type)
    {
        var box = new Box();
        int steps = 0, completed = 0;
        var t = box.Tween(m, 1f, 0.07f).SetLoops(-1, type)
                   .OnStepComplete(() => steps++).OnComplete(() => completed++);

        m.Step(600); // 10 s: 142.86 cycles of 0.07 s
        Assert.Equal(142, steps);
        Assert.Equal(142, t.CompletedLoops);
        Assert.Equal(0, completed);
        Assert.True(t.IsActive());
    }

    [Fact]
    public void A_long_frame_runs_through_several_cycles_and_keeps_the_remainder()
    {
        var box = new Box();
        int steps = 0;
        box.Tween(m, 1f, 0.1f).SetEase(Ease.Linear).SetLoops(5).OnStepComplete(() => steps++);

        // 0.25 s holds two full cycles of 0.1 s, each reporting its step, and leaves 0.05 s, which
        // is half of the third.
        m.Update(0.25f, 0.25f);
        Assert.Equal(2, steps);
        Assert.Equal(0.5f, box.Value, 1e-4);

        // This frame is far longer than the 0.25 s still to play, yet the steps stop at 5.
        m.Update(1f, 1f);
        Assert.Equal(5, steps);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Relative_end_is_an_offset_from_the_start_value_read_at_start()
    {
        var box = new Box(5f);
        box.Tween(m, 3f, 1f).SetEase(Ease.Linear).SetRelative();
        box.Value = 10f;

        // The start is read as 10 on the first update, so the end is 10 + 3 = 13 and the halfway
        // value 11.5.
        m.Step(30);
        Assert.Equal(11.5f, box.Value, 1e-4);
        m.Step(30);
        Assert.Equal(13f, box.Value);
    }

    [Fact]
    public void From_jumps_to_the_given_value_and_returns_to_the_current_one()
    {
        var box = new Box(10f);
        box.Tween(m, 0f, 1f).SetEase(Ease.Linear).From();

        // From swaps the ends: the tween runs from 0 up to the 10 the box held, so one frame gives
        // 10 / 60 = 1/6.
        m.Step();
        Assert.Equal(1f / 6f, box.Value, 1e-4);
        m.Step(59);
        Assert.Equal(10f, box.Value);
    }

    [Fact]
    public void Unscaled_tweens_run_while_time_scale_is_zero_and_scaled_ones_wait()
    {
        var scaled = new Box();
        var unscaled = new Box();
        scaled.Tween(m, 1f, 1f).SetEase(Ease.Linear);
        int done = 0;
        unscaled.Tween(m, 1f, 1f).SetEase(Ease.Linear).SetUpdate(true).OnComplete(() => done++);

        // The first argument is the scaled frame time and the second the unscaled one;
        // SetUpdate(true) makes a tween follow the second.
        for (int i = 0; i < 60; i++) m.Update(0f, Frames.Dt);
        Assert.Equal(1, done);
        Assert.Equal(1f, unscaled.Value);
        Assert.Equal(0f, scaled.Value);

        // The scaled tween used up none of its time during the 60 frozen frames, so it is only now
        // halfway.
        m.Step(30);
        Assert.Equal(0.5f, scaled.Value, 1e-4);
    }

    [Fact]
    public void Pause_holds_the_tween_and_Play_resumes_where_it_was()
    {
        var box = new Box();
        var t = box.Tween(m, 1f, 1f).SetEase(Ease.Linear);
        m.Step(15);
        t.Pause();
        Assert.False(t.IsPlaying());
        Assert.True(t.IsActive());

        // The paused frames must not count: 15 frames before and 15 after add up to 0.5 s, both in
        // the value and in Elapsed.
        m.Step(100);
        Assert.Equal(0.25f, box.Value, 1e-4);

        t.Play();
        m.Step(15);
        Assert.Equal(0.5f, box.Value, 1e-4);
        Assert.Equal(0.5f, t.Elapsed, 1e-4);
        Assert.Equal(1f, t.Duration);
    }

    [Fact]
    public void Vector_and_colour_tweens_interpolate_each_channel_and_land_exactly()
    {
        Vector2 v2 = new(1, 2);
        Vector3 v3 = Vector3.Zero;
        Color c = Color.black;
        Vector2 end2 = new(0.3f, -7.1f);
        Vector3 end3 = new(0.1f, 0.7f, -3.3f);
        Color endC = new(0.9f, 0.3f, 0.1f, 0.2f);
        m.To(() => v2, v => v2 = v, end2, 1f).SetEase(Ease.Linear);
        m.To(() => v3, v => v3 = v, end3, 1f).SetEase(Ease.Linear);
        m.To(() => c, v => c = v, endC, 1f).SetEase(Ease.Linear);

        m.Step(30);
        Assert.True(Vector2.Distance(Vector2.Lerp(new(1, 2), end2, 0.5f), v2) < 1e-4f);
        Assert.True(Vector3.Distance(end3 * 0.5f, v3) < 1e-4f);
        Assert.True(Vector4.Distance(Vector4.Lerp(Color.black.ToVector4(), endC.ToVector4(), 0.5f), c.ToVector4()) < 1e-4f);

        // Compared exactly: computing start + (end - start) can miss fractions such as 0.3 by a
        // rounding error, so the last write has to be the end value itself.
        m.Step(30);
        Assert.Equal(end2, v2);
        Assert.Equal(end3, v3);
        Assert.Equal(endC, c);
    }

    [Fact]
    public void Rotation_tween_slerps_along_the_arc()
    {
        Quaternion q = Quaternion.Identity;
        var end = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        m.To(() => q, v => q = v, end, 1f).SetEase(Ease.Linear);

        m.Step(15);
        var expected = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 8f); // a quarter of the angle
        Assert.Equal(1f, q.Length(), 1e-5);
        // Abs is needed because q and -q describe the same rotation, and the dot product of equal
        // rotations may be 1 or -1.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, q)) > 0.99999f);

        m.Step(45);
        Assert.Equal(end, q);
    }

    [Fact]
    public void Relative_rotation_turns_further_by_the_offset()
    {
        var quarter = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        Quaternion q = quarter;
        // For rotations the offset is composed rather than added per component: a quarter turn on
        // top of a quarter turn makes the half turn expected below.
        m.To(() => q, v => q = v, quarter, 1f).SetRelative();

        m.Step(60);
        var half = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI);
        Assert.True(MathF.Abs(Quaternion.Dot(half, q)) > 0.99999f);
    }

    [Fact]
    public void Delay_tween_calls_back_once_after_the_wait()
    {
        int called = 0, completed = 0;
        m.Delay(0.5f, () => called++).OnComplete(() => completed++);

        m.Step(29);
        Assert.Equal(0, called);
        m.Step();
        // The delay's own callback and OnComplete both fire on frame 30, the first to reach 0.5 s.
        Assert.Equal((1, 1), (called, completed));
        m.Step(60);
        Assert.Equal(1, called);
    }
}
