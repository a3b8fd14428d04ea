using Broadside.Engine.Animation;

namespace Broadside.Game.Player;

/// <summary>Marks an animation state that uses a prop: entering and leaving it tell the character's props.</summary>
public sealed class PropBehaviour : StateBehaviour
{
    public BaseProp.PropType propType;

    public event Action<BaseProp.PropType>? StateEnterEvent;
    public event Action<BaseProp.PropType>? StateLeaveEvent;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => StateEnterEvent?.Invoke(propType);

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) => StateLeaveEvent?.Invoke(propType);

    // Each character's copy starts with no listeners, whatever the shared one has.
    protected override StateBehaviour CreateInstance() => new PropBehaviour { propType = propType };
}
