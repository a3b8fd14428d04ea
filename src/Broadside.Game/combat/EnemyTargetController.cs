using Broadside.Engine.Scenes;

namespace Broadside.Game.Combat;

/// <summary>The enemy ship's zones that player fire may draw.</summary>
public sealed class EnemyTargetController : Behaviour
{
    public readonly List<EnemyTarget> validTargets = new();

    public void Init(ShipBattleVoyage voyage) { }
    public EnemyTarget? RequestTarget() => null;
    public void RemoveBrokenTarget(EnemyTarget brokenTarget) => validTargets.Remove(brokenTarget);
    public void AddRepairedTarget(EnemyTarget target)
    {
        if (!validTargets.Contains(target)) validTargets.Add(target);
    }
}
