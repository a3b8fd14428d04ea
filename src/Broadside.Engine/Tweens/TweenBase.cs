using Broadside.Engine.Logging;

namespace Broadside.Engine.Tweens;

/// <summary>
/// Handle to a tween or sequence. The state behind it is pooled and reused, but handles are not:
/// each tween gets a fresh handle, and when its tween is recycled the handle is cut loose. A kept
/// handle is therefore always safe: once its tween has ended it reports inactive and ignores every call.
/// </summary>
public abstract class TweenBase
{
    internal TweenCore? core;

    private protected TweenBase(TweenCore core) => this.core = core;

    /// <summary>Live core, or null when the tween has ended (or its state went back to the pool).</summary>
    internal TweenCore? Live => core is { state: CoreState.Alive } c ? c : null;

    /// <summary>True until the tween completes or is killed. A tween inside a live sequence counts as active.</summary>
    public bool IsActive() => Live is not null;

    /// <summary>Active and not paused (a nested tween follows its sequence).</summary>
    public bool IsPlaying()
    {
        for (TweenCore? c = Live; c is not null; c = c.parent)
            if (c.paused) return false;
        return Live is not null;
    }

    /// <summary>Seconds played since the delay ended, across loops.</summary>
    public float Elapsed => core?.Elapsed ?? 0f;

    /// <summary>Length of one cycle, delay and loops excluded.</summary>
    public float Duration => core is null ? 0f : (float)core.CycleDuration;

    /// <summary>Cycles finished so far.</summary>
    public int CompletedLoops => core?.completedLoops ?? 0;

    /// <summary>
    /// Ends the tween. With <paramref name="complete"/> it first jumps to the end of its last loop (skipping
    /// the callbacks in between) and fires OnComplete; otherwise it stays where it is. OnKill fires either way.
    /// </summary>
    public void Kill(bool complete = false)
    {
        var c = Live;
        if (c is null || !Controllable(c)) return;
        var manager = c.manager;
        manager.busy++;
        try
        {
            if (complete) c.CompleteNow();
            else c.End(completed: false, quiet: false);
        }
        finally { manager.busy--; }
    }

    /// <summary>Same as <c>Kill(true)</c>.</summary>
    public void Complete() => Kill(complete: true);

    private protected static bool Controllable(TweenCore c)
    {
        if (c.parent is null) return true;
        Debug.LogWarning("Tween: a tween inside a sequence is controlled through its sequence.");
        return false;
    }
}

/// <summary>Settings shared by tweens and sequences; each returns the handle for chaining.</summary>
public abstract class TweenBase<TSelf> : TweenBase where TSelf : TweenBase<TSelf>
{
    private protected TweenBase(TweenCore core) : base(core) { }

    TSelf Self => (TSelf)this;

    /// <summary>Waits this long before starting; start values are read when it is over. Applies once, not per loop.</summary>
    public TSelf SetDelay(float seconds)
    {
        // Once started, moving the delay would shift the whole timeline under the running tween.
        if (Live is { started: false } c) c.delay = float.IsFinite(seconds) ? Math.Max(0f, seconds) : 0f;
        return Self;
    }

    /// <summary>Total cycles to play (2 = twice); -1 loops forever.</summary>
    public TSelf SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        if (Live is { } c)
        {
            c.loops = loops < 0 ? -1 : Math.Max(loops, 1);
            c.loopType = type;
        }
        return Self;
    }

    /// <summary>True to run on unscaled time, so it keeps moving while the game is paused by time scale.</summary>
    public TSelf SetUpdate(bool unscaled)
    {
        if (Live is { } c) c.unscaled = unscaled;
        return Self;
    }

    /// <summary>Tags the tween for <see cref="TweenManager.Kill"/>. A destroyed scene object as target ends the tween quietly.</summary>
    public TSelf SetTarget(object? target)
    {
        if (Live is { } c) c.target = target;
        return Self;
    }

    /// <summary>Ends the tween quietly once <paramref name="owner"/> is destroyed, without making it the kill target.</summary>
    public TSelf SetLink(Scenes.SceneObject? owner)
    {
        if (Live is { } c) c.link = owner;
        return Self;
    }

    /// <summary>Fires once, when the delay is over and start values have been read.</summary>
    public TSelf OnStart(Action? callback)
    {
        if (Live is { } c) c.onStart = callback;
        return Self;
    }

    /// <summary>Fires every step, after the new value has been applied.</summary>
    public TSelf OnUpdate(Action? callback)
    {
        if (Live is { } c) c.onUpdate = callback;
        return Self;
    }

    /// <summary>Fires at the end of every loop cycle, the last one included.</summary>
    public TSelf OnStepComplete(Action? callback)
    {
        if (Live is { } c) c.onStepComplete = callback;
        return Self;
    }

    /// <summary>Fires when the last loop finishes, or on <c>Kill(true)</c>.</summary>
    public TSelf OnComplete(Action? callback)
    {
        if (Live is { } c) c.onComplete = callback;
        return Self;
    }

    /// <summary>Fires when the tween ends for any reason except a destroyed target or <see cref="TweenManager.Clear"/>.</summary>
    public TSelf OnKill(Action? callback)
    {
        if (Live is { } c) c.onKill = callback;
        return Self;
    }

    public TSelf Pause()
    {
        if (Live is { } c && Controllable(c)) c.paused = true;
        return Self;
    }

    public TSelf Play()
    {
        if (Live is { } c && Controllable(c)) c.paused = false;
        return Self;
    }
}
