namespace Broadside.Game.Ship;

/// <summary>The player's ships, in the order they are bought.</summary>
public enum ShipType { Sloop = 0, Schooner = 1, Brigantine = 2, Galleon = 3 }
