namespace Broadside.Engine.Tweens;

/// <summary>
/// A handle to a tween that costs no allocation: a value holding the pooled state and the
/// generation it was made in. Once the tween ends and its state is reused, every call on an old
/// copy is ignored, so a kept one is as safe as a <see cref="Tweener"/>.
/// </summary>
public readonly struct TweenRef
{
    readonly TweenerCore? core;
    readonly int generation;

    internal TweenRef(TweenerCore core)
    {
        this.core = core;
        generation = core.generation;
    }

    TweenerCore? Live => core is { state: CoreState.Alive } c && c.generation == generation ? c : null;

    public bool IsActive() => Live is not null;

    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c is null) return;
        var manager = c.manager;
        manager.busy++;
        try
        {
            if (complete) c.CompleteNow();
            else c.End(completed: false, quiet: false);
        }
        finally { manager.busy--; }
    }

    public TweenRef SetEase(Ease ease)
    {
        if (Live is { } c) c.ease = ease;
        return this;
    }

    /// <summary>Ease with a custom overshoot for the Back eases.</summary>
    public TweenRef SetEase(Ease ease, float overshoot)
    {
        if (Live is { } c)
        {
            c.ease = ease;
            c.overshoot = overshoot;
        }
        return this;
    }

    public TweenRef SetDelay(float seconds)
    {
        if (Live is { started: false } c) c.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return this;
    }

    public TweenRef SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.loopType = type;
        }
        return this;
    }

    public TweenRef SetUpdate(bool unscaled)
    {
        if (Live is { } c) c.unscaled = unscaled;
        return this;
    }

    public TweenRef SetRelative(bool relative = true)
    {
        if (Live is { started: false } c) c.relative = relative;
        return this;
    }

    public TweenRef From()
    {
        if (Live is { started: false } c) c.from = true;
        return this;
    }

    public TweenRef SetTarget(object? target)
    {
        if (Live is { } c) c.target = target;
        return this;
    }

    public TweenRef SetLink(Scenes.SceneObject? owner)
    {
        if (Live is { } c) c.link = owner;
        return this;
    }

    public TweenRef OnComplete(Action? callback)
    {
        if (Live is { } c) c.onComplete = callback;
        return this;
    }

    public TweenRef OnUpdate(Action? callback)
    {
        if (Live is { } c) c.onUpdate = callback;
        return this;
    }
}
