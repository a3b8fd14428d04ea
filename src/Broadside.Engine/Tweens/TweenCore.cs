using Broadside.Engine.Logging;

namespace Broadside.Engine.Tweens;

internal enum CoreState : byte { Pooled, Alive, Ended }

/// <summary>
/// Pooled state behind a tween or sequence handle: the timeline (delay, loops, cycles) and callbacks.
/// Subclasses say what a cycle position means (a value, or a set of children).
/// </summary>
internal abstract class TweenCore
{
    // Float frame times summed over many frames never land exactly on the duration.
    internal const double Epsilon = 1e-5;

    internal TweenManager manager = null!;
    internal TweenBase? handle;
    // Bumped each time the state goes back to the pool, so a value handle can tell its tween has ended.
    internal int generation;
    internal CoreState state;
    internal bool listed;             // sits in the manager's live list
    internal SequenceCore? parent;    // set while a sequence drives this one

    internal bool advanced;           // the manager has stepped it at least once
    internal bool started;            // delay is over and start values are captured
    internal bool paused;
    internal bool unscaled;
    internal float delay;
    internal int loops = 1;           // negative = forever
    internal LoopType loopType;
    internal int completedLoops;
    internal double time;             // position on its own timeline, delay included

    internal object? target;
    internal Scenes.SceneObject? link;

    internal Action? onStart, onUpdate, onStepComplete, onComplete, onKill;

    internal bool IsAlive => state == CoreState.Alive;

    /// <summary>Length of one cycle.</summary>
    internal abstract double CycleDuration { get; }

    /// <summary>Delay plus every loop; infinite for endless loops.</summary>
    internal double Span => loops < 0 ? double.PositiveInfinity : delay + CycleDuration * loops;

    internal bool TargetDead =>
        (target is Scenes.SceneObject o && o.IsDestroyed) || (link is not null && link.IsDestroyed);

    internal float Elapsed
    {
        get
        {
            double played = time - delay;
            if (played <= 0) return 0f;
            double span = loops < 0 ? double.PositiveInfinity : CycleDuration * loops;
            return (float)Math.Min(played, span);
        }
    }

    /// <summary>Called once when the delay is over, before OnStart.</summary>
    protected abstract void Begin();

    /// <summary>Shows position <paramref name="pos"/> of cycle <paramref name="cycle"/>.</summary>
    protected abstract void Goto(int cycle, double pos);

    /// <summary>Shows the exact last instant of a cycle.</summary>
    protected abstract void FinishCycle(int cycle);

    /// <summary>Prepares a new cycle after the previous one finished.</summary>
    protected virtual void BeginCycle(int cycle) { }

    /// <summary>Shows timeline position <paramref name="at"/> without firing any callback (used when a sequence rewinds or plays backwards).</summary>
    internal abstract void Seek(double at);

    /// <summary>Forget play progress so a parent sequence can play this again; <paramref name="full"/> also re-reads start values.</summary>
    internal virtual void ResetPlay(bool full)
    {
        completedLoops = 0;
        if (full) started = false;
    }

    /// <summary>
    /// Moves to <paramref name="at"/> on its own timeline, firing callbacks for everything passed.
    /// Returns true once the last loop is done; ending is left to the caller because a sequence
    /// keeps its finished children around for its next loop.
    /// </summary>
    internal bool Play(double at)
    {
        time = at;
        if (started && loops >= 0 && completedLoops >= loops) return true;

        if (!started)
        {
            if (at < delay - Epsilon) return false;
            started = true;
            Begin();
            manager.Fire(onStart);
            if (!IsAlive) return false;
        }

        double local = at - delay;
        double d = CycleDuration;
        while (d <= Epsilon || local - completedLoops * d >= d - Epsilon)
        {
            FinishCycle(completedLoops);
            if (!IsAlive) return false;
            completedLoops++;

            if (loops >= 0 && completedLoops >= loops)
            {
                manager.Fire(onUpdate);
                if (!IsAlive) return false;
                manager.Fire(onStepComplete);
                return IsAlive;
            }

            manager.Fire(onStepComplete);
            if (!IsAlive) return false;
            BeginCycle(completedLoops);
            if (!IsAlive) return false;

            // A zero-length endless loop would spin here forever: one cycle per step is plenty.
            if (d <= Epsilon) return false;
        }

        Goto(completedLoops, local - completedLoops * d);
        if (!IsAlive) return false;
        manager.Fire(onUpdate);
        return false;
    }

    /// <summary>Jumps silently to the end of the last loop (or of the current one, if endless) and ends with OnComplete.</summary>
    internal void CompleteNow()
    {
        if (!IsAlive) return;
        if (TargetDead)
        {
            End(completed: false, quiet: true);
            return;
        }
        if (loops < 0) loops = completedLoops + 1;
        manager.silent++;
        try
        {
            Play(Span);
        }
        catch (Exception e)
        {
            Debug.LogError("Tween failed while completing: " + e);
            manager.silent--;
            End(completed: false, quiet: true);
            return;
        }
        manager.silent--;
        End(completed: true, quiet: false);
    }

    /// <summary>Stops for good. Quiet ends (destroyed target, Clear) fire nothing.</summary>
    internal void End(bool completed, bool quiet)
    {
        if (!IsAlive) return;
        state = CoreState.Ended;
        EndChildren(quiet);
        if (quiet) return;
        if (completed) FireCompletion();
        manager.Fire(onKill);
    }

    protected virtual void EndChildren(bool quiet) { }

    internal virtual void FireCompletion() => manager.Fire(onComplete);

    /// <summary>Back to pristine pool state; the handle has already been detached.</summary>
    internal virtual void Reset()
    {
        handle = null;
        generation++;
        state = CoreState.Pooled;
        listed = false;
        parent = null;
        advanced = started = paused = unscaled = false;
        delay = 0f;
        loops = 1;
        loopType = LoopType.Restart;
        completedLoops = 0;
        time = 0;
        target = null;
        link = null;
        onStart = onUpdate = onStepComplete = onComplete = onKill = null;
    }
}
