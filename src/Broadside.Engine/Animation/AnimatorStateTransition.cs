namespace Broadside.Engine.Animation;

/// <summary>
/// A way out of a state (or out of any state): all conditions must hold, and with an exit
/// time the state must also have played that far. The fade is in seconds.
/// </summary>
public sealed class AnimatorStateTransition
{
    public readonly AnimatorState destination;
    internal readonly List<AnimatorCondition> conditions = new();

    /// <summary>Crossfade length in seconds; 0 cuts.</summary>
    public float duration = 0.2f;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state: below 1 it counts within each cycle of a looping state.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: may it restart the state the layer is already in.</summary>
    public bool canTransitionToSelf;
    /// <summary>Each condition's parameter index in the controller (-1 unknown), worked out when the controller compiles.</summary>
    internal int[] conditionIndex = Array.Empty<int>();

    internal AnimatorStateTransition(AnimatorState destination) => this.destination = destination;

    public IReadOnlyList<AnimatorCondition> Conditions => conditions;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        destination.layer.controller.Touch();
        return this;
    }

    /// <summary>The trigger is set (it is consumed when this transition fires) or the bool is true.</summary>
    public AnimatorStateTransition If(string parameter) => When(parameter, AnimatorConditionMode.If);
    public AnimatorStateTransition IfNot(string parameter) => When(parameter, AnimatorConditionMode.IfNot);
    public AnimatorStateTransition Greater(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Greater, threshold);
    public AnimatorStateTransition Less(string parameter, float threshold) => When(parameter, AnimatorConditionMode.Less, threshold);
    public AnimatorStateTransition Equal(string parameter, int value) => When(parameter, AnimatorConditionMode.Equals, value);
    public AnimatorStateTransition NotEqual(string parameter, int value) => When(parameter, AnimatorConditionMode.NotEqual, value);

    public AnimatorStateTransition ExitTime(float normalizedTime)
    {
        hasExitTime = true;
        exitTime = normalizedTime;
        return this;
    }

    public AnimatorStateTransition Fade(float seconds)
    {
        duration = MathF.Max(0f, seconds);
        return this;
    }

    public AnimatorStateTransition StartAt(float normalizedTime)
    {
        offset = normalizedTime;
        return this;
    }

    public AnimatorStateTransition ToSelf(bool allowed = true)
    {
        canTransitionToSelf = allowed;
        return this;
    }

    public override string ToString() => "-> " + destination.name;
}
