using Broadside.Engine.Animation;
using Broadside.Engine.Scenes;

namespace Broadside.Game.Player;

/// <summary>Shows a character's props while the animation states that use them run.</summary>
public sealed class PropController : Behaviour
{
    public Animator? animator;
    public BaseProp[] props = [];

    protected override void Awake()
    {
        animator = GetComponent<Animator>();
        if (animator != null)
        {
            // The animator's own copies: the shared controller's behaviours belong to no one.
            foreach (var b in animator.GetBehaviours<PropBehaviour>())
            {
                b.StateEnterEvent += OnPropEnable;
                b.StateLeaveEvent += OnPropDisable;
            }
        }
        props = GetComponentsInChildren<BaseProp>(includeInactive: true);
    }

    public void OnPropEnable(BaseProp.PropType propType)
    {
        foreach (var p in props)
            if (p.propType == propType && !p.IsDestroyed) p.Enable();
    }

    public void OnPropDisable(BaseProp.PropType propType)
    {
        foreach (var p in props)
            if (p.propType == propType && !p.IsDestroyed) p.Disable();
    }
}
