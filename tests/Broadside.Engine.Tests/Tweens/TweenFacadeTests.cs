/*
 * Checks that the static Tween helpers create and kill tweens on whichever manager
 * TweenManager.Current holds. The constructor swaps in a fresh manager and Dispose puts the
 * previous one back, so the static state does not leak into later tests.
 */
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Tests.Tweens;

public sealed class TweenFacadeTests : IDisposable
{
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
        // Thirty frames are 0.5 s, enough for the 0.25 s interval and the delay to call back.
        m.Step(30);
        Assert.Equal(2, called);

        Assert.Equal(1, Tween.Kill(target, complete: true));
        Assert.Equal(1f, x);
        Assert.Equal(0, m.ActiveTweens);
    }

    [Fact]
    public void Current_cannot_be_set_to_nothing()
    {
        Assert.Throws<ArgumentNullException>(() => TweenManager.Current = null!);
        Assert.Same(m, TweenManager.Current);
    }
}
