/*
 * Exercises the ways a tween can end (Kill, Complete, Clear, a destroyed owner, a filter) and what
 * a handle may still do once its pooled state has gone to another tween. xUnit builds a new
 * instance per test, so each test has its own manager, advanced by m.Step in frames of 1/60 s. Box
 * records the value and the number of writes and Calls counts callbacks, which tells a finished
 * tween from one merely stopped. The last test holds the update loop to zero allocations after a
 * warm-up.
 */
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public class TweenLifetimeTests
{
    readonly TweenManager m = new();

    /// <summary>
    /// Half of the second has run, so a plain kill leaves 0.5, while complete first writes 1 and
    /// fires OnComplete. OnKill fires once either way, and the second batch of 30 frames shows that
    /// nothing runs on.
    /// </summary>
    [Theory]
    [InlineData(false, 0.5f, 0)]
    [InlineData(true, 1f, 1)]
    public void Kill_stops_in_place_or_jumps_to_the_end(bool complete, float expected, int completions)
    {
        var box = new Box();
        var calls = new Calls();
        var t = calls.Watch(box.Tween(m, 1f, 1f).SetEase(Ease.Linear));
        m.Step(30);

        t.Kill(complete);
        m.Step(30);

        Assert.Equal(expected, box.Value, 1e-4);
        Assert.Equal(completions, calls.Complete);
        Assert.Equal(1, calls.Kill);
        Assert.False(t.IsActive());
        Assert.Equal(0, m.ActiveTweens);
    }

    /// <summary>
    /// The landing value depends on the loop type: Restart ends at 10, Yoyo is back at 0 after an
    /// even count and at 10 after an odd one, and Incremental adds 10 per cycle, so three give 30.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 3, 10f)]
    [InlineData(LoopType.Yoyo, 2, 0f)]
    [InlineData(LoopType.Yoyo, 3, 10f)]
    [InlineData(LoopType.Incremental, 3, 30f)]
    public void Complete_lands_on_the_end_of_the_last_loop(LoopType type, int loops, float expected)
    {
        var box = new Box();
        int steps = 0, completed = 0;
        var t = box.Tween(m, 10f, 1f).SetLoops(loops, type).OnStepComplete(() => steps++).OnComplete(() => completed++);
        m.Step(20);

        t.Complete();

        Assert.Equal(expected, box.Value);
        Assert.Equal(1, completed);
        Assert.Equal(0, steps); // jumping skips what lies between
    }

    [Fact]
    public void Complete_before_the_first_update_reads_the_start_then_lands_on_the_end()
    {
        var box = new Box(2f);
        var t = box.Tween(m, 3f, 1f).SetRelative().SetDelay(5f);

        // No frame has run, so Complete itself must read the start 2 before adding the offset 3,
        // and the pending 5 s delay does not hold it back.
        t.Complete();

        Assert.Equal(5f, box.Value);
    }

    [Fact]
    public void Completing_an_endless_loop_finishes_the_current_cycle()
    {
        var box = new Box();
        int completed = 0;
        var t = box.Tween(m, 10f, 1f).SetLoops(-1, LoopType.Incremental).OnComplete(() => completed++);
        // 90 frames are 1.5 s, midway through the second cycle, whose end is 10 + 10 = 20.
        m.Step(90);

        t.Kill(complete: true);

        Assert.Equal(20f, box.Value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Kill_by_target_ends_only_that_targets_tweens()
    {
        var shipA = new object();
        var shipB = new object();
        var a1 = new Box();
        var a2 = new Box();
        var b = new Box();
        a1.Tween(m, 1f, 1f).SetTarget(shipA);
        a2.Tween(m, 1f, 1f).SetTarget(shipA);
        b.Tween(m, 1f, 1f).SetTarget(shipB);
        m.Step(6);

        Assert.Equal(2, m.Kill(shipA, complete: true));
        Assert.Equal(1f, a1.Value);
        Assert.Equal(1f, a2.Value);
        Assert.Equal(1, m.ActiveTweens);

        float before = b.Value;
        m.Step();
        Assert.True(b.Value > before);
        // Both of shipA's tweens are gone by now, so a repeated kill finds nothing to count.
        Assert.Equal(0, m.Kill(shipA));
    }

    /// <summary>
    /// A destroyed target and a destroyed link act alike: the next update drops the tween without
    /// another write, and neither OnComplete nor OnKill fires. Update stays at 10, one for each
    /// frame before the destruction.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_destroyed_owner_ends_the_tween_quietly(bool asTarget)
    {
        var prop = new Prop();
        var box = new Box();
        var calls = new Calls();
        var t = box.Tween(m, 1f, 1f);
        if (asTarget) t.SetTarget(prop); else t.SetLink(prop);
        calls.Watch(t);
        m.Step(10);
        int writes = box.Writes;

        prop.MarkDestroyed();
        m.Step();

        Assert.False(t.IsActive());
        Assert.Equal(writes, box.Writes);
        Assert.Equal((10, 0, 0), (calls.Update, calls.Complete, calls.Kill));
    }

    [Fact]
    public void Completing_a_tween_whose_owner_is_gone_leaves_it_alone()
    {
        var prop = new Prop();
        var box = new Box();
        int completed = 0;
        var t = box.Tween(m, 1f, 1f).SetLink(prop).OnComplete(() => completed++);
        m.Step(10);
        prop.MarkDestroyed();
        int writes = box.Writes;

        // The orphaned tween still counts as ended, yet complete: true neither writes its end
        // value nor fires OnComplete.
        Assert.Equal(1, m.KillAll(complete: true));

        Assert.Equal((writes, 0), (box.Writes, completed));
        Assert.False(t.IsActive());
    }

    [Fact]
    public void A_handle_kept_after_its_tween_was_recycled_cannot_touch_the_new_tween()
    {
        var first = new Box();
        var old = first.Tween(m, 1f, 0f);
        // Kept to prove the reuse below; if the pool handed out a different state, the stale calls
        // would have nothing to hit and the test would show nothing.
        var oldState = old.core;
        m.Step(); // completes
        m.Step(); // recycles

        var box = new Box();
        int completed = 0;
        var fresh = box.Tween(m, 1f, 1f).SetEase(Ease.Linear).OnComplete(() => completed++);
        Assert.Same(oldState, fresh.core); // the pooled state really is being reused

        // All of these go through the stale handle. Had one reached the shared state, fresh would
        // be ended, paused or delayed, or its completion count would be off by 100.
        old.Kill();
        old.Pause();
        old.Complete();
        old.SetLoops(5).SetDelay(3f).SetEase(Ease.InBounce).OnComplete(() => completed += 100);
        Assert.False(old.IsActive());
        Assert.False(old.IsPlaying());
        Assert.Equal(0f, old.Elapsed);

        m.Step(30);
        Assert.True(fresh.IsActive());
        Assert.Equal(0.5f, box.Value, 1e-4);
        m.Step(30);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_stale_sequence_handle_cannot_touch_the_sequence_reusing_its_state()
    {
        var old = m.Sequence().AppendInterval(0f);
        var oldState = old.core;
        // As with a single tween, the first frame finishes the empty sequence and the second
        // recycles its state.
        m.Step(2);

        var box = new Box();
        var fresh = m.Sequence().Append(box.Tween(m, 1f, 1f).SetEase(Ease.Linear));
        Assert.Same(oldState, fresh.core);

        // A stale Kill that got through would stop fresh, and its box would never reach 1.
        old.Append(new Box().Tween(m, 5f, 1f)).Kill();
        m.Step(60);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void Clear_drops_everything_without_callbacks_and_the_manager_keeps_working()
    {
        var calls = new Calls();
        calls.Watch(new Box().Tween(m, 1f, 1f));
        calls.Watch(m.Sequence().Append(new Box().Tween(m, 1f, 1f)));
        m.Step(5);

        m.Clear();

        Assert.Equal(0, m.ActiveTweens);
        Assert.Equal((0, 0), (calls.Complete, calls.Kill));
        var box = new Box();
        box.Tween(m, 1f, 0.5f);
        m.Step(30);
        Assert.Equal(1f, box.Value);
    }

    [Fact]
    public void KillAll_with_complete_finishes_every_tween()
    {
        var a = new Box();
        var b = new Box();
        int completed = 0;
        a.Tween(m, 1f, 1f).OnComplete(() => completed++);
        m.Sequence().Append(b.Tween(m, 2f, 1f)).OnComplete(() => completed++);

        // The sequence counts as one tween, and completing it carries its child to 2 as well.
        Assert.Equal(2, m.KillAll(complete: true));
        Assert.Equal((1f, 2f, 2), (a.Value, b.Value, completed));
    }

    [Fact]
    public void KillWhere_ends_tweens_whose_target_or_link_matches()
    {
        var keep = new Prop { name = "keep" };
        var drop = new Prop { name = "drop" };
        var kept = new Box().Tween(m, 1f, 1f).SetTarget(keep);
        var byTarget = new Box().Tween(m, 1f, 1f).SetTarget(drop);
        var byLink = new Box().Tween(m, 1f, 1f).SetLink(drop);
        var untagged = new Box().Tween(m, 1f, 1f);

        // One tween holds drop as its target and another as its link, hence 2. The tween with
        // neither survives a filter that accepts only drop.
        Assert.Equal(2, m.KillWhere(o => ReferenceEquals(o, drop)));
        Assert.True(kept.IsActive());
        Assert.True(untagged.IsActive());
        Assert.False(byTarget.IsActive());
        Assert.False(byLink.IsActive());
    }

    [Fact]
    public void KillWhere_counts_only_what_it_ended_itself_and_a_throwing_filter_spares_that_tween()
    {
        using var log = new LogCapture();
        var (odd, self, plain) = (new Prop { name = "odd" }, new Prop { name = "self" }, new Prop { name = "plain" });
        var spared = new Box().Tween(m, 1f, 1f).SetTarget(odd);
        var endsItself = new Box().Tween(m, 1f, 1f).SetTarget(self);
        var ended = new Box().Tween(m, 1f, 1f).SetTarget(plain);

        // Three outcomes in one pass: the throw for odd is logged and spares its tween, the tween
        // of self is already dead when the filter returns true and so is not counted, and only
        // plain is ended by KillWhere, which gives 1.
        int n = m.KillWhere(o =>
        {
            if (ReferenceEquals(o, odd)) throw new InvalidOperationException("odd one");
            if (ReferenceEquals(o, self)) endsItself.Kill();
            return true;
        });

        Assert.Equal(1, n);
        Assert.Equal((true, false, false), (spared.IsActive(), endsItself.IsActive(), ended.IsActive()));
        Assert.Contains(log.Errors, e => e.Contains("filter threw") && e.Contains("odd one"));
    }

    [Fact]
    public void ActiveTweens_counts_a_sequence_once_however_many_tweens_it_holds()
    {
        new Box().Tween(m, 1f, 1f);
        m.Sequence().Append(new Box().Tween(m, 1f, 1f)).Join(new Box().Tween(m, 1f, 1f));
        Assert.Equal(2, m.ActiveTweens);
    }

    [Fact]
    public void Running_tweens_and_the_update_loop_allocate_nothing()
    {
        m.SetCapacity(16, 4);
        var box = new Box();
        System.Numerics.Vector3 v = default;
        System.Numerics.Quaternion q = System.Numerics.Quaternion.Identity;
        Color c = Color.black;
        int ticks = 0;
        // Each top-level tween here loops forever, so the measured frames cover value writes, loop
        // turns and callbacks but no creation or recycling.
        box.Tween(m, 1f, 0.3f).SetLoops(-1, LoopType.Yoyo).OnUpdate(() => ticks++).OnStepComplete(() => ticks++);
        m.To(() => v, x => v = x, new System.Numerics.Vector3(1, 2, 3), 0.2f).SetLoops(-1, LoopType.Incremental);
        m.To(() => q, x => q = x, System.Numerics.Quaternion.CreateFromYawPitchRoll(1, 2, 3), 0.25f).SetLoops(-1, LoopType.Yoyo);
        m.To(() => c, x => c = x, Color.red, 0.4f).SetEase(Ease.OutElastic).SetLoops(-1);
        m.Sequence()
         .Append(new Box().Tween(m, 1f, 0.1f).SetLoops(2, LoopType.Yoyo))
         .AppendCallback(() => ticks++)
         .Join(new Box().Tween(m, 1f, 0.15f).SetEase(Ease.InOutBounce))
         .SetLoops(-1, LoopType.Yoyo);
        m.Sequence().Append(new Box().Tween(m, 1f, 0.2f)).AppendInterval(0.1f).SetLoops(-1);
        m.Step(120); // warm up every path

        // The counter covers the current thread, which is the one running the updates. Closures
        // and tween states were allocated before this reading, so the 600 frames must add exactly
        // 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        m.Step(600);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        // A zero would mean little if the callbacks had not been wired up; ticks also includes
        // those of the warm-up.
        Assert.True(ticks > 0);
    }
}
