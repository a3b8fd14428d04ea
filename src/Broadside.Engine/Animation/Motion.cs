using System.Numerics;
using Broadside.Engine.Tweens;

namespace Broadside.Engine.Animation;

/// <summary>What a state plays: something that poses joints over the state's normalised time.</summary>
public abstract class Motion
{
    public string name;

    protected Motion(string name) => this.name = name;

    /// <summary>Whether the motion starts over after its end (otherwise it holds its last pose).</summary>
    public abstract bool isLooping { get; }

    /// <summary>Seconds one cycle takes at speed 1 with the animator's current parameters.</summary>
    internal abstract float LengthFor(Animator animator);

    /// <summary>Writes the pose at <paramref name="normalizedTime"/> (cycles counted, so 2.25 is a quarter into the third).</summary>
    internal abstract void Sample(Pose into, float normalizedTime, Animator animator, int depth);

    internal abstract void CollectJoints(HashSet<int> into);

    /// <summary>The time within one cycle: wrapped when looping, clamped to the end otherwise.</summary>
    protected float Local(float normalizedTime) =>
        isLooping ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);

    public override string ToString() => name;
}

/// <summary>A rotation (Euler degrees) and position offset of one joint at a moment of a clip, eased toward the next key.</summary>
public readonly record struct JointKey(float time, Vector3 euler, Vector3 offset, Ease ease = Ease.InOutSine);

/// <summary>
/// A clip: per-joint curves of keys over normalised time 0..1, plus an optional function that
/// poses joints procedurally (run after the curves, so it can add sway to a keyed pose).
/// Joints the clip leaves alone stay at rest. Between keys a joint's Euler angles and offset
/// follow the ease of the earlier key; before the first key and after the last the pose holds.
/// </summary>
public sealed class AnimationClip : Motion
{
    readonly float seconds;
    readonly bool loop;
    readonly List<(int joint, List<JointKey> keys)> tracks = new();

    /// <summary>Called with the pose and the time within the cycle (0..1).</summary>
    public Action<Pose, float>? procedural;

    public AnimationClip(string name, float length, bool loop, Action<Pose, float>? procedural = null) : base(name)
    {
        if (!(length > 0f)) throw new ArgumentOutOfRangeException(nameof(length), $"Clip '{name}' needs a positive length.");
        seconds = length;
        this.loop = loop;
        this.procedural = procedural;
    }

    public float length => seconds;
    public override bool isLooping => loop;
    public int trackCount => tracks.Count;

    internal override float LengthFor(Animator animator) => seconds;

    /// <summary>Adds a key for a joint; keys may come in any order.</summary>
    public AnimationClip Key(string joint, float time, Vector3 euler, Vector3 offset = default, Ease ease = Ease.InOutSine) =>
        Key(JointId.Of(joint), new JointKey(time, euler, offset, ease));

    public AnimationClip Key(int joint, JointKey key)
    {
        if (key.time < 0f || key.time > 1f) throw new ArgumentOutOfRangeException(nameof(key), $"Clip '{name}': key time {key.time} is outside 0..1.");
        List<JointKey>? keys = null;
        foreach (var (j, k) in tracks)
            if (j == joint) { keys = k; break; }
        if (keys == null) tracks.Add((joint, keys = new List<JointKey>()));
        int at = keys.Count;
        while (at > 0 && keys[at - 1].time > key.time) at--;
        keys.Insert(at, key);
        return this;
    }

    internal override void Sample(Pose into, float normalizedTime, Animator animator, int depth)
    {
        float t = Local(normalizedTime);
        for (int i = 0; i < tracks.Count; i++)
        {
            var (joint, keys) = tracks[i];
            if (!into.Has(joint)) continue;
            Evaluate(keys, t, out var euler, out var offset);
            into.Rotate(joint, euler);
            into.SetOffset(joint, offset);
        }
        procedural?.Invoke(into, t);
    }

    static void Evaluate(List<JointKey> keys, float t, out Vector3 euler, out Vector3 offset)
    {
        if (t <= keys[0].time) { euler = keys[0].euler; offset = keys[0].offset; return; }
        var last = keys[^1];
        if (t >= last.time) { euler = last.euler; offset = last.offset; return; }
        int i = 1;
        while (keys[i].time < t) i++;
        var a = keys[i - 1];
        var b = keys[i];
        float span = b.time - a.time;
        float f = span > 0f ? Easing.Evaluate(a.ease == Ease.Unset ? Ease.Linear : a.ease, (t - a.time) / span) : 1f;
        euler = Vector3.Lerp(a.euler, b.euler, f);
        offset = Vector3.Lerp(a.offset, b.offset, f);
    }

    internal override void CollectJoints(HashSet<int> into)
    {
        foreach (var (joint, _) in tracks) into.Add(joint);
    }
}

/// <summary>
/// Blends child motions by one float parameter: each child sits at a threshold, and a value
/// between two thresholds mixes those two (outside the range the end child plays alone).
/// Children share the state's normalised time, so gaits of different lengths stay in step.
/// </summary>
public sealed class BlendTree1D : Motion
{
    readonly List<(Motion motion, float threshold)> children = new();

    public readonly string parameter;
    public readonly int parameterHash;

    public BlendTree1D(string name, string parameter) : base(name)
    {
        this.parameter = parameter;
        parameterHash = Animator.StringToHash(parameter);
    }

    public int childCount => children.Count;

    public BlendTree1D Add(Motion motion, float threshold)
    {
        ArgumentNullException.ThrowIfNull(motion);
        int at = children.Count;
        while (at > 0 && children[at - 1].threshold > threshold) at--;
        children.Insert(at, (motion, threshold));
        return this;
    }

    public override bool isLooping
    {
        get
        {
            foreach (var (m, _) in children)
                if (m.isLooping) return true;
            return false;
        }
    }

    /// <summary>The two children to mix and how far toward the second.</summary>
    void Pick(float value, out int a, out int b, out float t)
    {
        int n = children.Count;
        if (value <= children[0].threshold) { a = b = 0; t = 0f; return; }
        if (value >= children[n - 1].threshold) { a = b = n - 1; t = 0f; return; }
        int i = 1;
        while (children[i].threshold < value) i++;
        a = i - 1;
        b = i;
        float span = children[b].threshold - children[a].threshold;
        t = span > 0f ? (value - children[a].threshold) / span : 1f;
    }

    internal override float LengthFor(Animator animator)
    {
        if (children.Count == 0) return 1f;
        Pick(animator.FloatByHash(parameterHash), out int a, out int b, out float t);
        return children[a].motion.LengthFor(animator) * (1f - t) + children[b].motion.LengthFor(animator) * t;
    }

    internal override void Sample(Pose into, float normalizedTime, Animator animator, int depth)
    {
        if (children.Count == 0) return;
        Pick(animator.FloatByHash(parameterHash), out int a, out int b, out float t);
        children[a].motion.Sample(into, normalizedTime, animator, depth + 1);
        if (a == b || t <= 0f) return;
        var other = animator.ScratchPose(depth);
        other.Clear();
        children[b].motion.Sample(other, normalizedTime, animator, depth + 1);
        into.BlendToward(other, t);
    }

    internal override void CollectJoints(HashSet<int> into)
    {
        foreach (var (m, _) in children) m.CollectJoints(into);
    }
}
