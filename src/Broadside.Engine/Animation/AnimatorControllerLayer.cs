namespace Broadside.Engine.Animation;

/// <summary>
/// A layer: its own state machine whose pose overrides the layers below on its joints (all of
/// them when <see cref="joints"/> is empty), by its weight. Layer 0 always has full weight.
/// </summary>
public sealed class AnimatorControllerLayer
{
    public readonly string name;
    public readonly AnimatorController controller;
    public float defaultWeight;
    internal readonly List<AnimatorState> states = new();
    internal readonly List<AnimatorStateTransition> anyState = new();
    internal readonly List<string> joints = new();
    AnimatorState? defaultStateRef;

    internal AnimatorControllerLayer(AnimatorController controller, string name, float defaultWeight)
    {
        this.controller = controller;
        this.name = name;
        this.defaultWeight = defaultWeight;
    }

    public IReadOnlyList<AnimatorState> States => states;
    public IReadOnlyList<AnimatorStateTransition> AnyStateTransitions => anyState;
    /// <summary>The joints this layer drives; empty means every joint of the controller.</summary>
    public IReadOnlyList<string> Joints => joints;

    /// <summary>The state the layer starts in; the first one added unless set.</summary>
    public AnimatorState? defaultState
    {
        get => defaultStateRef ?? (states.Count > 0 ? states[0] : null);
        set
        {
            if (value != null && value.layer != this) throw new ArgumentException($"'{value.name}' is not on layer '{name}'.");
            defaultStateRef = value;
            controller.Touch();
        }
    }

    public AnimatorState AddState(string stateName, Motion? motion = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(stateName);
        if (FindState(stateName) != null) throw new ArgumentException($"Layer '{name}' already has a state '{stateName}'.", nameof(stateName));
        var s = new AnimatorState(this, stateName, motion) { index = states.Count };
        states.Add(s);
        controller.Touch();
        return s;
    }

    public AnimatorState? FindState(string stateName) => FindState(Animator.StringToHash(stateName));

    public AnimatorState? FindState(int nameHash)
    {
        foreach (var s in states)
            if (s.nameHash == nameHash) return s;
        return null;
    }

    /// <summary>A transition tested before the current state's own, whatever state the layer is in.</summary>
    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        if (destination.layer != this) throw new ArgumentException($"'{destination.name}' is not on layer '{name}'.", nameof(destination));
        var t = new AnimatorStateTransition(destination);
        anyState.Add(t);
        controller.Touch();
        return t;
    }

    /// <summary>Limits the layer to these joints.</summary>
    public AnimatorControllerLayer Mask(params string[] jointNames)
    {
        foreach (var j in jointNames)
            if (!joints.Contains(j)) joints.Add(j);
        controller.Touch();
        return this;
    }

    public override string ToString() => name;
}
