namespace Broadside.Engine.Animation;

/// <summary>
/// Code attached to a state of a controller. The controller holds a prototype; each animator
/// works with its own copy, so fields and events of a behaviour belong to one character.
/// Callbacks come after the animator has updated its pose for the frame, in the order things
/// happened: the state left first, then the state entered.
/// </summary>
public abstract class StateBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>The copy an animator keeps; a member-wise copy unless overridden (override it to give copies their own containers).</summary>
    protected internal virtual StateBehaviour CreateInstance() => (StateBehaviour)MemberwiseClone();
}

/// <summary>Where a layer's state machine is: the state and how far it has played.</summary>
public readonly struct AnimatorStateInfo
{
    public readonly int nameHash;
    public readonly int tagHash;
    /// <summary>Cycles played: the integer part counts loops, the fraction is the progress in the current one.</summary>
    public readonly float normalizedTime;
    /// <summary>Seconds of one cycle at speed 1.</summary>
    public readonly float length;
    public readonly float speed;
    public readonly bool loop;

    internal AnimatorStateInfo(AnimatorState? state, float normalizedTime, float length, float speed)
    {
        nameHash = state?.nameHash ?? 0;
        tagHash = state?.tagHash ?? 0;
        this.normalizedTime = normalizedTime;
        this.length = length;
        this.speed = speed;
        loop = state?.isLooping ?? false;
    }

    public bool IsName(string name) => nameHash != 0 && nameHash == Animator.StringToHash(name);
    public bool IsTag(string tag) => tagHash == Animator.StringToHash(tag);
}

/// <summary>An animation event as delivered: its name, the layer and state it came from, and where that state was.</summary>
public readonly struct AnimationEventInfo
{
    public readonly string name;
    public readonly int layer;
    /// <summary>The event's place in its state, 0..1.</summary>
    public readonly float time;
    public readonly AnimatorStateInfo stateInfo;

    internal AnimationEventInfo(string name, int layer, float time, AnimatorStateInfo stateInfo)
    {
        this.name = name;
        this.layer = layer;
        this.time = time;
        this.stateInfo = stateInfo;
    }

    public override string ToString() => name;
}

/// <summary>Implemented by behaviours on the animator's object that want its animation events.</summary>
public interface IAnimationEventReceiver
{
    void OnAnimationEvent(AnimationEventInfo animationEvent);
}
