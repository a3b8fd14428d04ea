/*
 * Checks that callbacks may change the set of tweens while the manager is in the middle of an
 * update, and that exceptions thrown by user code stay contained. Creation order matters in
 * several tests: tweens made before the acting one have already moved in that frame, and those
 * made after it have not. Time advances with Step in frames of 1/60 s.
 */
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public class TweenCallbackTests
{
    readonly TweenManager m = new();

    Tweener Linear(Box box, float end, float duration) => box.Tween(m, end, duration).SetEase(Ease.Linear);

    [Fact]
    public void A_tween_created_in_a_callback_first_moves_on_the_next_update()
    {
        var first = new Box();
        var second = new Box();
        Tweener? spawned = null;
        // With zero duration it completes in the first step, so the second tween is created while
        // the update is still running.
        Linear(first, 1f, 0f).OnComplete(() => spawned = Linear(second, 1f, 1f));

        m.Step();
        Assert.NotNull(spawned);
        Assert.Equal(0, second.Writes);

        m.Step();
        Assert.Equal(1f / 60f, second.Value, 1e-5);
    }

    [Fact]
    public void Tweens_killed_from_a_callback_stop_at_once_whether_already_stepped_or_not()
    {
        var earlier = new Box();
        var later = new Box();
        var killer = new Box();
        var e = Linear(earlier, 1f, 1f);
        Tweener? l = null;
        int frame = 0;
        Linear(killer, 1f, 1f).OnUpdate(() =>
        {
            if (++frame != 10) return;
            e.Kill();
            l!.Kill(complete: true);
        });
        // Created after the killer, so it has not moved yet in frame 10. The lambda above can use
        // the variable because callbacks run during Step, after this assignment.
        l = Linear(later, 5f, 1f);

        m.Step(20);

        // The earlier tween had already taken its tenth step when it was killed, so it keeps
        // 10/60.
        Assert.Equal(10f / 60f, earlier.Value, 1e-5);
        Assert.Equal(5f, later.Value);
        Assert.Equal(9, later.Writes - 1); // nine frames of play, then the jump to the end
        Assert.Equal(1, m.ActiveTweens);
    }

    [Fact]
    public void A_tween_can_kill_itself_from_its_own_callbacks()
    {
        var box = new Box();
        int completed = 0, killed = 0;
        Tweener? t = null;
        // Endless, so it completes just because of the kill: two loops of 15 frames end at frame
        // 30, and the other 30 frames must add no further calls.
        t = Linear(box, 1f, 0.25f).SetLoops(-1)
            .OnStepComplete(() => { if (t!.CompletedLoops == 2) t.Kill(complete: true); })
            .OnComplete(() => completed++)
            .OnKill(() => killed++);

        m.Step(60);

        Assert.Equal((1f, 1, 1), (box.Value, completed, killed));
        Assert.False(t.IsActive());
    }

    [Fact]
    public void Clear_from_a_callback_mid_update_is_safe_and_tweens_created_after_it_survive()
    {
        var late = new Box();
        var fresh = new Box();
        Linear(new Box(), 1f, 0.5f).OnComplete(() =>
        {
            m.Clear();
            Linear(fresh, 1f, 1f);
        });
        Linear(late, 1f, 1f);

        m.Step(30);
        float lateValue = late.Value;
        m.Step(30);

        Assert.Equal(lateValue, late.Value);
        // Created during frame 30, it first moves in frame 31 and so has 30 frames behind it at
        // frame 60.
        Assert.Equal(0.5f, fresh.Value, 1e-4);
        Assert.Equal(1, m.ActiveTweens);
    }

    [Fact]
    public void KillAll_from_a_callback_mid_update_ends_every_other_tween()
    {
        int killed = 0;
        // Three tweens on either side of the one that calls KillAll cover those already stepped in
        // that frame and those still waiting.
        for (int i = 0; i < 3; i++) Linear(new Box(), 1f, 1f).OnKill(() => killed++);
        Linear(new Box(), 1f, 0.1f).OnComplete(() => m.KillAll());
        for (int i = 0; i < 3; i++) Linear(new Box(), 1f, 1f).OnKill(() => killed++);

        m.Step(10);

        Assert.Equal(6, killed);
        Assert.Equal(0, m.ActiveTweens);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_neither_its_tween_nor_the_others_stop()
    {
        using var log = new LogCapture();
        var faulty = new Box();
        var other = new Box();
        int killed = 0;
        Linear(faulty, 1f, 0.5f)
            .OnUpdate(() => throw new InvalidOperationException("cannon jammed"))
            .OnComplete(() => throw new InvalidOperationException("cannon jammed"))
            .OnKill(() => killed++);
        Linear(other, 1f, 0.5f);

        m.Step(30);

        Assert.Equal((1f, 1f, 1), (faulty.Value, other.Value, killed));
        var errors = log.Errors.Where(e => e.Contains("cannon jammed")).ToList();
        // Thirty frames give 30 failures from OnUpdate, and OnComplete adds one.
        Assert.Equal(31, errors.Count);
        Assert.Contains(nameof(InvalidOperationException), errors[0]);
    }

    [Fact]
    public void A_throwing_setter_drops_only_that_tween()
    {
        using var log = new LogCapture();
        var other = new Box();
        int faultyWrites = 0;
        m.To(() => 0f, _ => { if (++faultyWrites == 3) throw new InvalidOperationException("mast snapped"); }, 1f, 1f);
        Linear(other, 1f, 1f);

        m.Step(60);

        // The third write throws and no fourth follows. A failing setter ends its tween, whereas a
        // failing callback leaves it running.
        Assert.Equal(3, faultyWrites);
        Assert.Equal(1f, other.Value);
        Assert.Single(log.Errors, e => e.Contains("mast snapped"));
    }

    [Fact]
    public void Update_called_from_inside_a_callback_is_ignored()
    {
        using var log = new LogCapture();
        var box = new Box();
        Linear(box, 1f, 1f).OnUpdate(() => m.Update(0.5f, 0.5f));

        m.Step(30);

        // If the nested calls counted, each would add half a second and the tween would be at its
        // end long before frame 30.
        Assert.Equal(0.5f, box.Value, 1e-4);
        Assert.NotEmpty(log.Warnings);
    }
}
