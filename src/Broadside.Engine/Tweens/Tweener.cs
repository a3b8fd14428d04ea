namespace Broadside.Engine.Tweens;

/// <summary>Handle to a single tween of one value.</summary>
public sealed class Tweener : TweenBase<Tweener>
{
    internal Tweener(TweenerCore core) : base(core) { }

    TweenerCore? LiveTweener => Live as TweenerCore;

    public Tweener SetEase(Ease ease)
    {
        if (LiveTweener is { } c) c.ease = ease;
        return this;
    }

    /// <summary>Ease with a custom overshoot for the Back eases.</summary>
    public Tweener SetEase(Ease ease, float overshoot)
    {
        if (LiveTweener is { } c)
        {
            c.ease = ease;
            c.overshoot = overshoot;
        }
        return this;
    }

    /// <summary>Treats the end value as an offset from the start value.</summary>
    public Tweener SetRelative(bool relative = true)
    {
        if (LiveTweener is { } c && !c.started) c.relative = relative;
        return this;
    }

    /// <summary>
    /// Plays backwards: when the tween starts it jumps to the given value and tweens to whatever the
    /// getter returned at that moment.
    /// </summary>
    public Tweener From()
    {
        if (LiveTweener is { } c && !c.started) c.from = true;
        return this;
    }
}
