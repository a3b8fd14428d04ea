namespace Broadside.Game.Economy;

/// <summary>The captain's three upgrades; the names are part of their save keys.</summary>
public enum UpgradeType { Income = 0, MoveSpeed = 1, Capacity = 2 }
