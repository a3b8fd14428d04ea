/*
 * Plays tweens and callbacks off one timeline. Add and AddInterval lay out sorted entries until
 * the first step, after which additions are refused; Begin then freezes the cycle length. From
 * there the inherited Play calls Goto inside a cycle, FinishCycle at its end and BeginCycle before
 * the next, and these move the children through PlayForward or PlayBackward. An entry's done flag
 * stops it from running twice in a cycle, so BeginCycle has to clear the flags. Seek takes a
 * separate path that poses the children without touching them.
 */
using Broadside.Engine.Logging;

namespace Broadside.Engine.Tweens;

/// <summary>
/// State of a sequence: children and callbacks placed on a timeline, kept sorted by start time so
/// a child that follows another on the same property reads that one's end value as its start.
/// </summary>
internal sealed class SequenceCore : TweenCore
{
    internal struct Entry
    {
        public double at;
        public TweenCore? child;
        public Action? callback;
        public bool done;       // finished for the current cycle
    }

    internal Entry[] entries = new Entry[8];
    internal int count;
    internal double length;         // furthest point laid out so far, intervals included
    internal double lastAppendAt;   // where Join places things
    bool locked;
    double duration;

    /// <summary>
    /// Until Begin locks it, the length is worked out afresh on each read, because a child's delay
    /// or loops can still change after it was added.
    /// </summary>
    internal override double CycleDuration => locked ? duration : Layout();

    double Layout()
    {
        double d = length;
        for (int i = 0; i < count; i++)
        {
            var c = entries[i].child;
            if (c is not null) d = Math.Max(d, entries[i].at + c.Span);
        }
        return d;
    }

    /// <summary>Adds a child or callback at <paramref name="at"/>; false (with a warning) when that is not allowed.</summary>
    internal bool Add(double at, TweenCore? child, Action? callback)
    {
        if (!IsAlive) return false;
        if (advanced || started)
        {
            Debug.LogWarning("Sequence: cannot add to a sequence that has already started.");
            return false;
        }
        if (child is not null && !CanAdopt(child)) return false;

        // The doubled array may replace the old one here, so no ref into entries may be held
        // across Add.
        if (count == entries.Length) Array.Resize(ref entries, count * 2);
        // Insert after every entry at the same time or earlier, so equal times keep call order.
        int index = count;
        while (index > 0 && entries[index - 1].at > at) index--;
        Array.Copy(entries, index, entries, index + 1, count - index);
        entries[index] = new Entry { at = at, child = child, callback = callback };
        count++;

        if (child is not null)
        {
            child.parent = this;
            // Uses the child's span as it is now. If a 1 s child gets SetLoops(2) afterwards, the
            // next Append still lands at 1, while Layout reports 2.
            length = Math.Max(length, at + child.Span);
        }
        else length = Math.Max(length, at);
        return true;
    }

    internal void AddInterval(double seconds)
    {
        if (!IsAlive) return;
        if (advanced || started)
        {
            Debug.LogWarning("Sequence: cannot add to a sequence that has already started.");
            return;
        }
        // Join after an interval starts where the interval began: with length 2 and a 1 s
        // interval, Join places at 2 and the next Append at 3.
        lastAppendAt = length;
        length += seconds;
    }

    bool CanAdopt(TweenCore child)
    {
        string? problem = null;
        if (!child.IsAlive) problem = "the tween is no longer active";
        else if (child.manager != manager) problem = "the tween belongs to another manager";
        else if (child.parent is not null) problem = "the tween is already in a sequence";
        else if (child.advanced || child.started) problem = "the tween is already running";
        else
        {
            // An outermost ancestor has no parent, so only this walk catches it. A loop in the
            // parent chain would make Span recurse without end.
            for (TweenCore? p = this; p is not null; p = p.parent)
                if (p == child) { problem = "a sequence cannot contain itself"; break; }
        }
        if (problem is not null)
        {
            Debug.LogWarning("Sequence: cannot add tween: " + problem + ".");
            return false;
        }
        if (child.loops < 0)
        {
            Debug.LogWarning("Sequence: a nested tween cannot loop forever; it will play once.");
            child.loops = 1;
        }
        return true;
    }

    protected override void Begin()
    {
        // CanAdopt checked this on entry, but SetLoops still works on a nested tween, and an
        // endless child would make the duration infinite.
        for (int i = 0; i < count; i++)
        {
            var c = entries[i].child;
            if (c is not null && c.loops < 0)
            {
                Debug.LogWarning("Sequence: a nested tween cannot loop forever; it will play once.");
                c.loops = 1;
            }
        }
        duration = Layout();
        locked = true;
    }

    /// <summary>
    /// Cycles count from zero, so Yoyo runs 0 forwards, 1 backwards, 2 forwards.
    /// </summary>
    bool Reversed(int cycle) => loopType == LoopType.Yoyo && (cycle & 1) == 1;

    protected override void Goto(int cycle, double pos)
    {
        if (Reversed(cycle)) PlayBackward(duration - pos);
        else PlayForward(pos);
    }

    /// <summary>
    /// Frames rarely land on the boundary, so the cycle's exact end is applied here, which also
    /// fires callbacks placed at the very end.
    /// </summary>
    protected override void FinishCycle(int cycle)
    {
        if (Reversed(cycle)) PlayBackward(0);
        else PlayForward(duration);
    }

    void PlayForward(double at)
    {
        for (int i = 0; i < count; i++)
        {
            ref Entry e = ref entries[i];
            if (e.done) continue;
            // Entries are sorted by start, so nothing after this one is due either.
            if (at < e.at - Epsilon) break;

            if (e.callback is not null)
            {
                e.done = true;
                manager.Fire(e.callback);
            }
            else
            {
                var c = e.child!;
                if (!c.IsAlive || c.TargetDead) { e.done = true; continue; }
                // Capped at the span, so a child at 1 lasting 2 gets Play(2) when the sequence is
                // at 3.4. A true result leaves it alive for the next loop, so its OnComplete is
                // fired here.
                if (c.Play(Math.Min(at - e.at, c.Span)))
                {
                    e.done = true;
                    c.FireCompletion();
                }
            }
            // A callback may have killed the sequence, which has then ended its children too.
            if (!IsAlive) return;
        }
    }

    // Backwards play only moves values; callbacks belong to the forward direction.
    void PlayBackward(double at)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            ref Entry e = ref entries[i];
            if (e.done || e.callback is not null) continue;
            var c = e.child!;
            if (!c.IsAlive || c.TargetDead) { e.done = true; continue; }
            double span = c.Span;
            // Going backwards, this child's end is not reached yet. A child at 1 lasting 2 is
            // skipped at 3.5, sought to 1.5 at 2.5, and done at 1.
            if (at > e.at + span + Epsilon) continue;
            c.Seek(Math.Clamp(at - e.at, 0, span));
            if (at <= e.at + Epsilon) e.done = true;
            if (!IsAlive) return;
        }
    }

    protected override void BeginCycle(int cycle)
    {
        for (int i = 0; i < count; i++) entries[i].done = false;

        if (loopType == LoopType.Restart)
        {
            // Rewind latest first so the earliest child's start value is what remains.
            for (int i = count - 1; i >= 0; i--)
            {
                var c = entries[i].child;
                if (c is null || !c.IsAlive || c.TargetDead) continue;
                c.Seek(0);
                c.ResetPlay(full: false);
            }
        }
        else
        {
            // Yoyo turns around in place; incremental carries on from wherever the children ended.
            bool full = loopType == LoopType.Incremental;
            // A full reset clears started, so each child begins again and reads new start values;
            // otherwise the old ones are kept.
            for (int i = 0; i < count; i++) entries[i].child?.ResetPlay(full);
        }
    }

    internal override void ResetPlay(bool full)
    {
        base.ResetPlay(full);
        for (int i = 0; i < count; i++)
        {
            entries[i].done = false;
            entries[i].child?.ResetPlay(full);
        }
    }

    internal override void Seek(double at)
    {
        if (!started) return;
        time = at;
        double local = at - delay;
        int lastCycle = Math.Max(loops, 1) - 1;
        int cycle;
        double pos;
        // With delay 0.5, duration 2 and 3 loops, at = 3 gives local 2.5, so cycle 1 and pos 0.5,
        // which Yoyo shows as 1.5. The zero-length test also guards the division below.
        if (local <= 0) { cycle = 0; pos = 0; }
        else if (duration <= Epsilon || local >= duration * (lastCycle + 1) - Epsilon) { cycle = lastCycle; pos = duration; }
        else
        {
            cycle = Math.Min((int)(local / duration), lastCycle);
            pos = local - cycle * duration;
        }
        Show(Reversed(cycle) ? duration - pos : pos);
    }

    // Poses every child for one instant: unreached children at their starts (latest first), then the rest in order.
    void Show(double at)
    {
        for (int i = count - 1; i >= 0; i--)
        {
            var c = entries[i].child;
            if (c is not null && at < entries[i].at && c.IsAlive && !c.TargetDead) c.Seek(0);
        }
        // Runs second so that reached children overwrite the start values just shown by unreached
        // ones on the same property.
        for (int i = 0; i < count; i++)
        {
            var c = entries[i].child;
            if (c is null || at < entries[i].at || !c.IsAlive || c.TargetDead) continue;
            c.Seek(Math.Min(at - entries[i].at, c.Span));
        }
    }

    protected override void EndChildren(bool quiet)
    {
        // Children get OnKill but not OnComplete here, since PlayForward fires that as each one
        // finishes.
        for (int i = 0; i < count; i++) entries[i].child?.End(completed: false, quiet);
    }

    internal override void Reset()
    {
        base.Reset();
        // Drops references to children and callbacks but keeps the grown array for reuse. The
        // manager releases the children before calling Reset, as it needs these entries to find
        // them.
        Array.Clear(entries, 0, count);
        count = 0;
        length = 0;
        lastAppendAt = 0;
        locked = false;
        duration = 0;
    }
}
