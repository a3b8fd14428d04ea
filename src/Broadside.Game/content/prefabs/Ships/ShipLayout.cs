using Broadside.Engine.Navigation;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>
/// Where things go on one player ship: empty, named slot objects that the cannon, station, crew
/// and repair systems fill, and the ship's visual groups. Lists run port before starboard and
/// bow to stern, upper levels first. A slot's forward axis is the way its thing faces: cannons,
/// dive spots and rail stations look outboard, the helm and the hammocks lie along the ship.
/// </summary>
public sealed class ShipLayout : Behaviour
{
    public enum IdleSpotKind { DeckLounging, Polishing, Sleeping, Talking, Dancing }

    [Designer] public ShipType shipType;

    /// <summary>Deck cannons, upper deck first, then those behind the gun deck's hull ports.</summary>
    [Designer] public List<Transform> portCannons = new();
    [Designer] public List<Transform> starboardCannons = new();
    [Designer] public Transform? portCaptainCannon;
    [Designer] public Transform? starboardCaptainCannon;
    [Designer] public List<Transform> ballPiles = new();
    [Designer] public Transform? cannonballDiscarder;

    [Designer] public Transform? helm;
    /// <summary>The lookout's platform on the main mast, and where its rope meets the deck.</summary>
    [Designer] public Transform? crowsNest;
    [Designer] public Transform? crowsNestRopeBase;
    [Designer] public Transform? fishingSpot;
    [Designer] public Transform? cookingSpot;
    /// <summary>On deck beside the starboard gangway.</summary>
    [Designer] public Transform? sailArea;
    /// <summary>At the rail gaps, port then starboard, facing the sea.</summary>
    [Designer] public List<Transform> diveSpots = new();

    /// <summary>Each one adds a berth to the two every ship starts with.</summary>
    [Designer] public List<Transform> hammocks = new();
    [Designer] public List<Transform> kitchens = new();
    /// <summary>Hatches down to the lower levels, the upper one first (hull door, then hold door).</summary>
    [Designer] public List<ShipDoorSlot> doors = new();
    [Designer] public ShipQuartersSlot? quarters;
    /// <summary>Each part sold by an upgrade area, and beside it the clear spot of deck where the area goes.</summary>
    [Designer] public List<Transform> areaParts = new();
    [Designer] public List<Transform> areaSpots = new();

    [Designer] public List<Transform> loungingSpots = new();
    [Designer] public List<Transform> polishingSpots = new();
    [Designer] public List<Transform> sleepingSpots = new();
    [Designer] public List<Transform> talkingSpots = new();
    [Designer] public List<Transform> dancingSpots = new();

    /// <summary>Outside the hull, port then starboard, above the water.</summary>
    [Designer] public List<Transform> hullRepairTargets = new();
    [Designer] public List<Transform> deckRepairTargets = new();
    [Designer] public List<Transform> mastRepairTargets = new();

    /// <summary>Every sail, each its own renderer so it can fade alone.</summary>
    [Designer] public List<MeshRenderer> sailRenderers = new();
    /// <summary>Every other renderer of the ship.</summary>
    [Designer] public List<MeshRenderer> hullRenderers = new();
    /// <summary>One root per deck level, top first; hiding a root hides that deck and what stands on it.</summary>
    [Designer] public List<Transform> levels = new();
    /// <summary>Floor height of each level, in the order of <see cref="levels"/>.</summary>
    [Designer] public List<float> levelHeights = new();
    [Designer] public NavSurface? walkableSurface;

    public List<Transform> IdleSpots(IdleSpotKind kind) => kind switch
    {
        IdleSpotKind.DeckLounging => loungingSpots,
        IdleSpotKind.Polishing => polishingSpots,
        IdleSpotKind.Sleeping => sleepingSpots,
        IdleSpotKind.Talking => talkingSpots,
        _ => dancingSpots,
    };

    /// <summary>Where the area that sells <paramref name="part"/> goes, or none.</summary>
    public Transform? AreaSpot(Transform part)
    {
        int i = areaParts.IndexOf(part);
        return i < 0 ? null : areaSpots[i];
    }

    public List<Transform> Cannons(bool starboard) => starboard ? starboardCannons : portCannons;
}
