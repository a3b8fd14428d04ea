namespace Broadside.Game.Combat;

/// <summary>The side of the player ship on which a battle is fought.</summary>
public enum Side { Left = 0, Right = 1 }
