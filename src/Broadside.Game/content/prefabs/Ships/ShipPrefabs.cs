using Broadside.Engine;
using Broadside.Engine.Rendering;
using Broadside.Engine.Scenes;
using Broadside.Game.Ship;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>
/// The four player ships, built in code: warm wooden hulls, planked decks, rails with gaps at the
/// starboard gangway and at the dive spots, masts with cream sails banded in the ship's colour,
/// crates and barrels, and for the bigger ships the captain's quarters aft and hatches down to
/// the gun deck and the hold. Each ship is one object at the origin, bow toward +z, water at
/// y = 0, built inactive with its <see cref="ShipController"/> and <see cref="ShipLayout"/>.
/// </summary>
/// <remarks>
/// Upper deck heights: Sloop and Schooner 2, Brigantine 2.7 (gun deck 0.7), Galleon 4.6 (gun
/// deck 2.6, hold 0.6). Each level stands 2 above the next so a crewman fits under the deck
/// above, and the lowest floor stays above the waves, which are drawn over anything below them.
/// Static geometry is baked per level into one vertex-coloured mesh; sails, door leaves and the
/// quarters roof keep renderers of their own because they fade, swing or hide.
/// </remarks>
public static class ShipPrefabs
{
    static readonly object gate = new();
    static Material? hullMaterial, sailMaterial;

    /// <summary>Builds one ship; its health and crew come from <paramref name="balance"/> (the game's own when none is given).</summary>
    public static GameObject Build(ShipType type, Transform? parent = null, Balance? balance = null)
    {
        var (hull, sail) = Materials();
        var ship = new ShipBuilder(ShipDesigns.For(type), hull, sail).Build(parent);
        // The design holds the shape; the numbers that set the pace of play live in ships.json.
        var stats = (balance ?? Balance.Current).Ship(type);
        var controller = ship.GetComponent<ShipController>()!;
        controller.health = stats.health;
        controller.crewCapacity = stats.crewCapacity;
        return ship;
    }

    /// <summary>Floor height of the upper deck, where gangways meet the ship.</summary>
    public static float DeckHeight(ShipType type) => ShipDesigns.For(type).decks[0];

    /// <summary>Triangles the ship's enabled renderers draw (outlines not counted).</summary>
    public static int TriangleCount(GameObject ship)
    {
        int n = 0;
        foreach (var r in ship.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            if (r.enabled && r.mesh != null) n += r.mesh.triangleCount;
        return n;
    }

    static (Material hull, Material sail) Materials()
    {
        lock (gate)
        {
            // Colours live in the vertices; the tint stays white so overrides multiply cleanly.
            hullMaterial ??= ToonProperties.NewMaterial("Ship Hull", Color.white);
            sailMaterial ??= ToonProperties.NewMaterial("Ship Sail", Color.white, transparent: true, outline: 0.1f);
            return (hullMaterial, sailMaterial);
        }
    }
}
