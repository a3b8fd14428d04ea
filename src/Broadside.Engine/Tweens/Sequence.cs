using Broadside.Engine.Logging;

namespace Broadside.Engine.Tweens;

/// <summary>
/// Handle to a timeline of tweens and callbacks. Build it before the next update: once it has started,
/// additions are refused. Tweens placed in it are driven by the sequence, not by the manager.
/// </summary>
public sealed class Sequence : TweenBase<Sequence>
{
    internal Sequence(SequenceCore core) : base(core) { }

    SequenceCore? LiveSequence => Live as SequenceCore;

    static TweenCore? Child(TweenBase? tween)
    {
        var c = tween?.Live;
        if (c is null) Debug.LogWarning("Sequence: cannot add a tween that is missing or no longer active.");
        return c;
    }

    /// <summary>Adds a tween at the current end of the sequence.</summary>
    public Sequence Append(TweenBase tween)
    {
        if (LiveSequence is { } s && Child(tween) is { } child)
        {
            double at = s.length;
            if (s.Add(at, child, null)) s.lastAppendAt = at;
        }
        return this;
    }

    /// <summary>Adds a tween starting together with the last appended item.</summary>
    public Sequence Join(TweenBase tween)
    {
        if (LiveSequence is { } s && Child(tween) is { } child) s.Add(s.lastAppendAt, child, null);
        return this;
    }

    /// <summary>Adds a tween at an absolute time in the sequence.</summary>
    public Sequence Insert(float atTime, TweenBase tween)
    {
        if (LiveSequence is { } s && Child(tween) is { } child) s.Add(Math.Max(0f, atTime), child, null);
        return this;
    }

    /// <summary>Adds empty time at the end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        LiveSequence?.AddInterval(Math.Max(0f, seconds));
        return this;
    }

    /// <summary>Adds a callback at the current end. Sequence callbacks fire when played forwards only.</summary>
    public Sequence AppendCallback(Action callback)
    {
        if (LiveSequence is { } s && callback is not null)
        {
            double at = s.length;
            if (s.Add(at, null, callback)) s.lastAppendAt = at;
        }
        return this;
    }

    /// <summary>Adds a callback at an absolute time in the sequence.</summary>
    public Sequence InsertCallback(float atTime, Action callback)
    {
        if (LiveSequence is { } s && callback is not null) s.Add(Math.Max(0f, atTime), null, callback);
        return this;
    }
}
