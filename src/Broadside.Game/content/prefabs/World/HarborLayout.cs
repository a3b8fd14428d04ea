using Broadside.Engine.Navigation;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.World;

/// <summary>
/// Where things are in a harbor built by <see cref="HarborPrefab"/>, for whoever wires its
/// behaviour. The harbor's origin is where the docked ship's starboard hull side meets the water
/// amidships; bow toward +z, the quay beyond at +x, the ship itself at negative x.
/// </summary>
public sealed class HarborLayout : Behaviour
{
    /// <summary>Height of the quay and the pier.</summary>
    public const float QuayHeight = 2f;

    /// <summary>Where the pier's walkable deck starts, out from the hull (a galleon's side lies at x = 5 of the ship, so the pier starts at 5.6).</summary>
    public const float QuayEdge = 0.6f;

    /// <summary>The docking point, at the local origin: the ship's harbor anchor (its starboard hull side amidships, on the water) lands here.</summary>
    [Designer] public Transform? shipAnchorPoint;

    /// <summary>The quay's walkable boxes and obstacles under one <see cref="NavSurface"/>; nothing visible, so it can be switched off at sea.</summary>
    [Designer] public GameObject? walkingSurfaceParent;

    /// <summary>The surface above the gangways (they stay outside <see cref="walkingSurfaceParent"/> so they can fade).</summary>
    [Designer] public NavSurface? gangwaySurface;

    /// <summary>
    /// One gangway per <see cref="ShipType"/>, indexed by it, at that ship's rail gap: walkable
    /// boxes from inside the rail to the pier, and visible parts that each carry a collider.
    /// </summary>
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
    /// Kinematic body with the trigger box the ship meets: local x -10..-0.5 (the lane beside the
    /// pier), y -1..5, z -25..9, so a ship sailing toward +z touches it 25 units before it lines up.
    /// </summary>
    [Designer] public GameObject? harborVolume;

    public GameObject? GangwayFor(ShipType ship) => (int)ship < gangways.Length ? gangways[(int)ship] : null;
}
