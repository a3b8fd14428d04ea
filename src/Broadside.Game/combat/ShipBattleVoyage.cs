using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Combat;

/// <summary>A battle encounter: an enemy ship comes alongside on one side of the player ship.</summary>
public class ShipBattleVoyage : BaseVoyage
{
    [Designer] public float health = 20f;
    [Designer] public int treasure = 10;
    [Designer] public Side side = Side.Right;
    [Designer] public ShipType shipType;
    /// <summary>The enemy ship has sunk.</summary>
    public bool dead;
}
