using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// Where things are in a harbor built by <see cref="HarborPrefab"/>, for whoever wires its
/// behaviour. The harbor's frame is the docked ship's frame: origin at the ship's midships
/// centreline on the water, bow toward +z, the quay on the starboard side (+x).
/// </summary>
public sealed class HarborLayout : Behaviour
{
    /// <summary>Main deck height of every ship, and the height of the quay and the gangways.</summary>
    public const float DeckHeight = 2f;

    /// <summary>Where the quay's walkable deck starts, out from the ship's centreline.</summary>
    public const float QuayEdge = 5.5f;

    /// <summary>The docking point, at the local origin. A ship's own harbor anchor must sit at its midships centreline on the water.</summary>
    [Designer] public Transform? shipAnchorPoint;

    /// <summary>The quay's walkable boxes and obstacles under one <see cref="NavSurface"/>; nothing visible, so it can be switched off at sea.</summary>
    [Designer] public GameObject? walkingSurfaceParent;

    /// <summary>The surface above the gangways (they stay outside <see cref="walkingSurfaceParent"/> so they can fade).</summary>
    [Designer] public NavSurface? gangwaySurface;

    /// <summary>One gangway per <see cref="ShipType"/>, indexed by it: a walkable box, and visible parts that each carry a collider.</summary>
    [Designer] public GameObject[] gangways = [];

    [Designer] public GameObject? tavern;
    /// <summary>In front of the tavern door, where crew for hire wait.</summary>
    [Designer] public Transform? tavernGatherPoint;

    [Designer] public GameObject? tradeStand;
    /// <summary>Where the captain stands to swap, facing the counter.</summary>
    [Designer] public Transform? tradeStandArea;

    /// <summary>Free floor for boards built later, each facing the way the captain comes from.</summary>
    [Designer] public Transform? upgradeBoardPoint;
    [Designer] public Transform? shipPurchaseBoardPoint;

    [Designer] public GameObject[] huts = [];
    /// <summary>Above each hut's roof, one per hut in the same order: anchors for floating signs.</summary>
    [Designer] public Transform[] hutSignPoints = [];

    /// <summary>
    /// Kinematic body with the trigger box the ship meets: local x -5..5, y -1..5, z -25..9,
    /// so a ship sailing toward +z touches it 25 units before it lines up with the anchor.
    /// </summary>
    [Designer] public GameObject? harborVolume;

    /// <summary>Half the deck width of each ship: where its starboard rail and its gangway meet.</summary>
    public static float HalfWidth(ShipType ship) => ship switch
    {
        ShipType.Sloop => 3f,
        ShipType.Schooner => 3.5f,
        ShipType.Brigantine => 4f,
        _ => 5f,
    };

    public GameObject? GangwayFor(ShipType ship) => (int)ship < gangways.Length ? gangways[(int)ship] : null;
}
