namespace Broadside.Engine.Animation;

/// <summary>One state of a layer: a motion played at a speed, its events, behaviours and ways out.</summary>
public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public readonly AnimatorControllerLayer layer;
    public Motion? motion;
    /// <summary>Multiplies the animator's speed for this state.</summary>
    public float speed = 1f;
    string tagName = "";
    internal int tagHash = Animator.StringToHash("");

    /// <summary>A label shared by states of a kind (the game marks the prop a state uses this way).</summary>
    public string tag
    {
        get => tagName;
        set
        {
            tagName = value ?? "";
            tagHash = Animator.StringToHash(tagName);
        }
    }

    internal readonly List<AnimatorStateTransition> transitions = new();
    internal readonly List<StateEvent> events = new();
    internal readonly List<StateBehaviour> behaviours = new();
    internal int index;

    internal AnimatorState(AnimatorControllerLayer layer, string name, Motion? motion)
    {
        this.layer = layer;
        this.name = name;
        nameHash = Animator.StringToHash(name);
        this.motion = motion;
    }

    public IReadOnlyList<AnimatorStateTransition> Transitions => transitions;
    public IReadOnlyList<StateEvent> Events => events;
    public IReadOnlyList<StateBehaviour> Behaviours => behaviours;

    /// <summary>A looping state starts over after its end; one without a motion loops a silent second.</summary>
    public bool isLooping => motion?.isLooping ?? true;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        CheckSameLayer(destination);
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        layer.controller.Touch();
        return t;
    }

    internal void CheckSameLayer(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.layer != layer)
            throw new ArgumentException($"'{name}' and '{destination.name}' are on different layers.", nameof(destination));
    }

    /// <summary>Raises an animation event each time the state's normalised time passes this point (once per cycle).</summary>
    public AnimatorState AddEvent(float normalizedTime, string eventName)
    {
        if (normalizedTime < 0f || normalizedTime > 1f) throw new ArgumentOutOfRangeException(nameof(normalizedTime), $"Event '{eventName}' at {normalizedTime} is outside 0..1.");
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        int at = events.Count;
        while (at > 0 && events[at - 1].normalizedTime > normalizedTime) at--;
        events.Insert(at, new StateEvent(normalizedTime, eventName));
        return this;
    }

    /// <summary>
    /// Attaches a behaviour. This one is a prototype: every animator gets its own copy of it,
    /// made through <see cref="StateBehaviour.CreateInstance"/>.
    /// </summary>
    public T AddBehaviour<T>(T prototype) where T : StateBehaviour
    {
        ArgumentNullException.ThrowIfNull(prototype);
        behaviours.Add(prototype);
        layer.controller.Touch();
        return prototype;
    }

    public override string ToString() => $"{layer.name}.{name}";
}
