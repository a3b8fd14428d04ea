/*
 * Checks the static Tween calls and the value handles against a manager of the test's own. The
 * constructor puts that manager in the static TweenManager.Current and Dispose puts the earlier
 * one back; xUnit builds a new instance for each test, so no tween carries over. Time moves only
 * through m.Step, in frames of 1/60 s.
 */
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public sealed class TweenFacadeTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so this still reads the manager that was
    /// current before the test.
    /// </summary>
    readonly TweenManager previous = TweenManager.Current;
    readonly TweenManager m = new();

    public TweenFacadeTests() => TweenManager.Current = m;

    public void Dispose() => TweenManager.Current = previous;

    [Fact]
    public void Facade_creates_tweens_on_the_current_manager()
    {
        var target = new object();
        float x = 0f;
        int called = 0;
        Tween.To(() => x, v => x = v, 1f, 1f).SetTarget(target);
        Tween.Sequence().AppendInterval(0.25f).AppendCallback(() => called++);
        Tween.Delay(0.5f, () => called++);

        Assert.Equal(3, m.ActiveTweens);
        // 30 frames are 0.5 s: the 0.25 s interval and the 0.5 s delay have both fired, while the
        // 1 s tween is still under way.
        m.Step(30);
        Assert.Equal(2, called);

        Assert.Equal(1, Tween.Kill(target, complete: true));
        Assert.Equal(1f, x);
        Assert.Equal(0, m.ActiveTweens);
    }

    [Fact]
    public void Transform_tweens_reach_their_end_stop_with_their_transform_and_allocate_nothing()
    {
        var go = new Broadside.Engine.Scenes.GameObject("cover");
        var t = go.transform;
        int done = 0;
        Action onDone = () => done++;
        m.SetCapacity(16, 0);

        // Warm: the first call of each shape may allocate once (static lambdas, JIT).
        Tween.LocalRotation(t, System.Numerics.Quaternion.Identity, 0.1f).SetEase(Ease.OutBounce).OnComplete(onDone);
        Tween.LocalX(t, 1f, 0.1f).SetEase(Ease.InBack);
        Tween.LocalScale(t, System.Numerics.Vector3.One, 0.1f);
        Tween.DelayRef(0.1f, onDone);
        m.Step(10);

        // The counter covers this thread only, and onDone is one delegate made beforehand, so the
        // loop creates no closures.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            Tween.LocalX(t, -0.65f, 0.15f).SetEase(Ease.InBack).OnComplete(onDone);
            Tween.LocalScale(t, System.Numerics.Vector3.One, 0.1f);
            Tween.DelayRef(0.05f, onDone);
            m.Step(12);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(-0.65f, t.localPosition.X, 1e-5);
        // Two from the warm-up (rotation and delay) plus 2 x 50 from the loop.
        Assert.Equal(102, done);

        var running = Tween.LocalY(t, 5f, 1f);
        Assert.Equal(1, Tween.Kill(t));
        Assert.False(running.IsActive());
        Assert.Equal(0f, t.localPosition.Y);
    }

    [Fact]
    public void A_kept_value_handle_ignores_its_tween_once_the_state_is_reused()
    {
        var a = new Box();
        var b = new Box();
        var old = m.To(a, static o => ((Box)o).Value, static (o, v) => ((Box)o).Value = v, 1f, 0.1f);
        m.Step(10);
        Assert.False(old.IsActive());

        // The pooled state now runs b's tween; the old handle must not reach it.
        var fresh = m.To(b, static o => ((Box)o).Value, static (o, v) => ((Box)o).Value = v, 1f, 1f);
        old.Kill();
        // Had this delay reached b's tween, b would still be 0 after the 1 s stepped below.
        old.SetDelay(5f);
        Assert.True(fresh.IsActive());
        m.Step(60);
        Assert.Equal(1f, a.Value);
        Assert.Equal(1f, b.Value, 1e-5);
    }

    [Fact]
    public void Current_cannot_be_set_to_nothing()
    {
        // The setter has to throw before it assigns, or m would no longer be current.
        Assert.Throws<ArgumentNullException>(() => TweenManager.Current = null!);
        Assert.Same(m, TweenManager.Current);
    }
}
