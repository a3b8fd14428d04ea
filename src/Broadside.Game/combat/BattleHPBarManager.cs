using Broadside.Game.Core;

namespace Broadside.Game.Combat;

/// <summary>Both ships' health bars while a battle runs.</summary>
public sealed class BattleHPBarManager : MonoSingleton<BattleHPBarManager>
{
    public void Show(ShipBattleVoyage activeBattle) { }
    public void Hide() { }
    public void OverrideHPBars(float playerFill, float enemyFill) { }
}
