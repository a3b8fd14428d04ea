using Broadside.Engine.Scenes;

namespace Broadside.Game.Content.Prefabs.Ships;

/// <summary>
/// A hatch with a double door over the stair to the level below. The leaves lie shut at rotation
/// zero, hinged along the ship on the hatch's outer edges, and open by turning about their local z.
/// The blocker cuts the top of the stair out of the walkable area while the door is shut.
/// </summary>
public sealed class ShipDoorSlot : Behaviour
{
    [Designer] public Transform? leftDoor;
    [Designer] public Transform? rightDoor;
    [Designer] public GameObject? obstacle;
    /// <summary>Index into the ship's levels of the deck the hatch is cut into.</summary>
    [Designer] public int fromLevel;
}
