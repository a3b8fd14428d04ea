using System.Numerics;
using Broadside.Engine.Logging;

namespace Broadside.Engine.Tweens;

/// <summary>
/// Owns and steps every tween and sequence; the engine calls <see cref="Update"/> once per frame.
/// Tween state is pooled: ended tweens go back to the pool at the end of the next update, never while
/// a callback might still be running on them. Only the small handle is allocated per tween.
/// </summary>
public sealed class TweenManager
{
    static TweenManager current = new();

    /// <summary>The manager <see cref="Tween"/> creates tweens on; the engine swaps it as it sees fit.</summary>
    public static TweenManager Current
    {
        get => current;
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    readonly List<TweenCore> live = new();
    readonly Stack<TweenerCore> tweenerPool = new();
    readonly Stack<SequenceCore> sequencePool = new();

    // Depth of work that may run callbacks; the live list is only compacted at depth zero.
    internal int busy;
    // While above zero callbacks are swallowed (jumping to the end skips what lies between).
    internal int silent;
    bool updating;

    /// <summary>Ease used by tweens whose ease is <see cref="Ease.Unset"/>.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and sequences still running (nested tweens are counted through their sequence).</summary>
    public int ActiveTweens
    {
        get
        {
            int n = 0;
            for (int i = 0; i < live.Count; i++)
                if (live[i].IsAlive && live[i].parent is null) n++;
            return n;
        }
    }

    /// <summary>Fills the pools up front so the first busy scene does not allocate. More are made if needed.</summary>
    public void SetCapacity(int tweens, int sequences)
    {
        tweens = Math.Max(0, tweens);
        sequences = Math.Max(0, sequences);
        if (live.Capacity < tweens + sequences) live.Capacity = tweens + sequences;
        tweenerPool.EnsureCapacity(tweens);
        sequencePool.EnsureCapacity(sequences);
        while (tweenerPool.Count < tweens) tweenerPool.Push(new TweenerCore());
        while (sequencePool.Count < sequences) sequencePool.Push(new SequenceCore());
    }

    /// <summary>
    /// Steps every running tween by <paramref name="deltaTime"/>, or by <paramref name="unscaledDeltaTime"/>
    /// for tweens set to unscaled time. Tweens created during this call first move on the next one.
    /// </summary>
    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        if (updating)
        {
            Debug.LogWarning("TweenManager.Update called from inside a tween callback; ignored.");
            return;
        }
        double scaled = deltaTime > 0f ? deltaTime : 0.0;
        double unscaled = unscaledDeltaTime > 0f ? unscaledDeltaTime : 0.0;

        updating = true;
        busy++;
        try
        {
            int count = live.Count;
            for (int i = 0; i < count; i++)
            {
                var c = live[i];
                if (!c.IsAlive || c.parent is not null) continue;
                if (c.TargetDead)
                {
                    c.End(completed: false, quiet: true);
                    continue;
                }
                if (c.paused) continue;

                c.advanced = true;
                try
                {
                    if (c.Play(c.time + (c.unscaled ? unscaled : scaled)) && c.IsAlive)
                        c.End(completed: true, quiet: false);
                }
                catch (Exception e)
                {
                    // A broken getter or setter would throw every frame; drop the tween instead.
                    Debug.LogError("Tween failed and was killed: " + e);
                    c.End(completed: false, quiet: true);
                }
            }
        }
        finally
        {
            busy--;
            updating = false;
        }
        if (busy == 0) Compact();
    }

    /// <summary>Ends every tween; with <paramref name="complete"/> each jumps to its end first. Returns how many.</summary>
    public int KillAll(bool complete = false) => EndEach(complete, target: null, match: null);

    /// <summary>Ends every tween whose target is <paramref name="target"/>. Returns how many.</summary>
    public int Kill(object target, bool complete = false) =>
        target is null ? 0 : EndEach(complete, target, match: null);

    /// <summary>
    /// Ends every tween whose target matches; a tween with no target is judged by its link instead.
    /// Tweens with neither are left alone. Returns how many.
    /// </summary>
    public int KillWhere(Func<object, bool> match, bool complete = false)
    {
        ArgumentNullException.ThrowIfNull(match);
        return EndEach(complete, target: null, match);
    }

    // Ends the running top-level tweens of that target, or those the filter picks, or all of them.
    int EndEach(bool complete, object? target, Func<object, bool>? match)
    {
        int n = 0;
        busy++;
        try
        {
            int count = live.Count;
            for (int i = 0; i < count; i++)
            {
                var c = live[i];
                if (!c.IsAlive || c.parent is not null) continue;
                if (target is not null && !ReferenceEquals(c.target, target)) continue;
                if (match is not null && !Picks(match, c)) continue;
                n++;
                if (complete) c.CompleteNow();
                else c.End(completed: false, quiet: false);
            }
        }
        finally { busy--; }
        return n;
    }

    static bool Picks(Func<object, bool> match, TweenCore c)
    {
        object? key = c.target ?? c.link;
        if (key is null) return false;
        bool hit;
        try { hit = match(key); }
        catch (Exception e)
        {
            Debug.LogError("TweenManager.KillWhere: the filter threw: " + e);
            return false;
        }
        // The filter itself may have ended it.
        return hit && c.IsAlive;
    }

    /// <summary>Drops every tween without firing anything (scene loads). Pools are kept.</summary>
    public void Clear()
    {
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.IsAlive && c.parent is null) c.End(completed: false, quiet: true);
        }
        if (busy == 0) Compact();
    }

    public Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        CreateTweener(ValueKind.Float, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        CreateTweener(ValueKind.Vector2, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    public Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        CreateTweener(ValueKind.Vector3, getter, setter, new Vector4(endValue, 0f), duration);

    public Tweener To(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        CreateTweener(ValueKind.Color, getter, setter, endValue.ToVector4(), duration);

    /// <summary>Rotation tween; interpolates along the shortest arc.</summary>
    public Tweener To(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration) =>
        CreateTweener(ValueKind.Quaternion, getter, setter, new Vector4(endValue.X, endValue.Y, endValue.Z, endValue.W), duration);

    /// <summary>A tween that only waits, then calls <paramref name="callback"/>.</summary>
    public Tweener Delay(float seconds, Action? callback)
    {
        var t = CreateTweener(ValueKind.None, null, null, default, seconds);
        ((TweenerCore)t.core!).delayedCall = callback;
        return t;
    }

    public Sequence Sequence()
    {
        var c = sequencePool.Count > 0 ? sequencePool.Pop() : new SequenceCore();
        var handle = new Sequence(c);
        Track(c, handle);
        return handle;
    }

    // ---- allocation-free tweens: the value is reached through a state object and static delegates,
    // and the handle is a value that knows when its tween has gone back to the pool.

    public TweenRef To(object state, Func<object, float> getter, Action<object, float> setter, float endValue, float duration) =>
        CreateRef(ValueKind.Float, state, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public TweenRef To(object state, Func<object, Vector2> getter, Action<object, Vector2> setter, Vector2 endValue, float duration) =>
        CreateRef(ValueKind.Vector2, state, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    public TweenRef To(object state, Func<object, Vector3> getter, Action<object, Vector3> setter, Vector3 endValue, float duration) =>
        CreateRef(ValueKind.Vector3, state, getter, setter, new Vector4(endValue, 0f), duration);

    public TweenRef To(object state, Func<object, Color> getter, Action<object, Color> setter, Color endValue, float duration) =>
        CreateRef(ValueKind.Color, state, getter, setter, endValue.ToVector4(), duration);

    public TweenRef To(object state, Func<object, Quaternion> getter, Action<object, Quaternion> setter, Quaternion endValue, float duration) =>
        CreateRef(ValueKind.Quaternion, state, getter, setter, new Vector4(endValue.X, endValue.Y, endValue.Z, endValue.W), duration);

    // Delegates made once by the caller, and a value handle: nothing allocated per tween.
    public TweenRef ToRef(Func<float> getter, Action<float> setter, float endValue, float duration) =>
        Plain(ValueKind.Float, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);

    public TweenRef ToRef(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration) =>
        Plain(ValueKind.Vector2, getter, setter, new Vector4(endValue, 0f, 0f), duration);

    public TweenRef ToRef(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration) =>
        Plain(ValueKind.Vector3, getter, setter, new Vector4(endValue, 0f), duration);

    public TweenRef ToRef(Func<Color> getter, Action<Color> setter, Color endValue, float duration) =>
        Plain(ValueKind.Color, getter, setter, endValue.ToVector4(), duration);

    TweenRef Plain(ValueKind kind, Delegate getter, Delegate setter, Vector4 end, float duration, object? subject = null)
    {
        var c = Take(kind, getter, setter, end, duration);
        c.subject = subject;
        Track(c, null);
        return new TweenRef(c);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="seconds"/>, without a handle object.</summary>
    public TweenRef DelayRef(float seconds, Action callback)
    {
        var c = Take(ValueKind.None, null, null, default, seconds);
        c.delayedCall = callback;
        Track(c, null);
        return new TweenRef(c);
    }

    TweenRef CreateRef(ValueKind kind, object state, Delegate getter, Delegate setter, Vector4 end, float duration)
    {
        ArgumentNullException.ThrowIfNull(state);
        return Plain(kind, getter, setter, end, duration, state);
    }

    TweenerCore Take(ValueKind kind, Delegate? getter, Delegate? setter, Vector4 end, float duration)
    {
        if (kind != ValueKind.None)
        {
            ArgumentNullException.ThrowIfNull(getter);
            ArgumentNullException.ThrowIfNull(setter);
        }
        var c = tweenerPool.Count > 0 ? tweenerPool.Pop() : new TweenerCore();
        c.kind = kind;
        c.getter = getter;
        c.setter = setter;
        c.endSetting = end;
        c.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        return c;
    }

    Tweener CreateTweener(ValueKind kind, Delegate? getter, Delegate? setter, Vector4 end, float duration)
    {
        var c = Take(kind, getter, setter, end, duration);
        var handle = new Tweener(c);
        Track(c, handle);
        return handle;
    }

    void Track(TweenCore c, TweenBase? handle)
    {
        c.manager = this;
        c.handle = handle;
        c.state = CoreState.Alive;
        c.listed = true;
        live.Add(c);
    }

    internal void Fire(Action? callback)
    {
        if (callback is null || silent > 0) return;
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Debug.LogError("Tween callback threw: " + e);
        }
    }

    // Drops ended and adopted tweens from the live list, keeping order; ended ones go back to the pool.
    void Compact()
    {
        int write = 0;
        for (int read = 0; read < live.Count; read++)
        {
            var c = live[read];
            if (c.IsAlive && c.parent is null)
            {
                live[write++] = c;
                continue;
            }
            c.listed = false;
            if (c.parent is null) Release(c);
            // Otherwise a sequence owns it and releases it along with itself.
        }
        live.RemoveRange(write, live.Count - write);
    }

    void Release(TweenCore c)
    {
        if (c is SequenceCore s)
        {
            for (int i = 0; i < s.count; i++)
            {
                var child = s.entries[i].child;
                if (child is null) continue;
                child.parent = null;
                if (child.IsAlive) child.state = CoreState.Ended;
                // Still listed: the compaction pass reaches it later.
                if (!child.listed) Release(child);
            }
        }
        if (c.handle is not null) c.handle.core = null;
        c.Reset();
        if (c is TweenerCore t) tweenerPool.Push(t);
        else sequencePool.Push((SequenceCore)c);
    }
}
