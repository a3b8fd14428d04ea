using Broadside.Engine.Scenes;
using Broadside.Game.Crew;

namespace Broadside.Game.Player;

/// <summary>A spot on the ship where an idle crew member goes to lounge, polish, sleep, talk or dance.</summary>
public sealed class IdleAction : Behaviour
{
    public enum ActionType { Deck = 0, Polishing = 1, Sleeping = 2, Talking = 3, Dancing = 4 }

    [Designer] public ActionType actionType;
    public BaseCrewMember? occupyingMember;
    public IdleActionsController? parentController;

    protected override void Awake() => parentController = GetComponentInParent<IdleActionsController>();

    protected override void Start() => parentController?.RegisterIdleAction(this);

    public void SetMember(BaseCrewMember member)
    {
        occupyingMember = member;
        parentController?.RemoveAction(this);
    }

    public void UnsetMember()
    {
        occupyingMember = null;
        parentController?.AddAction(this);
    }
}
