using Broadside.Engine.Scenes;
using Broadside.Game.Core;

namespace Broadside.Game.Combat;

/// <summary>The enemy ship's zones that player fire may draw.</summary>
public sealed class EnemyTargetController : Behaviour
{
    /// <summary>Hull zones share the ship's health with a margin, so the ship sinks before every zone is gone.</summary>
    public const float HealthShareFactor = 1.25f;

    public readonly List<EnemyTarget> validTargets = new();

    /// <summary>
    /// Upper zones of both sides and lower zones of the side facing the player; a facing cannon
    /// stands twice, so it is drawn twice as often.
    /// </summary>
    public void Init(ShipBattleVoyage voyage)
    {
        validTargets.Clear();
        int count = 0;
        foreach (var target in GetComponentsInChildren<EnemyTarget>())
        {
            bool facing = target.onLeft == (voyage.side == Side.Left);
            if (target.isCannonTarget && facing) validTargets.Add(target);
            if (target.onLower && !facing) continue;
            validTargets.Add(target);
            count++;
        }
        float share = count == 0 ? 0f : voyage.health / count * HealthShareFactor;
        foreach (var target in validTargets)
        {
            target.voyage = voyage;
            // One hit of any size breaks a cannon.
            target.SetHealth(target.isCannonTarget ? 0f : share);
        }
    }

    public EnemyTarget? RequestTarget() => VorlaUtilities.GetRandom(validTargets);

    public void RemoveBrokenTarget(EnemyTarget brokenTarget) => validTargets.Remove(brokenTarget);

    public void AddRepairedTarget(EnemyTarget target)
    {
        if (!validTargets.Contains(target)) validTargets.Add(target);
    }
}
