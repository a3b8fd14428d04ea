/*
 * Drives one tween's value from its start to its end by reading and writing the target through
 * delegates. Begin must run before any value is written: it picks the ease, reads the current
 * value and fixes the endpoints. Goto then turns a cycle and a position into an eased value, while
 * FinishCycle writes a cycle's exact final value; Seek maps an absolute time onto one or the
 * other. All arithmetic is done on Vector4, and only Read, Write and the quaternion branches look
 * at the kind. Reset clears the state before the object serves another tween.
 */
using System.Numerics;

namespace Broadside.Engine.Tweens;

/// <summary>
/// None carries no value: the tween only runs for its duration, and Goto and FinishCycle write
/// nothing.
/// </summary>
internal enum ValueKind : byte { None, Float, Vector2, Vector3, Color, Quaternion }

/// <summary>
/// State of a single tween. Every supported value type is carried in a Vector4 (quaternions as x,y,z,w),
/// so one pooled class serves them all without boxing; the typed getter and setter are kept as plain delegates.
/// </summary>
internal sealed class TweenerCore : TweenCore
{
    internal ValueKind kind;
    /// <summary>
    /// The delegate types must match both kind and whether subject is set, because Read and Write
    /// cast them unchecked by the compiler; a mismatch throws at run time.
    /// </summary>
    internal Delegate? getter, setter;
    // With a state, the getter and setter take it as their first argument: static lambdas, no closure.
    internal object? subject;
    internal Vector4 endSetting;       // the end value (or offset) as given
    internal float duration;
    internal Ease ease;
    internal float overshoot = Easing.DefaultOvershoot;
    internal bool relative, from;
    internal Action? delayedCall;      // Tween.Delay's callback, kept apart so OnComplete does not replace it

    Ease resolvedEase;
    /// <summary>
    /// Endpoints as captured by Begin; change is the step from start to end, which incremental
    /// loops add once per cycle.
    /// </summary>
    Vector4 start, end, change;
    // Endpoints of one cycle; incremental loops shift them one cycle at a time.
    int cachedCycle;
    Vector4 cycleStart, cycleEnd;

    internal override double CycleDuration => duration;

    protected override void Begin()
    {
        resolvedEase = ease == Ease.Unset ? manager.DefaultEase : ease;
        if (kind == ValueKind.None) return;

        Vector4 current = Read();
        // With a current value of 10 and a setting of 3, a from tween runs 3 to 10, or 13 to 10 if
        // relative; otherwise it runs 10 to 3, or 10 to 13 if relative.
        if (from)
        {
            start = relative ? Add(current, endSetting) : endSetting;
            end = current;
        }
        else
        {
            start = current;
            end = relative ? Add(current, endSetting) : endSetting;
        }
        change = Difference(end, start);
        cachedCycle = 0;
        cycleStart = start;
        cycleEnd = end;
    }

    protected override void Goto(int cycle, double pos)
    {
        if (kind == ValueKind.None) return;
        SelectCycle(cycle);
        // A zero duration counts as finished, which avoids dividing by zero.
        float t = duration <= 0f ? 1f : Math.Clamp((float)(pos / duration), 0f, 1f);
        // Time is flipped before easing, so a yoyo's way back retraces the same curve: a quarter
        // into cycle 1 gives t = 0.75.
        if (Reversed(cycle)) t = 1f - t;
        float k = Easing.Evaluate(resolvedEase, t, overshoot);
        // Exact endpoints: a + (b - a) * 1 is not always b in floats.
        Write(k == 0f ? cycleStart : k == 1f ? cycleEnd : Interpolate(cycleStart, cycleEnd, k));
    }

    protected override void FinishCycle(int cycle)
    {
        if (kind == ValueKind.None) return;
        SelectCycle(cycle);
        Write(Reversed(cycle) ? cycleStart : cycleEnd);
    }

    /// <summary>
    /// Does nothing until Begin has captured the endpoints. With delay 1, duration 2 and 3 loops,
    /// time 4.5 gives local 3.5, hence cycle 1 at position 1.5. Times within the delay show the
    /// start value and times past the end show the last cycle's final value. An endless tween
    /// (loops of -1) is treated here as having one cycle.
    /// </summary>
    internal override void Seek(double at)
    {
        if (!started) return;
        time = at;
        double local = at - delay;
        int lastCycle = Math.Max(loops, 1) - 1;
        if (local <= 0) Goto(0, 0);
        else if (duration <= Epsilon || local >= duration * (lastCycle + 1) - Epsilon) FinishCycle(lastCycle);
        else
        {
            int cycle = Math.Min((int)(local / duration), lastCycle);
            Goto(cycle, local - cycle * (double)duration);
        }
    }

    internal override void FireCompletion()
    {
        manager.Fire(delayedCall);
        manager.Fire(onComplete);
    }

    /// <summary>
    /// Cycles count from 0, so the odd ones run backwards.
    /// </summary>
    bool Reversed(int cycle) => loopType == LoopType.Yoyo && (cycle & 1) == 1;

    /// <summary>
    /// Moves the cached endpoints to the wanted cycle, forwards or, after a backward seek, back
    /// again. From 0 to 5, cycle 2 runs 10 to 15. Other loop types keep the endpoints Begin set.
    /// </summary>
    void SelectCycle(int cycle)
    {
        if (loopType != LoopType.Incremental) return;
        while (cachedCycle < cycle)
        {
            cycleStart = cycleEnd;
            cycleEnd = Add(cycleEnd, change);
            cachedCycle++;
        }
        while (cachedCycle > cycle)
        {
            cycleEnd = cycleStart;
            cycleStart = Remove(cycleStart, change);
            cachedCycle--;
        }
    }

    Vector4 Read() => subject is not null ? ReadState(subject) : kind switch
    {
        ValueKind.Float => new Vector4(((Func<float>)getter!)(), 0f, 0f, 0f),
        ValueKind.Vector2 => new Vector4(((Func<Vector2>)getter!)(), 0f, 0f),
        ValueKind.Vector3 => new Vector4(((Func<Vector3>)getter!)(), 0f),
        ValueKind.Color => ((Func<Color>)getter!)().ToVector4(),
        ValueKind.Quaternion => ToVector(((Func<Quaternion>)getter!)()),
        _ => default,
    };

    Vector4 ReadState(object o) => kind switch
    {
        ValueKind.Float => new Vector4(((Func<object, float>)getter!)(o), 0f, 0f, 0f),
        ValueKind.Vector2 => new Vector4(((Func<object, Vector2>)getter!)(o), 0f, 0f),
        ValueKind.Vector3 => new Vector4(((Func<object, Vector3>)getter!)(o), 0f),
        ValueKind.Color => ((Func<object, Color>)getter!)(o).ToVector4(),
        ValueKind.Quaternion => ToVector(((Func<object, Quaternion>)getter!)(o)),
        _ => default,
    };

    void WriteState(object o, Vector4 v)
    {
        switch (kind)
        {
            case ValueKind.Float: ((Action<object, float>)setter!)(o, v.X); break;
            case ValueKind.Vector2: ((Action<object, Vector2>)setter!)(o, new Vector2(v.X, v.Y)); break;
            case ValueKind.Vector3: ((Action<object, Vector3>)setter!)(o, new Vector3(v.X, v.Y, v.Z)); break;
            case ValueKind.Color: ((Action<object, Color>)setter!)(o, Color.FromVector4(v)); break;
            case ValueKind.Quaternion: ((Action<object, Quaternion>)setter!)(o, ToQuaternion(v)); break;
        }
    }

    void Write(Vector4 v)
    {
        if (subject is not null)
        {
            WriteState(subject, v);
            return;
        }
        switch (kind)
        {
            case ValueKind.Float: ((Action<float>)setter!)(v.X); break;
            case ValueKind.Vector2: ((Action<Vector2>)setter!)(new Vector2(v.X, v.Y)); break;
            case ValueKind.Vector3: ((Action<Vector3>)setter!)(new Vector3(v.X, v.Y, v.Z)); break;
            case ValueKind.Color: ((Action<Color>)setter!)(Color.FromVector4(v)); break;
            case ValueKind.Quaternion: ((Action<Quaternion>)setter!)(ToQuaternion(v)); break;
        }
    }

    /// <summary>
    /// k may leave 0..1 when an ease overshoots, and the linear branch then extrapolates: 0 to 10
    /// at k = 1.1 gives 11.
    /// </summary>
    Vector4 Interpolate(Vector4 a, Vector4 b, float k) =>
        kind == ValueKind.Quaternion
            ? ToVector(Quaternion.Slerp(ToQuaternion(a), ToQuaternion(b), k))
            : a + (b - a) * k;

    // Rotations compose in local space (current * offset), like rotating a transform by a delta.
    Vector4 Add(Vector4 a, Vector4 offset) =>
        kind == ValueKind.Quaternion
            ? ToVector(Quaternion.Normalize(ToQuaternion(a) * ToQuaternion(offset)))
            : a + offset;

    /// <summary>
    /// Undoes Add; the inverse goes on the right because Add multiplies the offset on the right.
    /// </summary>
    Vector4 Remove(Vector4 a, Vector4 offset) =>
        kind == ValueKind.Quaternion
            ? ToVector(Quaternion.Normalize(ToQuaternion(a) * Quaternion.Inverse(ToQuaternion(offset))))
            : a - offset;

    // The offset that Add turns 'from' into 'to'.
    Vector4 Difference(Vector4 to, Vector4 from) =>
        kind == ValueKind.Quaternion
            ? ToVector(Quaternion.Normalize(Quaternion.Inverse(ToQuaternion(from)) * ToQuaternion(to)))
            : to - from;

    static Vector4 ToVector(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    static Quaternion ToQuaternion(Vector4 v) => new(v.X, v.Y, v.Z, v.W);

    internal override void Reset()
    {
        base.Reset();
        kind = ValueKind.None;
        // Dropping the delegates, subject and callback keeps a pooled object from holding on to
        // what the last tween used.
        getter = setter = null;
        subject = null;
        endSetting = default;
        duration = 0f;
        ease = Ease.Unset;
        overshoot = Easing.DefaultOvershoot;
        relative = from = false;
        delayedCall = null;
        resolvedEase = Ease.Unset;
        start = end = change = cycleStart = cycleEnd = default;
        cachedCycle = 0;
    }
}
