namespace Broadside.Game.Content.Prefabs;

/// <summary>The physics layers the game's objects sit on.</summary>
public static class Layers
{
    public const int Default = 0;
    public const int Water = 4;
    /// <summary>The captain and crew.</summary>
    public const int Characters = 8;
    /// <summary>Station, cannon and area volumes the captain walks into.</summary>
    public const int Stations = 9;
    /// <summary>The player ship's own volume that meets the harbor and encounters.</summary>
    public const int PlayerShip = 10;
    /// <summary>Harbor and encounter volumes.</summary>
    public const int Encounters = 11;
    /// <summary>Solid scenery: rails, masts, huts, rocks.</summary>
    public const int Scenery = 12;
    /// <summary>Goods floating on the sea, tapped from the crow's nest.</summary>
    public const int SeaGoods = 13;
    /// <summary>Enemy hulls, masts, cannons and captains: what the captain's cannonballs strike.</summary>
    public const int EnemyShip = 14;
    /// <summary>The scorch marks left on an enemy hull, found again by the next ball that lands near one.</summary>
    public const int EnemyDamageMarks = 15;
    /// <summary>The captain's cannonballs in flight.</summary>
    public const int Cannonballs = 16;
    /// <summary>The bandits on islands, what the captain's sword senses.</summary>
    public const int Bandits = 17;
    /// <summary>Limbs of a fallen character, tumbling once thrown; they meet only the ground and scenery.</summary>
    public const int Ragdoll = 18;
    /// <summary>Island ground: what the captain stands on when he leaves the water.</summary>
    public const int IslandLand = 21;
}
